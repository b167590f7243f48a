using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Gameplay;

namespace Velquin.Game.Autoplay;

/// <summary>
/// The mouse and the keys of the autoplay. Both act once a frame, after its steps, as a player's
/// hands reach the game through the window: what is decided now is read at the next frame.
/// </summary>
public sealed partial class AutoPlayer
{
    private bool mouseDown;
    private Vector2 pointer;

    protected override void Update()
    {
        if (input == AutoInput.Touch) return;
        var gc = menu.gameplayScript;
        if (gc == null || gc.ballScript == null || gc.state == STATE.GAMEOVER)
        {
            Hands(null);
            return;
        }
        var ball = gc.ballScript;
        // The continue offer is answered by its own choice (or left to run out), never by the hands:
        // Space or A there would press its focused Continue.
        if (menu.RunInputHeld || menu.countdownView is { } offer && offer.gameObject.activeSelf)
        {
            Hands(null);
            return;
        }
        bool waiting = (ball.firstTimeRun || ball.isContinue) && gc.state != STATE.PLAYING;
        if (input == AutoInput.Keys) KeysFrame(gc, ball, waiting);
        else if (input == AutoInput.Gamepad) PadFrame(gc, ball, waiting);
        else MouseFrame(gc, ball, waiting);
    }

    /// <summary>Nothing held (a menu is up, or no run).</summary>
    private void Hands(GameplayController? gc)
    {
        if (keys != null) keys.left = keys.right = false;
        if (pad != null)
        {
            pad.state.held = PadButtons.None;
            pad.state.stickX = pad.state.stickY = 0f;
        }
        if (mouse != null && mouseDown)
        {
            mouse.Poll(new PointerSample { position = pointer, released = true, focused = true });
            mouseDown = false;
        }
    }

    private void KeysFrame(GameplayController gc, Ball ball, bool waiting)
    {
        var k = keys!;
        k.left = k.right = false;
        if (waiting || ball.isPause)
        {
            // Space drops the waiting ball and thaws a frozen one.
            k.pressSpace = true;
            return;
        }
        if (gc.state != STATE.PLAYING || ball.info == null) return;
        CountTarget(ball);
        float x = ball.transform.localPosition.X;
        float diff = Desired(gc, ball) - x;
        // One frame's travel of a held key here; hold while the ball is further than half of it.
        float gain = Ball.touchSensitive - MathF.Min(15f * MathF.Abs(x), 49f);
        float perFrame = Ball.KeyLanesPerSecond * Ball.LaneWidth * menu.Settings.SteeringFactor * gain / Ball.touchSensitive
            * Time.deltaTime;
        if (MathF.Abs(diff) <= perFrame / 2f) return;
        if (diff > 0) k.right = true;
        else k.left = true;
    }

    private void PadFrame(GameplayController gc, Ball ball, bool waiting)
    {
        var p = pad!;
        bool aWasDown = p.state.Holds(PadButtons.A);
        p.state.held = PadButtons.None;
        if (waiting || ball.isPause)
        {
            // A drops the waiting ball and thaws a frozen one; it is let go between presses.
            p.Set(PadButtons.A, !aWasDown);
            return;
        }
        if (gc.state != STATE.PLAYING || ball.info == null) return;
        CountTarget(ball);
        float x = ball.transform.localPosition.X;
        float diff = Desired(gc, ball) - x;
        if (MathF.Abs(diff) < 0.002f) return;
        // The stick moves the ball by its change of deflection (the mouse's gain); past its end the d-pad goes on.
        float gain = Ball.touchSensitive - MathF.Min(15f * MathF.Abs(x), 49f);
        float perDeflection = Ball.LaneWidth * menu.Settings.SteeringFactor * gain / Ball.touchSensitive;
        float axis = AxisOf(p.state.stickX) + diff / perDeflection;
        float clamped = Math.Clamp(axis, -1f, 1f);
        p.state.stickX = RawOf(clamped);
        if (axis != clamped) p.Set(axis > 0 ? PadButtons.DpadRight : PadButtons.DpadLeft, true);
    }

    private static float AxisOf(float raw)
    {
        float m = MathF.Abs(raw), dz = InputActions.StickDeadZone;
        return m <= dz ? 0f : MathF.Sign(raw) * (m - dz) / (1f - dz);
    }

    private static float RawOf(float axis)
    {
        if (axis == 0f) return 0f;
        float dz = InputActions.StickDeadZone;
        return MathF.Sign(axis) * (MathF.Abs(axis) * (1f - dz) + dz);
    }

    private void MouseFrame(GameplayController gc, Ball ball, bool waiting)
    {
        var m = mouse!;
        if (mouseDown && ball.waitForNewTouch)
        {
            // A continue put the ball back: let go, so the next press drops it.
            m.Poll(new PointerSample { position = pointer, released = true, focused = true });
            mouseDown = false;
            return;
        }
        if (!mouseDown)
        {
            if (!waiting && !ball.isPause) return;
            pointer = new Vector2(Screen.width / 2f, Screen.height / 3f);
            m.Poll(new PointerSample { position = pointer, pressed = true, down = true, focused = true });
            mouseDown = true;
            return;
        }
        if (ball.isPause)
        {
            // A frozen ball thaws on a new press.
            m.Poll(new PointerSample { position = pointer, released = true, focused = true });
            mouseDown = false;
            return;
        }
        if (gc.state == STATE.PLAYING && ball.info != null && ball.startPosition != Vector3.Zero)
        {
            CountTarget(ball);
            float desired = Desired(gc, ball);
            float x = ball.transform.localPosition.X;
            if (MathF.Abs(desired - x) >= 0.002f)
            {
                float gain = Ball.touchSensitive - MathF.Min(15f * MathF.Abs(x), 49f);
                float wantWorldX = ball.startPosition.X - (x - desired) / (gain * ball.MouseScale(pointer.Y));
                var cam = gc.mainCamera;
                float w0 = cam.ScreenToWorldPoint(new Vector3(0f, pointer.Y, 1f)).X;
                float w1 = cam.ScreenToWorldPoint(new Vector3(Screen.width, pointer.Y, 1f)).X;
                pointer = new Vector2((wantWorldX - w0) / (w1 - w0) * Screen.width, pointer.Y);
            }
        }
        m.Poll(new PointerSample { position = pointer, down = true, focused = true });
    }
}
