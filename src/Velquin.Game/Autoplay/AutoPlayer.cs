using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Gameplay;
using Velquin.Game.Menu;

namespace Velquin.Game.Autoplay;

/// <summary>
/// A scripted player. It speaks only through the player's inputs: by default the touch list, as
/// a finger would (a press drops the ball, and while the run plays it drags so that the ball is
/// over its next tile); with <see cref="input"/> a mouse (frames of pointer samples into
/// <see cref="mouse"/>), the keys (<see cref="keys"/>: Space drops, Left/Right held steer) or a
/// gamepad (<see cref="pad"/>: A drops, the stick steers).
/// With <see cref="missAt"/> set it steers off that tile so the run falls there.
/// </summary>
public sealed partial class AutoPlayer : Component
{
    public MenuController menu = null!;
    public ScriptedTouchSource source = null!;

    public AutoInput input = AutoInput.Touch;
    public MouseTouchSource? mouse;
    public AutoKeys? keys;
    public ScriptedGamepad? pad;

    /// <summary>Number of the tile (1 = the first after the start tile) to miss; 0 for none.</summary>
    public int missAt;

    /// <summary>How far beside its tile the ball goes when it is meant to miss.</summary>
    public float missOffset = 2.5f;

    /// <summary>Tiles the ball has been aimed at so far; the tile being flown to has this number.</summary>
    public int targetNumber;

    private PlaneInfo? lastTarget;
    private Vector2 finger;
    private bool pressed;

    protected override void FixedUpdate()
    {
        if (input != AutoInput.Touch) return;
        var gc = menu.gameplayScript;
        if (gc == null || gc.ballScript == null) return;
        var ball = gc.ballScript;
        if (gc.state == STATE.GAMEOVER) return;
        if (pressed && ball.waitForNewTouch)
        {
            // A continue put the ball back: lift the finger so the next press drops it.
            source.Release();
            pressed = false;
            return;
        }

        if (!pressed)
        {
            if (gc.state != STATE.PAUSE) return;
            finger = new Vector2(Screen.width / 2f, Screen.height / 3f);
            source.Press(finger);
            pressed = true;
            return;
        }
        if (ball.isPause && !menu.RunInputHeld)
        {
            // A frozen ball thaws on a new touch.
            source.Release();
            pressed = false;
            return;
        }
        if (gc.state != STATE.PLAYING || ball.info == null) return;

        CountTarget(ball);
        Steer(gc, ball);
    }

    private void CountTarget(Ball ball)
    {
        if (ReferenceEquals(ball.info, lastTarget)) return;
        lastTarget = ball.info;
        targetNumber++;
    }

    /// <summary>Where the ball should be: over its tile, or beside the one it is meant to miss.</summary>
    private float Desired(GameplayController gc, Ball ball)
    {
        // Tiles stand in the tile root's space, shifted sideways against the ball's.
        float desired = gc.rootPlanes.localPosition.X + ball.info!.tf.localPosition.X;
        // Once the run has fallen (an offer was made), the planned miss is spent: a continued run is played out.
        if (missAt > 0 && targetNumber == missAt && gc.countNumberResume == 0)
        {
            // Beside the tile, kept within the lanes (beyond them the soft wall pulls the ball back
            // faster than a held key moves it, and it might land after all), at least a lane off
            // the tile, on the side the ball reaches sooner.
            float tile = desired;
            float left = Math.Clamp(tile - missOffset, -Ball.LaneBound, Ball.LaneBound);
            float right = Math.Clamp(tile + missOffset, -Ball.LaneBound, Ball.LaneBound);
            float x = ball.transform.localPosition.X;
            bool leftOff = tile - left >= Ball.LaneWidth, rightOff = right - tile >= Ball.LaneWidth;
            desired = leftOff && (!rightOff || MathF.Abs(x - left) < MathF.Abs(x - right)) ? left : right;
        }
        return desired;
    }

    private void Steer(GameplayController gc, Ball ball)
    {
        float desired = Desired(gc, ball);
        float x = ball.transform.localPosition.X;
        if (MathF.Abs(desired - x) < 0.002f) return;
        if (ball.startPosition == Vector3.Zero) return; // the next sample sets the anchor first

        // The ball moves by the finger's world movement times a gain that depends on where it is.
        float gain = Ball.touchSensitive - MathF.Min(15f * MathF.Abs(x), 49f);
        float wantWorldX = ball.startPosition.X - (x - desired) / gain;

        var cam = gc.mainCamera;
        float y = finger.Y;
        float w0 = cam.ScreenToWorldPoint(new Vector3(0f, y, 1f)).X;
        float w1 = cam.ScreenToWorldPoint(new Vector3(Screen.width, y, 1f)).X;
        float px = (wantWorldX - w0) / (w1 - w0) * Screen.width;
        finger = new Vector2(px, y);
        source.Move(finger);
    }
}
