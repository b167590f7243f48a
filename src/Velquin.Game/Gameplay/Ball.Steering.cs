using System.Numerics;
using Velquin.Engine;

namespace Velquin.Game.Gameplay;

/// <summary>
/// Steering: one finger is followed at a time; its sideways movement moves the ball with a gain
/// that is highest over the middle lane, and a soft wall pulls a ball that strays beyond the lanes
/// back. The same touches drop the waiting ball, freeze it (a touch the system cancels) and thaw it.
/// </summary>
public sealed partial class Ball
{
    /// <summary>Gain of the finger's movement over the middle of the track.</summary>
    public const int touchSensitive = 50;

    /// <summary>A sample must move at least this far (in world x) from the previous one to move the ball.</summary>
    private const float MoveThreshold = 0.0002f;

    /// <summary>The gain falls by this much per unit of sideways distance from the middle, down to 1.</summary>
    private const float GainFalloff = 15f;
    private const float MaxGainLoss = 49f;

    /// <summary>The lanes lie within this distance of the middle; beyond it the ball is pulled back.</summary>
    internal const float LaneBound = 1.2f;
    private const float RecenterPull = 4f;

    /// <summary>The normal lane set's spacing, in world x.</summary>
    public const float LaneWidth = 0.65f;

    /// <summary>
    /// A mouse moves on the desk, not over the picture: at the default sensitivity one lane (at
    /// the middle) takes this share of the window's width, whatever the window's size.
    /// </summary>
    public const float MouseLaneShare = 0.09f;

    public TouchCover? savedTouchCover;
    public Vector3 startPosition;
    public Vector3 lastMousePosition;

    // A dropped record is kept and reused for the next finger, so touching and lifting allocates nothing.
    private TouchCover? spareTouchCover;

    /// <summary>Touches are ignored until a finger goes down anew (set when a continue puts the ball back).</summary>
    public bool waitForNewTouch;

    // The followed touch's movement is multiplied by this: 1 for a finger, less for a mouse.
    private float pointerScale = 1f;

    /// <summary>Handles this step's touches: the followed finger's sample, or a new finger once none is followed.</summary>
    public void onProcessInputControl()
    {
        if (inputHeldByMenu())
        {
            // The pause menu has the player's hands; the finger that pressed its buttons is not a steer.
            DropTouchCover();
            startPosition = Vector3.Zero;
            return;
        }
        processKeys();
        var touches = world!.Input;
        int count = touches.touchCount;
        if (waitForNewTouch)
        {
            // A finger held since before a continue does not drop the ball; a new press does.
            bool began = false;
            for (int i = 0; i < count; i++) began |= touches.GetTouch(i).phase == TouchPhase.Began;
            if (!began) return;
            waitForNewTouch = false;
            DropTouchCover();
        }
        for (int i = 0; i < count; i++)
        {
            var touch = touches.GetTouch(i);
            var cover = savedTouchCover;
            if (cover != null && cover.fingerId != touch.fingerId) continue;
            if (cover == null)
            {
                cover = NewTouchCover(touch.fingerId);
                savedTouchCover = cover;
            }
            cover.position = new Vector3(touch.position.X, touch.position.Y, 0f);
            cover.phase = touch.phase;
            pointerScale = touch.type == TouchType.Indirect ? MouseScale(touch.position.Y) : 1f;
            processTouchControl(cover);
        }
        if (count == 0 && savedTouchCover == null) savedTouchCover = NewTouchCover(0);
    }

    /// <summary>One sample of the followed finger.</summary>
    public void processTouchControl(TouchCover touch)
    {
        var gc = gameplayController!;
        bool playing = gc.state == STATE.PLAYING;
        if ((firstTimeRun || isContinue) && !playing)
        {
            Drop();
            return;
        }

        var w = gc.mainCamera.ScreenToWorldPoint(new Vector3(touch.position.X, touch.position.Y, 1f));
        var phase = touch.phase;
        if ((phase == TouchPhase.Moved || phase == TouchPhase.Stationary) && playing)
        {
            if (startPosition == Vector3.Zero)
            {
                // A finger already down when the run starts must not make the ball jump.
                startPosition = w;
                return;
            }
            // Compared with the previous sample but measured from the anchor, so a slow creep is
            // applied in full by the first sample that moves far enough.
            if (MathF.Abs(w.X - lastMousePosition.X) >= MoveThreshold)
            {
                float delta = (startPosition.X - w.X) * pointerScale;
                var p = transform.localPosition;
                float k = touchSensitive - MathF.Min(GainFalloff * MathF.Abs(p.X), MaxGainLoss);
                SteerTo(p.X - delta * k);
                startPosition = w;
            }
            lastMousePosition = w;
            return;
        }

        switch (phase)
        {
            case TouchPhase.Began:
                startPosition = w;
                if (isPause) restore();
                break;
            case TouchPhase.Canceled:
                pause();
                break;
            default:
                DropTouchCover();
                startPosition = Vector3.Zero;
                break;
        }
        lastMousePosition = w;
    }

    /// <summary>The waiting ball drops onto its tile (the run's first touch, or the one after a continue).</summary>
    public void Drop()
    {
        var gc = gameplayController!;
        waitForNewTouch = false;
        if (firstTimeRun && !recorder.Recording) recorder.Begin(world!, gc);
        recorder.Add(Replays.ReplayEventKind.Drop);
        gc.computeGravity(0.5f);
        gc.hideStartScreen();
    }

    /// <summary>
    /// Steers the ball to <paramref name="x"/> sideways: its sideways speed stops and its place is
    /// snapped to <see cref="Replays.Replay.SteerUnit"/>, so a replay puts it at the same place.
    /// </summary>
    public void SteerTo(float x) => SteerTo((int)MathF.Round(x / Replays.Replay.SteerUnit));

    /// <summary>Steers the ball to <paramref name="units"/> of <see cref="Replays.Replay.SteerUnit"/> sideways.</summary>
    public void SteerTo(int units)
    {
        var body = ballRigidbody!;
        var v = body.velocity;
        body.velocity = new Vector3(0f, v.Y, v.Z);
        var p = transform.localPosition;
        transform.localPosition = new Vector3(units * Replays.Replay.SteerUnit, p.Y, p.Z);
        recorder.Add(Replays.ReplayEventKind.Steer, units);
    }

    /// <summary>
    /// The soft wall at the end of the step: outside the lanes a ball with no sideways speed is
    /// pulled back, weaker near the tiles' height; back inside, the pull stops.
    /// </summary>
    private void recenterSideways()
    {
        var body = ballRigidbody!;
        var p = transform.localPosition;
        var v = body.velocity;
        if (p.X >= LaneBound || p.X <= -LaneBound)
        {
            if (v.X == 0f) body.velocity = new Vector3(-RecenterPull * p.X / MathF.Max(2f - p.Y, 1f), v.Y, v.Z);
        }
        else if (v.X != 0f)
        {
            body.velocity = new Vector3(0f, v.Y, v.Z);
        }
    }

    /// <summary>
    /// The factor that makes a mouse movement of <see cref="MouseLaneShare"/> of the window's width
    /// move the ball one lane at the middle (the fall-off towards the edges stays the finger's).
    /// </summary>
    public float MouseScale(float screenY)
    {
        var cam = gameplayController!.mainCamera;
        float w0 = cam.ScreenToWorldPoint(new Vector3(0f, screenY, 1f)).X;
        float w1 = cam.ScreenToWorldPoint(new Vector3(Screen.width, screenY, 1f)).X;
        float worldPerPixel = MathF.Abs(w1 - w0) / Screen.width;
        if (!(worldPerPixel > 0f)) return 1f;
        return steeringFactor * LaneWidth / (MouseLaneShare * Screen.windowWidth * worldPerPixel * touchSensitive);
    }

    private TouchCover NewTouchCover(int fingerId)
    {
        var cover = spareTouchCover;
        if (cover == null) return new TouchCover(fingerId);
        spareTouchCover = null;
        cover.fingerId = fingerId;
        cover.phase = TouchPhase.Canceled;
        cover.position = Vector3.Zero;
        return cover;
    }

    private void DropTouchCover()
    {
        if (savedTouchCover != null) spareTouchCover = savedTouchCover;
        savedTouchCover = null;
    }
}
