using Velquin.Engine;
using Velquin.Game.Music;

namespace Velquin.Game.Gameplay;

/// <summary>
/// Keeps the ball's song clock on the song that is heard. A device starts a stream on its next
/// period, not at the very moment asked, and its clock may run a little apart from the game's;
/// on every physics step of a run this measures how far the ball's clock is ahead of the heard
/// song and hands the gap to the ball, which takes it in when it plans its next flight: a flight
/// in the air ends on the clock it was planned on, so the ball lands on its beat, and the next
/// one is timed to the song as heard at its start. A flight takes in at most
/// <see cref="MaxCorrection"/>, and a clock that is ahead falls back by less than one physics
/// step, so the ball's clock never runs backwards from one step to the next. With virtual audio, which follows the game
/// clock exactly, nothing changes.
/// </summary>
public sealed class SongClockFollower : Component
{
    /// <summary>Largest correction taken into one flight, in seconds; a larger gap is taken over several flights.</summary>
    public const double MaxCorrection = 0.02;

    /// <summary>Gaps below this are left alone: well under what a landing may miss the heard beat by.</summary>
    public const double DeadBand = 0.00002;

    /// <summary>A gap this large is not drift but a moment of change (a wrap seen on one side only); it is skipped.</summary>
    public const double IgnoreAbove = 0.1;

    /// <summary>The menu whose gameplay is followed; the one on the same object when not set.</summary>
    public IRunMenu? menu;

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
        menu ??= GetComponent<IRunMenu>();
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

        double songClock = ball.clock.At(Time.timeAsDouble);
        double heard = playStart + audio.timeAsDouble / audio.pitch - ball.audioOffset;
        double gap = songClock - heard;
        lastGap = gap;
        measuredSteps++;
        if (Math.Abs(gap) > IgnoreAbove) return;
        // The latest gap stands for the next flight; the one in the air keeps its clock.
        double fallBack = Math.Min(MaxCorrection, 0.9 * Time.fixedDeltaTimeAsDouble);
        ball.clock.pendingCorrection = Math.Abs(gap) < DeadBand ? 0 : Math.Clamp(gap, -MaxCorrection, fallBack);
    }
}
