using Raylib_cs;

namespace Velquin.Engine.Raylib;

/// <summary>The window's keyboard, wheel and hovering mouse, read at the start of every frame.</summary>
public sealed class KeyboardUiSource : IUiInputSource
{
    private static readonly (Key key, KeyboardKey a, KeyboardKey b)[] Map =
    {
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.PageUp, KeyboardKey.PageUp, KeyboardKey.Null),
        (Key.PageDown, KeyboardKey.PageDown, KeyboardKey.Null),
        (Key.Home, KeyboardKey.Home, KeyboardKey.Null),
        (Key.End, KeyboardKey.End, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.D, KeyboardKey.D, KeyboardKey.Null),
        (Key.W, KeyboardKey.W, KeyboardKey.Null),
        (Key.S, KeyboardKey.S, KeyboardKey.Null),
        (Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift),
    };

    private readonly GameWindow window;

    public KeyboardUiSource(GameWindow window) => this.window = window;

    public void Poll(double time, UiInput input)
    {
        // The window has read this frame's presses, quick taps included (a key that went down
        // and up between two frames is down in neither).
        var taps = window.Keys;
        bool alt = Rl.IsKeyDown(KeyboardKey.LeftAlt) || Rl.IsKeyDown(KeyboardKey.RightAlt);
        for (int i = 0; i < Map.Length; i++)
        {
            var (key, a, b) = Map[i];
            bool held = Rl.IsKeyDown(a) || (b != KeyboardKey.Null && Rl.IsKeyDown(b));
            // Alt+Enter belongs to the window (fullscreen), not to the game.
            bool went = (taps.Pressed(a) || (b != KeyboardKey.Null && taps.Pressed(b)))
                && !(key == Key.Enter && alt);
            input.SetKey(key, held, went);
        }
        input.wheel += Rl.GetMouseWheelMove();
        var box = window.Box;
        var logical = box.ToLogical(Rl.GetMousePosition(), window.LogicalWidth, window.LogicalHeight);
        input.pointerPosition = new System.Numerics.Vector2(logical.X, window.LogicalHeight - logical.Y);
        input.hasPointer = Rl.IsCursorOnScreen() && Rl.IsWindowFocused();
    }
}
