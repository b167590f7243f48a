using Velquin.Game.Gameplay;
using Velquin.Game.Scene;

namespace Velquin.Game.Autoplay;

/// <summary>What a headless run of one song came to.</summary>
public sealed class RunResult
{
    public string song = "";
    public int score;
    public int plays;
    public string archivement = "";
    public int landings;
    public bool fell;

    /// <summary>The run ended because a beat came sooner than the ball's shortest flight.</summary>
    public bool beatOutOfReach;

    /// <summary>Smallest gap between neighbouring beats of the song at its original speed, in seconds.</summary>
    public double shortestGapSeconds;

    /// <summary>Landing errors against the beat on the ball's song clock, in seconds, signed, in landing order.</summary>
    public List<double> landingErrors = new();

    /// <summary>Landing errors against the heard song, in seconds, signed, in landing order.</summary>
    public List<double> audioErrors = new();
    public double simSeconds;
    public double wallSeconds;
    public int diamondsAwarded;

    /// <summary>Tiles missed in a practice (where the ball goes on), and where and how fast the practice started.</summary>
    public int missed;
    public string? practice;

    /// <summary>Continues taken after falls, and the diamonds paid for them.</summary>
    public int continues;
    public int diamondsSpent;

    /// <summary>The figures of the run now standing in <paramref name="scene"/>.</summary>
    public static RunResult Of(GameScene scene, LandingRecorder recorder, string song, double simSeconds, double wallSeconds, long diamondsBefore)
    {
        var gc = scene.Menu.gameplayScript ?? throw new InvalidOperationException("no run is attached");
        return new RunResult
        {
            song = song,
            score = gc.score,
            plays = scene.Music.getNumLoopTimes(),
            archivement = gc.calculateArchivement().ToString(),
            landings = recorder.landings,
            // A practice never falls; its end is the end of the song's first play.
            fell = (gc.isGameOver() || scene.Menu.gameOverShown) && (!gc.isPractice || gc.ballScript.beatOutOfReach),
            beatOutOfReach = gc.ballScript.beatOutOfReach,
            shortestGapSeconds = scene.Music.mMinSample / (double)scene.Music.SampleRate(),
            landingErrors = new List<double>(recorder.errors),
            audioErrors = new List<double>(recorder.audioErrors),
            simSeconds = simSeconds,
            wallSeconds = wallSeconds,
            // A watched replay gives nobody its diamonds; it counts what its run earned.
            diamondsAwarded = scene.Menu.watching ? scene.Menu.watchDiamonds : (int)(scene.Config.DiamondsAddedHere() - diamondsBefore) + gc.diamondsSpent,
            continues = gc.continuesTaken,
            diamondsSpent = gc.diamondsSpent,
            missed = gc.missedTiles,
            practice = scene.Menu.practice is { } run ? $"{run.Marker}% at {run.Speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}x" : null,
        };
    }

    public double MeanAbsErrorMs => MeanAbsMs(landingErrors);
    public double MaxAbsErrorMs => MaxAbsMs(landingErrors);
    public double AbsErrorPercentileMs(double p) => AbsPercentileMs(landingErrors, p);

    public double MeanAbsAudioErrorMs => MeanAbsMs(audioErrors);
    public double MaxAbsAudioErrorMs => MaxAbsMs(audioErrors);
    public double AbsAudioErrorPercentileMs(double p) => AbsPercentileMs(audioErrors, p);

    public static double MeanAbsMs(IReadOnlyCollection<double> errors) => errors.Count == 0 ? 0 : errors.Average(Math.Abs) * 1000;

    public static double MaxAbsMs(IReadOnlyCollection<double> errors) => errors.Count == 0 ? 0 : errors.Max(Math.Abs) * 1000;

    /// <summary>The p-th percentile of the sizes of <paramref name="errors"/>, in milliseconds (nearest rank).</summary>
    public static double AbsPercentileMs(IReadOnlyCollection<double> errors, double p)
    {
        if (errors.Count == 0) return 0;
        var sorted = errors.Select(Math.Abs).OrderBy(e => e).ToArray();
        int i = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)] * 1000;
    }
}
