using Velquin.Engine;
using Velquin.Game.Gameplay;
using Velquin.Game.Menu;

namespace Velquin.Game.Music;

/// <summary>
/// Keeps the ball's song clock on the song that is heard. A device starts a stream on its next
/// period, not at the very moment asked, and its clock may run a little apart from the game's;
/// on every physics step of a run this measures how far the ball's clock is ahead of the heard
/// song and lets the ball's clock run up to <see cref="MaxRateOffset"/> slower or faster until
/// the two agree. The correction is gathered on the ball and taken in when the next flight is
/// planned: a flight in the air ends on the clock it was planned on, so the ball lands on its
/// beat. The ball's clock never runs backwards, and with virtual audio, which follows the game
/// clock exactly, nothing changes.
/// </summary>
public sealed class SongClockFollower : Component
{
    /// <summary>Largest change of the ball's clock rate: 0.5 %.</summary>
    public const double MaxRateOffset = 0.005;

    /// <summary>A gap is taken out at about this many seconds per second of gap, within the rate limit.</summary>
    public const double FollowSeconds = 0.25;

    /// <summary>Gaps below this are left alone: well under what a landing may miss the heard beat by.</summary>
    public const double DeadBand = 0.00002;

    /// <summary>A gap this large is not drift but a moment of change (a wrap seen on one side only); it is skipped.</summary>
    public const double IgnoreAbove = 0.1;

    /// <summary>The menu whose gameplay is followed; the one on the same object when not set.</summary>
    public MenuController? menu;

    /// <summary>The music controller playing the song; the one on the same object when not set.</summary>
    public MusicGameController? music;

    /// <summary>The last gap measured, in seconds: the ball's song clock minus the heard song, on the run's time.</summary>
    public double lastGap;

    /// <summary>Physics steps on which a gap was measured.</summary>
    public long measuredSteps;

    private GameplayController? run;
    private int play;
    private double playStart;
    private float lastPitch;

    protected override void Start()
    {
        menu ??= GetComponent<MenuController>();
        music ??= GetComponent<MusicGameController>();
    }

    protected override void FixedUpdate()
    {
        var gc = menu?.gameplayScript;
        var audio = music?.audioCom;
        var ball = gc?.ballScript;
        if (gc == null || ball == null || audio == null || music == null) { run = null; return; }
        if (!ReferenceEquals(gc, run) || ball.firstTimeRun)
        {
            run = gc;
            play = music.numLoopTime;
            playStart = 0;
            lastPitch = audio.pitch;
            return;
        }
        if (music.numLoopTime != play)
        {
            // Each play ends at the loop point, heard at the pitch it was played with.
            playStart += (double)(music.audioLength - 0.2f) / lastPitch;
            play = music.numLoopTime;
        }
        lastPitch = audio.pitch;
        if (gc.state != STATE.PLAYING || ball.isPause || ball.isContinue || !audio.isPlaying || audio.pitch <= 0f) return;

        // The ball's clock as it will read once the correction gathered so far is taken in.
        double songClock = Time.timeAsDouble - ball.timeStart - ball.deltaTimeAfterResume - ball.pendingClockCorrection;
        double heard = playStart + audio.timeAsDouble / audio.pitch;
        double gap = songClock - heard;
        lastGap = gap;
        measuredSteps++;
        if (Math.Abs(gap) < DeadBand || Math.Abs(gap) > IgnoreAbove) return;
        double step = Time.fixedDeltaTime;
        double rate = Math.Clamp(gap / FollowSeconds, -MaxRateOffset, MaxRateOffset);
        ball.pendingClockCorrection += rate * step;
    }
}
