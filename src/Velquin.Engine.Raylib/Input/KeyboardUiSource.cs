/*
 * Turns raylib's keyboard, typed characters, wheel, back buttons and mouse position into the
 * engine's UiInput, one Poll call at a time. A fixed table pairs engine keys with physical ones,
 * and Poll walks it, taking the held state straight from raylib but the presses from the window's
 * own record. That record has to be filled for the frame before Poll runs. The pointer is
 * converted through the window's box into logical units with y pointing up.
 */
using Raylib_cs;
using Velquin.Engine.Raylib.Window;

namespace Velquin.Engine.Raylib.Input;

/// <summary>The window's keyboard, wheel and hovering mouse, read at the start of every frame.</summary>
public sealed class KeyboardUiSource : IUiInputSource
{
    /// <summary>
    /// Each engine key has one row, with up to two physical keys that count as the same; Null in
    /// the second place means there is no alternative. Poll calls SetKey once per row, so a second
    /// row for the same key would report it twice in one poll instead of combining the two.
    /// </summary>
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
        (Key.B, KeyboardKey.B, KeyboardKey.Null),
        (Key.C, KeyboardKey.C, KeyboardKey.Null),
        (Key.E, KeyboardKey.E, KeyboardKey.Null),
        (Key.F, KeyboardKey.F, KeyboardKey.Null),
        (Key.G, KeyboardKey.G, KeyboardKey.Null),
        (Key.H, KeyboardKey.H, KeyboardKey.Null),
        (Key.I, KeyboardKey.I, KeyboardKey.Null),
        (Key.J, KeyboardKey.J, KeyboardKey.Null),
        (Key.K, KeyboardKey.K, KeyboardKey.Null),
        (Key.L, KeyboardKey.L, KeyboardKey.Null),
        (Key.M, KeyboardKey.M, KeyboardKey.Null),
        (Key.N, KeyboardKey.N, KeyboardKey.Null),
        (Key.O, KeyboardKey.O, KeyboardKey.Null),
        (Key.P, KeyboardKey.P, KeyboardKey.Null),
        (Key.Q, KeyboardKey.Q, KeyboardKey.Null),
        (Key.R, KeyboardKey.R, KeyboardKey.Null),
        (Key.T, KeyboardKey.T, KeyboardKey.Null),
        (Key.U, KeyboardKey.U, KeyboardKey.Null),
        (Key.V, KeyboardKey.V, KeyboardKey.Null),
        (Key.X, KeyboardKey.X, KeyboardKey.Null),
        (Key.Y, KeyboardKey.Y, KeyboardKey.Null),
        (Key.Z, KeyboardKey.Z, KeyboardKey.Null),
        (Key.Digit0, KeyboardKey.Zero, KeyboardKey.Kp0),
        (Key.Digit1, KeyboardKey.One, KeyboardKey.Kp1),
        (Key.Digit2, KeyboardKey.Two, KeyboardKey.Kp2),
        (Key.Digit3, KeyboardKey.Three, KeyboardKey.Kp3),
        (Key.Digit4, KeyboardKey.Four, KeyboardKey.Kp4),
        (Key.Digit5, KeyboardKey.Five, KeyboardKey.Kp5),
        (Key.Digit6, KeyboardKey.Six, KeyboardKey.Kp6),
        (Key.Digit7, KeyboardKey.Seven, KeyboardKey.Kp7),
        (Key.Digit8, KeyboardKey.Eight, KeyboardKey.Kp8),
        (Key.Digit9, KeyboardKey.Nine, KeyboardKey.Kp9),
        (Key.Insert, KeyboardKey.Insert, KeyboardKey.Null),
        (Key.Delete, KeyboardKey.Delete, KeyboardKey.Null),
        (Key.Control, KeyboardKey.LeftControl, KeyboardKey.RightControl),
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
            // Either physical key keeps the engine key held: with left Shift released and right
            // Shift still down, Key.Shift stays held.
            bool held = Rl.IsKeyDown(a) || (b != KeyboardKey.Null && Rl.IsKeyDown(b));
            // Alt+Enter belongs to the window (fullscreen), not to the game.
            bool went = (taps.Pressed(a) || (b != KeyboardKey.Null && taps.Pressed(b)))
                && !(key == Key.Enter && alt);
            // Called for keys that are up as well, so a release is passed on too. With Alt+Enter
            // only the press is suppressed; held is still true while Enter is down.
            input.SetKey(key, held, went);
        }
        // raylib queues typed characters and returns 0 once the queue is empty, so several typed
        // within one frame are all passed on, in order.
        for (int c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed()) input.AddTyped(c);
        // The wheel is added and the back button is or-ed in, so values already in the input
        // survive; the pointer fields below are overwritten.
        input.wheel += Rl.GetMouseWheelMove();
        input.mouseBack |= Rl.IsMouseButtonPressed(MouseButton.Back) || Rl.IsMouseButtonPressed(MouseButton.Side);
        var box = window.Box;
        var logical = box.ToLogical(Rl.GetMousePosition(), window.LogicalWidth, window.LogicalHeight);
        // raylib measures y down from the top, while the input wants it up from the bottom: at a
        // logical height of 720, a mouse at y 100 becomes 620.
        input.pointerPosition = new System.Numerics.Vector2(logical.X, window.LogicalHeight - logical.Y);
        // The position is written even when this is false, so readers must check it before
        // trusting the pointer.
        input.hasPointer = Rl.IsCursorOnScreen() && Rl.IsWindowFocused();
    }
}
