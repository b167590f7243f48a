using Velquin.Engine;
using Velquin.Game.Music;

namespace Velquin.Game.Gameplay;

/// <summary>
/// Sits on the ball and measures every landing against the beat twice: the time the ball first
/// touches its target tile minus that tile's time on the ball's song clock, and the same moment
/// against the song as it is heard (the audio's position at the landing, taken onto the run's
/// time across the plays of endless mode), so a drift between the ball and the song shows.
/// </summary>
public sealed class LandingRecorder : Component
{
    public Ball ball = null!;

    /// <summary>The music controller whose audio is heard; none records no audio errors.</summary>
    public MusicGameController? music;

    public int landings;

    /// <summary>Landing errors in seconds against the ball's song clock, in landing order.</summary>
    public readonly List<double> errors = new(1 << 16);

    /// <summary>Game-clock times of the landings on their targets, in landing order.</summary>
    public readonly List<double> landingTimes = new(1 << 16);

    /// <summary>Landing errors in seconds against the heard song (the reported position less the run's audio offset), in landing order.</summary>
    public readonly List<double> audioErrors = new(1 << 16);

    /// <summary>The recorder on the run's ball, made there when it has none yet (the result screen keeps one on every run).</summary>
    public static LandingRecorder On(GameplayController gc, MusicGameController? music) =>
        gc.ball.gameObject.GetComponent<LandingRecorder>()
        ?? gc.ball.gameObject.AddComponent(new LandingRecorder { ball = gc.ballScript, music = music });

    /// <summary>Signed mean and standard deviation of the landings against the heard song, in milliseconds; none before a landing.</summary>
    public (double mean, double spread)? HeardTimingMs()
    {
        int n = audioErrors.Count;
        if (n == 0) return null;
        double sum = 0;
        for (int i = 0; i < n; i++) sum += audioErrors[i];
        double mean = sum / n, sq = 0;
        for (int i = 0; i < n; i++) sq += (audioErrors[i] - mean) * (audioErrors[i] - mean);
        return (mean * 1000, Math.Sqrt(sq / n) * 1000);
    }

    /// <summary>
    /// A new run on the same gameplay (Play again, Restart): its landings are timed on their own,
    /// and its song, started again from the top, is followed from its first play. The count of
    /// <see cref="landings"/> goes on.
    /// </summary>
    public void StartOver()
    {
        errors.Clear();
        landingTimes.Clear();
        audioErrors.Clear();
        target = null;
        play = -1;
        playStart = 0;
    }

    private PlaneInfo? target;
    private int play = -1;
    private double playStart;
    private float lastPitch;

    protected override void FixedUpdate()
    {
        target = ball.info;
        FollowPlays();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Contacts after the run has ended count for nothing, for the ball as for the figures.
        if (!collision.gameObject.CompareTag("plane") || ball.gameplayController?.state == STATE.GAMEOVER) return;
        landings++;
        if (target == null || !ReferenceEquals(collision.gameObject, target.tf.gameObject)) return;
        // The drop onto the tile a continue waits above is not a timed landing: the song starts there.
        if (ball.isContinue) return;
        double songTime = ball.clock.At(collision.time);
        landingTimes.Add(collision.time);
        errors.Add(songTime - target.second);

        var audio = music?.audioCom;
        if (audio == null || !audio.isPlaying || audio.pitch <= 0f) return;
        FollowPlays();
        // The audio reads as at the step's time; the landing comes that much later within the step.
        double position = audio.timeAsDouble + audio.pitch * (collision.time - Time.timeAsDouble);
        audioErrors.Add(playStart + position / audio.pitch - ball.audioOffset - target.second);
    }

    /// <summary>Each play ends at the loop point, heard at the pitch it was played with; the next starts there on the run's time.</summary>
    private void FollowPlays()
    {
        var m = music;
        var audio = m?.audioCom;
        if (m == null || audio == null) return;
        if (play < 0) play = m.numLoopTime;
        else if (m.numLoopTime != play)
        {
            playStart += (double)(m.audioLength - 0.2f) / lastPitch;
            play = m.numLoopTime;
        }
        lastPitch = audio.pitch;
    }
}
