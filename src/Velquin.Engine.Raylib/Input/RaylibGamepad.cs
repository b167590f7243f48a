using Raylib_cs;

namespace Velquin.Engine.Raylib.Input;

/// <summary>
/// The window's gamepads through the library's standard mapping: the first pad that is plugged
/// in, looked for again every frame, so a pad plugged in mid-game is used from its first frame.
/// </summary>
public sealed class RaylibGamepad : IGamepadSource
{
    public const int MaxPads = 4;

    private static readonly (GamepadButton button, PadButtons pad)[] Map =
    {
        (GamepadButton.RightFaceDown, PadButtons.A),
        (GamepadButton.RightFaceRight, PadButtons.B),
        (GamepadButton.RightFaceLeft, PadButtons.X),
        (GamepadButton.RightFaceUp, PadButtons.Y),
        (GamepadButton.MiddleRight, PadButtons.Start),
        (GamepadButton.MiddleLeft, PadButtons.Select),
        (GamepadButton.LeftFaceUp, PadButtons.DpadUp),
        (GamepadButton.LeftFaceDown, PadButtons.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButtons.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButtons.DpadRight),
    };

    private int lastPad = -1;

    /// <summary>The pad read in the last frame, -1 when none was plugged in.</summary>
    public int PadIndex => lastPad;

    public GamepadState Read()
    {
        int index = -1;
        for (int i = 0; i < MaxPads && index < 0; i++)
            if (Rl.IsGamepadAvailable(i)) index = i;
        if (index != lastPad)
        {
            if (index >= 0) Log.Info($"Gamepad {index} in use: {Rl.GetGamepadName_(index)}");
            else if (lastPad >= 0) Log.Info("The gamepad was unplugged");
            lastPad = index;
        }
        if (index < 0) return default;
        var state = new GamepadState
        {
            connected = true,
            stickX = Rl.GetGamepadAxisMovement(index, GamepadAxis.LeftX),
            stickY = Rl.GetGamepadAxisMovement(index, GamepadAxis.LeftY),
        };
        foreach (var (button, pad) in Map)
            if (Rl.IsGamepadButtonDown(index, button)) state.held |= pad;
        return state;
    }
}
