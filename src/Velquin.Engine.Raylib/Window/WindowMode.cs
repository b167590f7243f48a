namespace Velquin.Engine.Raylib.Window;

/// <summary>How the game's window shows on its monitor.</summary>
public enum WindowMode
{
    Windowed,
    Borderless,
    Fullscreen,
}
