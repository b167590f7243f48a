namespace Velquin.Engine;

/// <summary>The keys the game listens to.</summary>
public enum Key
{
    Up,
    Down,
    Left,
    Right,
    PageUp,
    PageDown,
    Home,
    End,
    Enter,
    Escape,
    Space,
    Tab,
    Backspace,
    A,
    D,
    W,
    S,
    Shift,
}
