/*
 * Drives panels and buttons with scripted keys and a scripted gamepad in a headless host, and
 * checks the focus and the order of presses. The constructor wires both inputs and builds a canvas
 * that is not yet in the world; a test adds its panels, spawns the canvas and then runs frames.
 * Button clicks and panel closings write their names to the one list, pressed, so a single
 * comparison shows what was triggered and in which order.
 */
using System.Numerics;
using Velquin.Engine;

namespace Velquin.Engine.Tests.UI;

/// <summary>Panels and the input actions: the primary button's focus, Back to the top-most panel, arrows through a column of buttons.</summary>
public sealed class PanelKeysTests
{
    private readonly HeadlessHost host = new();
    private readonly ScriptedUiInput keys = new();
    private readonly ScriptedGamepad pad = new();
    private readonly GameObject canvasObj = new("Canvas");
    private readonly EventSystem events;
    private readonly List<string> pressed = new();

    public PanelKeysTests()
    {
        host.World.UiInput.Source = keys;
        host.World.UiInput.Gamepad = pad;
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<RectTransform>().Stretch();
        events = canvasObj.AddComponent<EventSystem>();
    }

    /// <summary>
    /// The click handler records the button's own name, so captions must differ within a test to
    /// tell the buttons apart.
    /// </summary>
    private Button MakeButton(string name, Transform parent, float y)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 60f), new Vector2(0f, y));
        go.AddComponent<Image>();
        return go.AddComponent(new Button { onClick = () => pressed.Add(name) });
    }

    /// <summary>A panel with a column of buttons, the first of them its primary one, Back closing it.</summary>
    private (GameObject panel, Button[] buttons) MakePanel(string name, params string[] captions)
    {
        var go = new GameObject(name, canvasObj.transform);
        go.AddComponent<RectTransform>().Stretch();
        var modal = go.AddComponent<ModalPanel>();
        // Steps of 80 with buttons 60 high leave gaps of 20. For four captions y is -100, -20, 60
        // and 140, and a larger y stands lower on the screen, so Down moves to the next index.
        var buttons = captions.Select((c, i) => MakeButton(c, go.transform, -100f + i * 80f)).ToArray();
        modal.primary = new Button?[] { buttons[0] };
        modal.back = () => { pressed.Add(name + " back"); go.SetActive(false); };
        return (go, buttons);
    }

    /// <summary>
    /// A scripted press is seen by the frame that follows it, so the result can be checked on
    /// return.
    /// </summary>
    private void Press(Key key)
    {
        keys.Press(key);
        host.RunFrame();
    }

    [Fact]
    public void A_panel_that_opens_has_its_primary_button_focused_and_Enter_or_Space_presses_it()
    {
        var (panel, buttons) = MakePanel("Offer", "Continue", "No thanks");
        // Hidden before the spawn, so that the focus checked below comes from opening the panel
        // and not from spawning it.
        panel.SetActive(false);
        host.World.Spawn(canvasObj);
        host.RunFrame();
        panel.SetActive(true);
        host.RunFrame();
        Assert.Same(buttons[0], events.focused);
        Press(Key.Enter);
        Press(Key.Space);
        Assert.Equal(new[] { "Continue", "Continue" }, pressed);
    }

    [Fact]
    public void Arrows_and_the_d_pad_walk_a_column_of_buttons_and_stop_at_its_ends()
    {
        var (_, buttons) = MakePanel("Pause", "Resume", "Restart", "Settings", "Song list");
        host.World.Spawn(canvasObj);
        host.RunFrame();
        Press(Key.Down);
        Press(Key.Down);
        Assert.Same(buttons[2], events.focused);
        Press(Key.Up);
        Assert.Same(buttons[1], events.focused);
        // From index 1 two presses reach the last button, index 3; the other three must change
        // nothing, as the focus does not wrap round.
        for (int i = 0; i < 5; i++) Press(Key.Down);
        Assert.Same(buttons[3], events.focused);

        pad.Set(PadButtons.DpadUp, true);
        host.RunFrame();
        // A pad button is set and cleared by hand, with a frame for each, so that the press and
        // its release are both seen.
        pad.Set(PadButtons.DpadUp, false);
        host.RunFrame();
        Assert.Same(buttons[2], events.focused);
        pad.Set(PadButtons.A, true);
        host.RunFrame();
        Assert.Equal(new[] { "Settings" }, pressed);
    }

    [Fact]
    public void Back_goes_to_the_top_most_panel_only_and_is_taken_there()
    {
        var (lower, lowerButtons) = MakePanel("Pause", "Resume", "Settings");
        var (upper, _) = MakePanel("Dialog", "OK");
        bool seenAfter = false;
        // Reads the actions in LateUpdate, after the panels had their turn, to learn whether Back
        // is still there for others in the same frame.
        var late = canvasObj.AddComponent(new LateReader { onLate = a => seenAfter |= a.Pressed(InputAction.Back) });
        host.World.Spawn(canvasObj);
        host.RunFrame();

        Press(Key.Escape);
        Assert.Equal(new[] { "Dialog back" }, pressed);
        Assert.False(upper.activeSelf);
        Assert.True(lower.activeSelf);
        // The dialog used up the press, so neither the lower panel nor a later reader got it.
        Assert.False(seenAfter);
        host.RunFrame();
        // The panel below is on top again: its primary button has the focus.
        Assert.Same(lowerButtons[0], events.focused);

        pad.Set(PadButtons.B, true);
        host.RunFrame();
        Assert.Equal(new[] { "Dialog back", "Pause back" }, pressed);
        pad.Set(PadButtons.B, false);
        host.RunFrame();

        // With no panel up, Back is left to the screen.
        Press(Key.Escape);
        Assert.True(seenAfter);
        _ = late;
    }

    /// <summary>
    /// Lets a test look at the input actions from inside a frame; world is set by the time
    /// LateUpdate runs, hence the null-forgiving operator.
    /// </summary>
    private sealed class LateReader : Component
    {
        public Action<InputActions> onLate = _ => { };
        protected internal override void LateUpdate() => onLate(world!.UiInput.Actions);
    }
}
