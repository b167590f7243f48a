namespace Velquin.Engine.Input;

/// <summary>The buttons of a gamepad in the standard layout (A at the bottom of the right-hand face).</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    A = 1,
    B = 2,
    X = 4,
    Y = 8,
    Start = 16,
    Select = 32,
    DpadUp = 64,
    DpadDown = 128,
    DpadLeft = 256,
    DpadRight = 512,
}

/// <summary>One frame's look at a gamepad: whether one is plugged in, the buttons held, the left stick.</summary>
public struct GamepadState
{
    public bool connected;
    public PadButtons held;

    /// <summary>The left stick, -1 (left, up) to 1 (right, down).</summary>
    public float stickX, stickY;

    public readonly bool Holds(PadButtons b) => (held & b) != 0;
}

/// <summary>Where the gamepad's state comes from: the window's pads, or a script.</summary>
public interface IGamepadSource
{
    /// <summary>The pad as of now; not connected when none is plugged in.</summary>
    GamepadState Read();
}

/// <summary>A gamepad fed by code (tests, the autoplay): what is set is what the next frame reads.</summary>
public sealed class ScriptedGamepad : IGamepadSource
{
    public GamepadState state = new() { connected = true };

    public GamepadState Read() => state;

    /// <summary>Holds or lets go of <paramref name="button"/>.</summary>
    public void Set(PadButtons button, bool down)
    {
        if (down) state.held |= button;
        else state.held &= ~button;
    }
}
