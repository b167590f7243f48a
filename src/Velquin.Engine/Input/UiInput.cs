using System.Numerics;

namespace Velquin.Engine.Input;

/// <summary>
/// The keyboard and the pointer of the current frame: keys held and keys that went down in this
/// frame, where the pointer hovers (screen pixels from the top left) and how far the wheel
/// turned. Presses themselves arrive as touches; this is what a finger cannot do.
/// </summary>
public sealed class UiInput
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];

    public IUiInputSource? Source { get; set; }

    /// <summary>Where the gamepad comes from; none headless unless fed.</summary>
    public IGamepadSource? Gamepad { get; set; }

    /// <summary>The actions of this frame: the keys through the player's bindings, the pad, the mouse's back button.</summary>
    public InputActions Actions { get; } = new();

    /// <summary>The mouse's back button went down in this frame (set by the source).</summary>
    public bool mouseBack;

    /// <summary>Where the pointer is, when <see cref="hasPointer"/>.</summary>
    public Vector2 pointerPosition;

    /// <summary>The pointer is over the picture (a window's mouse); false headless unless scripted.</summary>
    public bool hasPointer;

    /// <summary>Wheel turns in this frame; positive moves the content down (towards the top of a list).</summary>
    public float wheel;

    private readonly char[] typedChars = new char[64];
    private int typedCount;

    /// <summary>The characters typed in this frame, in order (a path, the first letters of a name).</summary>
    public ReadOnlySpan<char> typed => typedChars.AsSpan(0, typedCount);

    /// <summary>Adds a typed character (one of the basic plane; a control character is left out); a frame keeps the first 64.</summary>
    public void AddTyped(int codepoint)
    {
        if (codepoint < 32 || codepoint > 0xFFFF || codepoint is >= 0xD800 and <= 0xDFFF || codepoint == 127) return;
        if (typedCount < typedChars.Length) typedChars[typedCount++] = (char)codepoint;
    }

    public bool GetKey(Key key) => key != Key.None && down[(int)key];

    public bool GetKeyDown(Key key) => key != Key.None && pressed[(int)key];

    /// <summary>The first key that went down in this frame; <see cref="Key.None"/> when none did (a key being bound).</summary>
    public Key FirstPressed()
    {
        for (int i = 0; i < pressed.Length; i++)
            if (pressed[i]) return (Key)i;
        return Key.None;
    }

    /// <summary>Marks <paramref name="key"/> as held; <paramref name="wentDown"/> when it went down in this frame.</summary>
    public void SetKey(Key key, bool held, bool wentDown)
    {
        if (key == Key.None) return;
        down[(int)key] = held;
        pressed[(int)key] = wentDown;
    }

    internal void BeginFrame(double time)
    {
        Array.Clear(pressed);
        typedCount = 0;
        wheel = 0f;
        mouseBack = false;
        Source?.Poll(time, this);
        Actions.Update(this, Gamepad?.Read() ?? default, mouseBack);
    }
}
