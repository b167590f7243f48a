using System.Numerics;

namespace Velquin.Engine;

/// <summary>
/// The keyboard and the pointer of the current frame: keys held and keys that went down in this
/// frame, where the pointer hovers (screen pixels from the top left) and how far the wheel
/// turned. Presses themselves arrive as touches; this is what a finger cannot do.
/// </summary>
public sealed class UiInput
{
    private const int KeyCount = (int)Key.Shift + 1;
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];

    public IUiInputSource? Source { get; set; }

    /// <summary>Where the pointer is, when <see cref="hasPointer"/>.</summary>
    public Vector2 pointerPosition;

    /// <summary>The pointer is over the picture (a window's mouse); false headless unless scripted.</summary>
    public bool hasPointer;

    /// <summary>Wheel turns in this frame; positive moves the content down (towards the top of a list).</summary>
    public float wheel;

    public bool GetKey(Key key) => down[(int)key];

    public bool GetKeyDown(Key key) => pressed[(int)key];

    /// <summary>Marks <paramref name="key"/> as held; <paramref name="wentDown"/> when it went down in this frame.</summary>
    public void SetKey(Key key, bool held, bool wentDown)
    {
        down[(int)key] = held;
        pressed[(int)key] = wentDown;
    }

    internal void BeginFrame(double time)
    {
        Array.Clear(pressed);
        wheel = 0f;
        Source?.Poll(time, this);
    }
}
