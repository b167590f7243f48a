using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Services;

namespace Velquin.Game.Gameplay;

/// <summary>
/// The ball: lands on every tile on its beat by planning each flight on the step after a landing,
/// spins, keeps its trail straight, falls, freezes and thaws, and keeps its own song clock.
/// Steering by touch is in the other half of this class.
/// </summary>
public sealed partial class Ball : Component
{
    private const string PLANE_TAG = "plane";
    private const string GROUND_TAG = "Ground";

    /// <summary>Below the target's height by this much, the ball has missed it.</summary>
    private const float FallDepth = 6f;

    /// <summary>How far above a missed tile's landing point a practice puts the ball.</summary>
    private const float CaughtClearance = 0.02f;

    /// <summary>
    /// The shortest flight the ball can make. With less time than this left to the target's beat
    /// (beats too close together, as the rising pitch of endless mode makes them in the end) the
    /// ball cannot be on that beat: it rolls off the side of its tile and falls, and the run ends there instead of going on out of step with the music.
    /// </summary>
    private const float ShortestFlightSeconds = 0.12f;
    private const float LateFlightSeconds = 0.3f;

    /// <summary>Sideways speed at which a ball that cannot make its beat rolls off its tile.</summary>
    private const float SlideOffSpeed = 6f;

    private const float DipDepth = 0.2f;
    private const float DipDownSeconds = 0.05f;
    private const float DipUpSeconds = 0.2f;

    private static readonly string[] TailColorHex = { "#CD94E7FF", "#D448B9FF", "#2F8FEEFF", "#2FEE97FF" };
    private const string DefaultTailColorHex = "#00BAFFFF";

    /// <summary>
    /// The launch's upward speed as a share of g·T (g the world's gravity, T the flight's time). At
    /// ½ the rise is exactly what gravity takes back over T, so the ball is at the tile's height on
    /// the beat; more leaves it above the tile then (every landing late), less brings it down early.
    /// </summary>
    public float bounceSpeed = 0.5f;
    public bool firstTimeRun = true;
    public bool isContinue;
    public GameplayController? gameplayController;
    public int nextTarget;
    public PlaneInfo? info;
    public double currentTime;
    public Transform? ballTail;
    public ParticleSystem? particle;
    public Rigidbody? ballRigidbody;
    public Vector3 saveSpeed;
    public ObjectFreeze? freezeObj;
    public bool isPause;

    /// <summary>The game-clock time at which the song went on again after a continue.</summary>
    private double resumeAt;

    // The trail was playing when the ball was frozen, and plays again when it thaws.
    private bool tailWasPlaying;

    /// <summary>The ball's song clock; the follower and the landing recorder read it too.</summary>
    public SongClock clock = new();

    /// <summary>Game-clock time of the run's first landing: song time 0 (kept by <see cref="clock"/>).</summary>
    public double timeStart { get => clock.start; set => clock.start = value; }

    /// <summary>Game-clock time at which the ball's clock last stopped (kept by <see cref="clock"/>).</summary>
    public double timeAtPause { get => clock.pausedAt; set => clock.pausedAt = value; }

    /// <summary>Total seconds by which the ball's song clock lags the game clock (kept by <see cref="clock"/>).</summary>
    public double deltaTimeAfterResume { get => clock.offset; set => clock.offset = value; }

    /// <summary>Seconds by which the heard song lags the audio's reported position in this run (the player's audio offset).</summary>
    public double audioOffset;
    public float secondToNextSpot;
    public bool isNeedUpdateVelocity;
    public Color[] ballTailColor = Array.Empty<Color>();
    public Color defaultBallTailColor;
    public int indexColor;
    public int countDiamond;
    public Vector3 savedLastPosition;

    /// <summary>Set when the run ended because the target's beat came sooner than the shortest flight.</summary>
    public bool beatOutOfReach;

    // Made once, so a landing on a diamond tile does not allocate a callback.
    private Action? diamondPickup;

    /// <summary>Writes down every run of this ball as a replay.</summary>
    public Replays.ReplayRecorder recorder = new();

    /// <summary>The replay that drives this run in place of the player's hands; none for a played run.</summary>
    public Replays.ReplayPlayback? playback;

    /// <summary>Seconds on the ball's song clock: 0 at the run's first landing, stopped while frozen or fallen.</summary>
    public double songTime => clock.At(Time.timeAsDouble);

    protected override void Start()
    {
        gameplayController = GetComponentInParent<GameplayController>();
        ballRigidbody = GetComponent<Rigidbody>();
        particle = ballTail?.GetComponent<ParticleSystem>();
        saveSpeed = Vector3.Zero;
        nextTarget = 0;
        currentTime = 0f;
        clock = new SongClock();
        isPause = false;
        ballTailColor = new Color[TailColorHex.Length];
        for (int i = 0; i < TailColorHex.Length; i++) ballTailColor[i] = AndroidUtils.hexToColor(TailColorHex[i]);
        defaultBallTailColor = AndroidUtils.hexToColor(DefaultTailColorHex);
    }

    protected override void OnCloned(CloneMap map)
    {
        // The callback would still call the original ball, and the touch records would be shared with it.
        diamondPickup = null;
        // Its own clock, not the original's.
        clock = clock.Copy();
        savedTouchCover = null;
        spareTouchCover = null;
        recorder = new Replays.ReplayRecorder();
        playback = null;
    }

    protected override void FixedUpdate()
    {
        var gc = gameplayController;
        var body = ballRigidbody;
        if (gc == null || body == null) return;
        if (gc.state == STATE.GAMEOVER) return;

        if (playback != null) playback.InStep(this, world!);
        else onProcessInputControl();
        if (gc.state != STATE.PLAYING) return;

        // Spin: a flight towards −z rolls the ball forwards; sideways motion tilts the axis.
        var t = transform;
        var position = t.localPosition;
        float dx = position.X - savedLastPosition.X;
        // About the ball's own centre, so its place (and the body's exact state) is left alone.
        t.RotateWorld(new Vector3(-1f, 10f * dx, 0f), -2f * saveSpeed.Z);
        savedLastPosition = position;

        if (ballTail != null)
        {
            // The quaternion's components taken as degrees keep the trail within about a degree of the world axes.
            var q = t.rotation;
            ballTail.rotation = Mathf.Euler(-q.X, -q.Y, -q.Z);
        }

        if (gc.isPractice && info != null && nextTarget > 0 && !isNeedUpdateVelocity && !isPause
            && body.velocity.Y < 0f && t.position.Y < info.tf.position.Y)
        {
            // Practice never falls: at the missed tile's beat the ball is put on it and goes on.
            // A little above the slab, so the physics does not report a second landing on it.
            t.position = info.tf.position + new Vector3(0f, CaughtClearance, 0f);
            LandOn(gc, info.tf.gameObject, missed: true);
            return;
        }
        if (info != null && t.localPosition.Y < info.tf.localPosition.Y - FallDepth) gc.gameover();

        if (isNeedUpdateVelocity) updateVelocityBall();

        // A ball rolling off a beat it cannot make keeps its way sideways.
        if (gc.state == STATE.PLAYING) recenterSideways();
    }

    /// <summary>
    /// Plans the flight to the target: a gravity and a launch velocity that put the ball on the
    /// target's place exactly when the ball's song clock reaches the target's time.
    /// </summary>
    public void updateVelocityBall()
    {
        var gc = gameplayController!;
        var target = info;
        if (target == null)
        {
            isNeedUpdateVelocity = false;
            return;
        }
        currentTime = Time.timeAsDouble;
        if (isContinue)
        {
            // The song went on at the step of the drop, which may be a step before this one.
            clock.GoOn(resumeAt);
            // The gap comes from where the audio stood when it paused: a played run records it, a replay takes it back.
            double gap = playback != null ? playback.Clock(world!, Replays.ReplayEventKind.ResumeGap) : gc.musicController.diffTimeAfterResume;
            if (gap != 0) recorder.Add(Replays.ReplayEventKind.ResumeGap, seconds: gap);
            clock.offset += gap;
            isContinue = false;
        }
        // The follower's correction changes this flight, never one in the air; a replay brings its own.
        if (playback != null) clock.pendingCorrection = playback.Clock(world!, Replays.ReplayEventKind.Correction);
        if (clock.pendingCorrection != 0) recorder.Add(Replays.ReplayEventKind.Correction, seconds: clock.pendingCorrection);
        clock.TakeCorrection();

        float T = (float)clock.TimeTo(target.second, currentTime);
        if (T < ShortestFlightSeconds)
        {
            // Out of reach: no lift and no way forward; the ball rolls off the outer side of its
            // tile, where no other tile stands (neighbouring tiles are further apart than a tile is long).
            secondToNextSpot = LateFlightSeconds;
            gc.computeGravity(LateFlightSeconds);
            var slide = new Vector3(transform.position.X < 0f ? -SlideOffSpeed : SlideOffSpeed, 0f, 0f);
            ballRigidbody!.velocity = slide;
            saveSpeed = slide;
            AdvanceTarget(gc);
            beatOutOfReach = true;
            gc.gameover();
            return;
        }
        secondToNextSpot = T;
        gc.computeGravity(T);

        var v = Velocity(target.tf.localPosition, T);
        ballRigidbody!.velocity = v;
        saveSpeed = v;
        AdvanceTarget(gc);
    }

    /// <summary>The flight is planned: the oldest of four passed tiles goes back to the pool.</summary>
    private void AdvanceTarget(GameplayController gc)
    {
        if (nextTarget >= 4) gc.clearPlanesAt(0);
        else nextTarget++;
        isNeedUpdateVelocity = false;
    }

    /// <summary>
    /// The launch velocity that reaches the height and forward place of <paramref name="to"/> after
    /// <paramref name="reachTime"/> seconds under the world's current gravity; never sideways.
    /// </summary>
    public Vector3 Velocity(Vector3 to, float reachTime)
    {
        var d = to - transform.localPosition;
        float g = world!.Physics.gravity.Length();
        return new Vector3(0f, d.Y / reachTime, d.Z / reachTime) + Vector3.UnitY * (bounceSpeed * g * reachTime);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var gc = gameplayController;
        if (gc == null || gc.state == STATE.GAMEOVER) return;
        if (nextTarget >= gc.trackedPlanes.Count)
        {
            nextTarget = 0;
            return;
        }
        if (isPause) return;

        var other = collision.gameObject;
        string otherTag = other.tag;
        if (otherTag == PLANE_TAG)
        {
            LandOn(gc, other, missed: false);
            return;
        }
        if (otherTag == GROUND_TAG)
        {
            gc.gameover();
            return;
        }
        AfterLanding(gc);
    }

    /// <summary>
    /// A landing on a tile; in practice also a tile the ball missed, which shows it was missed,
    /// counts nothing and is left at once as if it had been hit.
    /// </summary>
    private void LandOn(GameplayController gc, GameObject other, bool missed)
    {
        {
            ballRigidbody!.velocity = Vector3.Zero;
            if (missed) gc.markMissed(other);
            else gc.swapMat(other);
            Dip(other.transform);
            if (!missed) gc.increaseScore();
            if (nextTarget != 0)
            {
                if (info != null)
                {
                    info.doBorderAnimation();
                    info.hidePSystemIfNeeded(diamondPickup ??= onDiamondPicked);
                }
            }
            else
            {
                // The run's first tile is not in the tracked list and never carries a diamond.
                gc.firstPlaneInfo?.doBorderAnimation();
            }
            gc.musicController.CheckSpawnNext();
            isNeedUpdateVelocity = true;
        }
        AfterLanding(gc);
    }

    private void AfterLanding(GameplayController gc)
    {
        // The song restarts at the time of the tile just landed on, which info still names.
        if (isContinue)
        {
            gc.startGameAfterPause();
            resumeAt = Time.timeAsDouble;
        }
        info = gc.trackedPlanes[nextTarget];
        if (firstTimeRun)
        {
            gc.startGame();
            clock.start = Time.timeAsDouble;
            // The song is heard this much after the audio library plays it: the ball's clock
            // starts that much behind, so every landing falls on the heard beat.
            audioOffset = gc.menuController?.Settings.AudioOffsetSeconds ?? 0;
            clock.offset += audioOffset;
            // A practice's first tile stands for its marker: the clock starts at the marker's time.
            clock.offset -= gc.practiceStartSecond;
            firstTimeRun = false;
        }
    }

    /// <summary>The touched tile gives a little under the ball and comes back.</summary>
    private void Dip(Transform tile)
    {
        world!.Tweens.Sequence()
            .Append(tile.DOLocalMoveY(-DipDepth, DipDownSeconds).SetRelative().SetEase(Ease.InOutCirc))
            .Append(tile.DOLocalMoveY(DipDepth, DipUpSeconds).SetRelative().SetEase(Ease.InOutCirc));
    }

    /// <summary>A landed tile's diamond: every second one picked up is one for the player to keep.</summary>
    private void onDiamondPicked()
    {
        countDiamond++;
        var menu = gameplayController?.menuController;
        if (countDiamond < 2)
        {
            menu?.playSoundDiamond();
        }
        else
        {
            countDiamond = 0;
            menu?.receiveGiftDiamond();
        }
        swapBallTailColor();
    }

    public void setDefaultColorBallTail()
    {
        if (particle != null) particle.startColor = defaultBallTailColor;
    }

    public void swapBallTailColor()
    {
        if (ballTailColor.Length == 0) return;
        if (particle != null) particle.startColor = ballTailColor[indexColor];
        indexColor = (indexColor + 1) % ballTailColor.Length;
    }

    /// <summary>The chosen skin: the material of the ball's mesh.</summary>
    public void setupBallColor(Material mat)
    {
        var r = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (r != null) r.sharedMaterial = mat;
    }

    /// <summary>Back to the start of a new run. The diamonds counted towards the next award and the clock's start stay.</summary>
    public void reset()
    {
        nextTarget = 0;
        info = null;
        startPosition = Vector3.Zero;
        if (ballRigidbody != null) ballRigidbody.velocity = Vector3.Zero;
        indexColor = 0;
        clock.Reset();
        firstTimeRun = true;
        isContinue = false;
        // A run left while frozen (restarted, or back to the list) gets its trail back.
        if (tailWasPlaying) particle?.Play();
        tailWasPlaying = false;
        // A run starts with the ball waiting for a new press: the click or key that started it
        // (Play again, Restart, the song's row) is not its first touch.
        WaitForNewPress();
        recorder.MarkSetup(world!);
        beatOutOfReach = false;
        setDefaultColorBallTail();
    }

    /// <summary>The continue after a fall is offered: the ball waits to be dropped over its tile again.</summary>
    public void resetAtPause()
    {
        if (ballRigidbody != null) ballRigidbody.velocity = Vector3.Zero;
        isContinue = true;
        startPosition = Vector3.Zero;
    }

    public void setTimeAtPause() => clock.Stop(Time.timeAsDouble);

    public void decreaseNextTarget() => nextTarget--;

    public void computeDeltaTimeAtResume() => clock.GoOn(Time.timeAsDouble);

    /// <summary>Freezes the ball where it is, keeping the world's gravity and its velocity to put back on thawing.</summary>
    public void pause() => pause(Time.timeAsDouble);

    /// <summary>Freezes the ball as at game time <paramref name="at"/> (a replay's freeze between steps).</summary>
    public void pause(double at)
    {
        if (freezeObj != null) return;
        recorder.Add(Replays.ReplayEventKind.Freeze, seconds: recorder.SinceStepStart(world!, at));
        clock.Stop(at);
        // Read before doPause turns the gravity off.
        freezeObj = new ObjectFreeze(world!.Physics.gravity, ballRigidbody!.velocity);
        gameplayController!.doPause();
        ballRigidbody.velocity = Vector3.Zero;
        // The frozen ball leaves no trail: what it left fades, and the paused picture stands still.
        tailWasPlaying = particle?.isPlaying == true;
        particle?.Stop();
        isPause = true;
    }

    /// <summary>Thaws the ball: the interrupted flight goes on, its target time later by the length of the freeze.</summary>
    public void restore() => restore(Time.timeAsDouble);

    /// <summary>Thaws the ball as at game time <paramref name="at"/> (a replay's thaw between steps).</summary>
    public void restore(double at)
    {
        var saved = freezeObj;
        if (saved == null) return;
        recorder.Add(Replays.ReplayEventKind.Thaw, seconds: recorder.SinceStepStart(world!, at));
        clock.GoOn(at);
        world!.Physics.gravity = saved.physics;
        ballRigidbody!.velocity = saved.velocity;
        gameplayController!.resume();
        if (tailWasPlaying) particle?.Play();
        tailWasPlaying = false;
        freezeObj = null;
        isPause = false;
    }
}
