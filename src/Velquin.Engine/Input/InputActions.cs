namespace Velquin.Engine.Input;

/// <summary>
/// The actions of the current frame, read from the keys through <see cref="KeyBindings"/>, from the
/// gamepad (d-pad and left stick navigate and steer, A confirms and drops, B is back, Start
/// pauses) and from the mouse's back button. A press is taken once: whoever acts on it calls
/// <see cref="Consume"/>, and every action's press of this frame is gone for everyone after (one
/// key may be two actions at once, Esc both Back and Pause, and it must do only one thing).
/// </summary>
public sealed class InputActions
{
    private static readonly int Count = Enum.GetValues<InputAction>().Length;

    /// <summary>A stick pushed this far counts as a press of its direction in menus.</summary>
    public const float StickPress = 0.5f;

    /// <summary>A stick let back within this is at rest again (it must go back before it presses again).</summary>
    public const float StickRelease = 0.3f;

    /// <summary>Deflections within this are the stick's rest.</summary>
    public const float StickDeadZone = 0.15f;

    private readonly bool[] pressed = new bool[Count];
    private readonly bool[] held = new bool[Count];
    private GamepadState pad, lastPad;
    private int stickDirX, stickDirY;
    private bool consumed;

    public KeyBindings bindings = new();

    /// <summary>The gamepad of this frame (not connected when none is plugged in).</summary>
    public GamepadState Pad => pad;

    /// <summary>The left stick's sideways deflection, -1 to 1, with the dead zone taken out (0 without a pad).</summary>
    public float steerAxis { get; private set; }

    /// <summary>The action's key or button went down in this frame, and nobody has taken the press.</summary>
    public bool Pressed(InputAction action) => pressed[(int)action] && !consumed;

    /// <summary>One of the action's keys or buttons is held.</summary>
    public bool Held(InputAction action) => held[(int)action];

    /// <summary>Whether <paramref name="key"/> held is one of the action's keys and passes <paramref name="allow"/>.</summary>
    public bool HeldBy(InputAction action, UiInput input, Func<Key, bool> allow)
    {
        for (int slot = 0; slot < KeyBindings.Slots; slot++)
        {
            var k = bindings[action, slot];
            if (k != Key.None && allow(k) && input.GetKey(k)) return true;
        }
        return false;
    }

    /// <summary>Whether the pad (not a key) holds the action.</summary>
    public bool PadHeld(InputAction action) => PadHolds(pad, action);

    /// <summary>Whether the action went down on the pad (not a key) in this frame, untaken.</summary>
    public bool PadPressed(InputAction action) => !consumed && PadHolds(pad, action) && !PadHolds(lastPad, action);

    /// <summary>The press of this frame is used: no action reports it pressed any more.</summary>
    public void Consume() => consumed = true;

    /// <summary>Some action's press of this frame is still untaken.</summary>
    public bool AnyPressed
    {
        get
        {
            if (consumed) return false;
            for (int i = 0; i < Count; i++) if (pressed[i]) return true;
            return false;
        }
    }

    internal void Update(UiInput input, GamepadState padNow, bool mouseBack)
    {
        consumed = false;
        lastPad = pad;
        pad = padNow.connected ? padNow : default;
        UpdateStick();
        for (int a = 0; a < Count; a++)
        {
            var action = (InputAction)a;
            bool down = false, went = false;
            for (int slot = 0; slot < KeyBindings.Slots; slot++)
            {
                var k = bindings[action, slot];
                if (k == Key.None) continue;
                down |= input.GetKey(k);
                went |= input.GetKeyDown(k);
            }
            bool padNowHolds = PadHolds(pad, action);
            down |= padNowHolds;
            went |= padNowHolds && !PadHolds(lastPad, action);
            held[a] = down || went;
            pressed[a] = went;
        }
        if (mouseBack)
        {
            pressed[(int)InputAction.Back] = true;
            held[(int)InputAction.Back] = true;
        }
        // The stick pushed past its press point navigates like the d-pad (once per push).
        if (stickPressX != 0) pressed[(int)(stickPressX < 0 ? InputAction.Left : InputAction.Right)] = true;
        if (stickPressY != 0) pressed[(int)(stickPressY < 0 ? InputAction.Up : InputAction.Down)] = true;
    }

    private int stickPressX, stickPressY;

    private void UpdateStick()
    {
        stickPressX = Push(pad.stickX, ref stickDirX);
        stickPressY = Push(pad.stickY, ref stickDirY);
        float x = pad.stickX;
        float m = MathF.Abs(x);
        steerAxis = !float.IsFinite(x) || m <= StickDeadZone ? 0f : MathF.Sign(x) * MathF.Min((m - StickDeadZone) / (1f - StickDeadZone), 1f);
    }

    private static int Push(float value, ref int dir)
    {
        if (!float.IsFinite(value)) value = 0f;
        if (dir != 0 && MathF.Abs(value) < StickRelease) dir = 0;
        if (dir == 0 && MathF.Abs(value) >= StickPress)
        {
            dir = MathF.Sign(value);
            return dir;
        }
        return 0;
    }

    private static bool PadHolds(in GamepadState p, InputAction action) => action switch
    {
        InputAction.Back => p.Holds(PadButtons.B),
        InputAction.Confirm or InputAction.Drop => p.Holds(PadButtons.A),
        InputAction.Up => p.Holds(PadButtons.DpadUp),
        InputAction.Down => p.Holds(PadButtons.DpadDown),
        InputAction.Left or InputAction.SteerLeft => p.Holds(PadButtons.DpadLeft),
        InputAction.Right or InputAction.SteerRight => p.Holds(PadButtons.DpadRight),
        InputAction.Pause => p.Holds(PadButtons.Start),
        _ => false,
    };
}
