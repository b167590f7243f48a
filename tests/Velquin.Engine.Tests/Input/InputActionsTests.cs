/*
 * Checks the engine's input actions through a headless host whose UI input comes from a scripted
 * key source and a scripted gamepad. A test sets keys or pad state, runs a frame so that the world
 * reads them, then asks the shared Actions object what is pressed or held; without the frame the
 * new input would not show. The two tests of the binding table work on KeyBindings alone and need
 * no frame. xUnit builds a new instance for each case, so keys held in one do not reach the next.
 */
using Velquin.Engine;

namespace Velquin.Engine.Tests.Input;

/// <summary>The one layer of actions: keys through the bindings, a fed gamepad, presses taken once.</summary>
public sealed class InputActionsTests
{
    private readonly HeadlessHost host = new();
    private readonly ScriptedUiInput keys = new();
    private readonly ScriptedGamepad pad = new();

    public InputActionsTests()
    {
        host.World.UiInput.Source = keys;
        host.World.UiInput.Gamepad = pad;
    }

    private InputActions Actions => host.World.UiInput.Actions;

    [Theory]
    [InlineData(InputAction.Confirm, 0, Key.Escape, false)]   // Back has Esc (same group)
    [InlineData(InputAction.Up, 1, Key.Down, false)]          // Down has it
    [InlineData(InputAction.Drop, 1, Key.P, false)]           // Pause has P
    [InlineData(InputAction.SteerLeft, 1, Key.D, false)]      // Steer right has D
    [InlineData(InputAction.Back, 1, Key.Backspace, true)]
    [InlineData(InputAction.Pause, 1, Key.Q, true)]
    [InlineData(InputAction.Drop, 1, Key.Up, true)]           // Up is a menu key only: a run key may share it
    [InlineData(InputAction.SteerLeft, 0, Key.A, true)]       // its own other key moves over
    public void A_key_goes_to_one_action_of_a_group_only(InputAction action, int slot, Key key, bool taken)
    {
        // Starts from the default bindings, and the expected result rests on them: Escape is
        // refused for Confirm only because Back holds it by default.
        var b = new KeyBindings();
        // The whole table as text, so that a refused bind is shown to have changed no action at
        // all, not just the one asked for.
        string before = b.ToString();
        Assert.Equal(taken, b.Bind(action, slot, key));
        if (!taken)
        {
            Assert.Equal(before, b.ToString());
            Assert.NotNull(b.ConflictOf(action, key));
            return;
        }
        Assert.Equal(key, b[action, slot]);
        // Matters for the last case: A was SteerLeft's second key, so putting it in slot 0 must
        // take it out of slot 1 instead of leaving it in both.
        Assert.NotEqual(b[action, 0], b[action, 1]);
    }

    [Fact]
    public void Bindings_survive_their_text_and_damaged_entries_keep_their_defaults()
    {
        var b = new KeyBindings();
        Assert.True(b.Bind(InputAction.Drop, 0, Key.K));
        Assert.True(b.Bind(InputAction.Back, 1, Key.Backspace));
        var again = KeyBindings.Parse(b.ToString(), out int skipped);
        Assert.Equal(0, skipped);
        Assert.Equal(b.ToString(), again.ToString());

        var damaged = KeyBindings.Parse("Back=Nope,None;Drop=K,Enter;Whatever=A,B;Confirm=Enter;Pause=K,None", out skipped);
        Assert.Equal(4, skipped); // the unknown key, the unknown action, one key only, Drop's K again in the run group
        Assert.Equal(Key.Escape, damaged[InputAction.Back, 0]);
        Assert.Equal(Key.K, damaged[InputAction.Drop, 0]);
        Assert.Equal(Key.Escape, damaged[InputAction.Pause, 0]);
        // An entry is taken or dropped whole. Pause=K,None fails on K, which Drop already has, so
        // its None is not applied either and the second key stays P.
        Assert.Equal(Key.P, damaged[InputAction.Pause, 1]);

        damaged.ResetToDefaults();
        Assert.Equal(new KeyBindings().ToString(), damaged.ToString());
    }

    [Fact]
    public void Actions_follow_the_bindings()
    {
        keys.Press(Key.Space);
        host.RunFrame();
        Assert.True(Actions.Pressed(InputAction.Drop));
        // Space is a default key of both Drop and Confirm, which lie in different groups, so one
        // press shows for both.
        Assert.True(Actions.Pressed(InputAction.Confirm));

        // Both slots are replaced, so no default key can still reach Drop when Space is pressed
        // again.
        Actions.bindings.Bind(InputAction.Drop, 0, Key.K);
        Actions.bindings.Bind(InputAction.Drop, 1, Key.None);
        keys.Press(Key.Space);
        host.RunFrame();
        Assert.False(Actions.Pressed(InputAction.Drop));
        keys.Press(Key.K);
        host.RunFrame();
        Assert.True(Actions.Pressed(InputAction.Drop));

        keys.Hold(Key.Left);
        host.RunFrame();
        // The second frame is needed: the key counts as pressed in the frame it goes down, and
        // from then on only as held.
        host.RunFrame();
        Assert.True(Actions.Held(InputAction.SteerLeft));
        Assert.False(Actions.Pressed(InputAction.SteerLeft));
    }

    [Fact]
    public void The_pad_presses_once_per_push_and_its_stick_navigates_with_a_gap_between_pushes()
    {
        pad.Set(PadButtons.A, true);
        host.RunFrame();
        // One pad button may stand for several actions, as A does here for Confirm and Drop.
        Assert.True(Actions.Pressed(InputAction.Confirm) && Actions.Pressed(InputAction.Drop));
        host.RunFrame();
        Assert.False(Actions.Pressed(InputAction.Confirm));
        Assert.True(Actions.Held(InputAction.Drop));
        pad.Set(PadButtons.A, false);
        pad.Set(PadButtons.B, true);
        host.RunFrame();
        Assert.True(Actions.Pressed(InputAction.Back));
        pad.Set(PadButtons.B, false);
        pad.Set(PadButtons.Start, true);
        host.RunFrame();
        Assert.True(Actions.Pressed(InputAction.Pause));
        pad.Set(PadButtons.Start, false);

        // Pushed down: one press of Down; held there, none; back past the rest point and down again, one more.
        float[] ys = { 0.6f, 0.9f, 0.4f, 0.8f, 0.1f, 0.7f };
        // Falling back to 0.4 is not enough to arm the stick again, so the 0.8 after it gives no
        // press; 0.1 is, so 0.7 presses once more.
        bool[] downs = { true, false, false, false, false, true };
        for (int i = 0; i < ys.Length; i++)
        {
            pad.state.stickY = ys[i];
            host.RunFrame();
            Assert.Equal(downs[i], Actions.Pressed(InputAction.Down));
        }

        // A small deflection inside the dead zone must read as exactly 0, or a worn stick would
        // steer by itself.
        pad.state.stickX = 0.1f;
        host.RunFrame();
        Assert.Equal(0f, Actions.steerAxis);
        pad.state.stickX = -1f;
        host.RunFrame();
        Assert.Equal(-1f, Actions.steerAxis);
        // Midway between the dead zone and full deflection must give one half, so the axis is
        // rescaled from the edge of the zone and does not jump there. With a zone of 0.2, for
        // example, 0.6 gives (0.6 - 0.2) / (1 - 0.2) = 0.5.
        pad.state.stickX = (1f + InputActions.StickDeadZone) / 2f;
        host.RunFrame();
        Assert.Equal(0.5f, Actions.steerAxis, 5);

        // The stick is still pushed and A goes down, yet a pad that is not connected must count
        // for nothing.
        pad.state.connected = false;
        pad.Set(PadButtons.A, true);
        host.RunFrame();
        Assert.False(Actions.Held(InputAction.Confirm));
        Assert.Equal(0f, Actions.steerAxis);
    }

    [Fact]
    public void A_press_taken_by_one_reader_is_gone_for_every_action()
    {
        keys.Press(Key.Escape);
        host.RunFrame();
        Assert.True(Actions.Pressed(InputAction.Back) && Actions.Pressed(InputAction.Pause));
        Actions.Consume();
        Assert.False(Actions.Pressed(InputAction.Back));
        Assert.False(Actions.Pressed(InputAction.Pause));
        Assert.False(Actions.AnyPressed);
        // Consume takes only the presses of its frame; a new press later is seen as usual.
        keys.Press(Key.Escape);
        host.RunFrame();
        Assert.True(Actions.Pressed(InputAction.Pause));
    }
}
