using System.Globalization;

namespace Velquin.Game.Song;

/// <summary>
/// The player's fix of an own song's beat: its landings as imported (the start at sample 0, then
/// one a beat), moved all together by a whole number of milliseconds, thinned to every other one
/// or doubled with one halfway between each two, or laid again from eight tapped beats on. Every
/// landing is worked out again from the landings the panel opened with (or the last re-tracking)
/// and the whole offset, so a nudge moves each landing by exactly the offset in samples, rounded
/// once, and halving then doubling gives back the very landings there were.
/// </summary>
public sealed class BeatAdjustment
{
    /// <summary>No two landings closer than this (as the import keeps them).</summary>
    public const double MinGapSeconds = 0.2;

    /// <summary>The last landing keeps this much of the clip after it (the end margin of the import).</summary>
    public const double EndMarginSeconds = 0.2;

    /// <summary>The fewest landings a song keeps, the start counted.</summary>
    public const int MinEvents = 8;

    /// <summary>How far the offset goes either way.</summary>
    public const int MaxOffsetMs = 2000;

    /// <summary>The taps that re-track the beat.</summary>
    public const int TapsNeeded = 8;

    /// <summary>The fewest landings the taps lay from the first of them to the end.</summary>
    public const int MinLaid = 4;

    /// <summary>Each gap between taps within this share of their mean.</summary>
    public const double TapEvenness = 0.25;

    /// <summary>Tapped tempos from this to <see cref="MaxTapBpm"/>.</summary>
    public const double MinTapBpm = 40;

    public const double MaxTapBpm = 240;

    private int[] basis;
    private readonly int length;

    public int SampleRate { get; }

    /// <summary>The whole offset from the landings the panel opened with (or from the last re-tracking), in milliseconds.</summary>
    public int OffsetMs { get; private set; }

    /// <summary>Doublings (positive) or halvings (negative) of the tempo from those landings.</summary>
    public int TempoSteps { get; private set; }

    /// <summary>Whether the beat was re-tracked from taps since the panel opened.</summary>
    public bool Retracked { get; private set; }

    /// <summary>The landings now: the start at sample 0, then ascending, each in the clip.</summary>
    public int[] Landings { get; private set; }

    /// <summary>The landings the panel opened with.</summary>
    public int[] Original { get; }

    /// <summary>Whether the landings differ from those the panel opened with.</summary>
    public bool Changed => !Landings.AsSpan().SequenceEqual(Original);

    /// <param name="landings">The song's landings: the start at 0, then ascending.</param>
    /// <param name="sampleRate">Sample frames per second of the positions.</param>
    /// <param name="clipFrames">How long the clip is, in sample frames.</param>
    public BeatAdjustment(int[] landings, int sampleRate, int clipFrames)
    {
        ArgumentNullException.ThrowIfNull(landings);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (landings.Length < 2 || landings[0] != 0) throw new ArgumentException("the landings start at sample 0 and have one more at least", nameof(landings));
        SampleRate = sampleRate;
        length = clipFrames;
        Original = (int[])landings.Clone();
        basis = (int[])landings.Clone();
        Landings = (int[])landings.Clone();
    }

    private int Gap => (int)Math.Ceiling(MinGapSeconds * SampleRate);

    /// <summary>The latest sample a landing may fall on.</summary>
    private int Latest => length - (int)Math.Ceiling(EndMarginSeconds * SampleRate) - Gap;

    /// <summary>Samples of <paramref name="ms"/> milliseconds, rounded to the nearest.</summary>
    public int Samples(int ms) => (int)Math.Round(ms * (double)SampleRate / 1000.0, MidpointRounding.AwayFromZero);

    /// <summary>Moves every landing after the start by <paramref name="ms"/> milliseconds (later when positive).</summary>
    /// <returns>Null when done; else why not, in one line.</returns>
    public string? Nudge(int ms)
    {
        int next = OffsetMs + ms;
        if (Math.Abs(next) > MaxOffsetMs) return $"The offset goes no further than {MaxOffsetMs} ms either way";
        var landings = Make(basis, TempoSteps, next);
        if (landings.Length < MinEvents) return $"Only {Count(landings.Length, "landing")} would be left; {MinEvents} are needed";
        OffsetMs = next;
        Landings = landings;
        return null;
    }

    /// <summary>Keeps every other landing: the first after the start, the third, and so on.</summary>
    public string? Halve()
    {
        var landings = Make(basis, TempoSteps - 1, OffsetMs);
        if (landings.Length < MinEvents) return $"Halved, only {Count(landings.Length, "landing")} would be left; {MinEvents} are needed";
        TempoSteps--;
        Landings = landings;
        return null;
    }

    /// <summary>Puts a landing halfway between each two after the start.</summary>
    public string? Double()
    {
        var landings = Make(basis, TempoSteps + 1, OffsetMs);
        int closest = int.MaxValue;
        for (int i = 2; i < landings.Length; i++) closest = Math.Min(closest, landings[i] - landings[i - 1]);
        if (closest < Gap)
            return string.Format(CultureInfo.InvariantCulture, "Doubled, landings would come {0:0.00} s apart; {1:0.0} s is the closest", (double)closest / SampleRate, MinGapSeconds);
        TempoSteps++;
        Landings = landings;
        return null;
    }

    /// <summary>
    /// Lays the beat again from the tapped beats on: the landings before the first tap stay; from
    /// it on, one a beat from the tapped tempo and phase (the line that fits the taps best) to the
    /// end, followed on the song's beat where <paramref name="follow"/> is given, else on the
    /// tapped grid as it is. The offset and the tempo steps count from the new landings.
    /// </summary>
    /// <param name="taps">Where the tapped beats lie in the song, in seconds, in the order tapped.</param>
    /// <returns>Null when done; else why the taps are refused, in one line.</returns>
    /// <param name="follow">
    /// Follows the song's beat from a first beat and a beat's length (both in seconds) to its end,
    /// giving the beats in seconds; null lays the tapped grid as it is.
    /// </param>
    public string? Retrack(IReadOnlyList<double> taps, Func<double, double, double[]>? follow = null)
    {
        ArgumentNullException.ThrowIfNull(taps);
        if (taps.Count < TapsNeeded) return TooFewTaps(taps.Count);
        for (int i = 0; i < taps.Count; i++)
            if (!double.IsFinite(taps[i]) || (i > 0 && taps[i] <= taps[i - 1])) return "The taps are not in order";
        int n = taps.Count;
        double mean = (taps[n - 1] - taps[0]) / (n - 1);
        double bpm = 60.0 / mean;
        if (bpm > MaxTapBpm) return string.Format(CultureInfo.InvariantCulture, "The taps came too fast ({0:0} BPM); {1:0} is the most", bpm, MaxTapBpm);
        if (bpm < MinTapBpm) return string.Format(CultureInfo.InvariantCulture, "The taps came too slowly ({0:0} BPM); {1:0} is the least", bpm, MinTapBpm);
        for (int i = 1; i < n; i++)
        {
            double gap = taps[i] - taps[i - 1];
            if (Math.Abs(gap - mean) > TapEvenness * mean)
                return string.Format(CultureInfo.InvariantCulture, "The taps are uneven ({0:0.00} s after {1:0.00} s on average): tap every beat, steadily", gap, mean);
        }
        // The least-squares line through (k, tap k): its slope the period, its value at 0 the first beat.
        double kMean = (n - 1) / 2.0, tMean = 0;
        for (int i = 0; i < n; i++) tMean += taps[i];
        tMean /= n;
        double sxy = 0, sxx = 0;
        for (int i = 0; i < n; i++)
        {
            sxy += (i - kMean) * (taps[i] - tMean);
            sxx += (i - kMean) * (i - kMean);
        }
        double period = sxy / sxx * SampleRate;
        double first = (tMean - sxy / sxx * kMean) * SampleRate;
        var landings = new List<int>(Landings.Length) { 0 };
        double from = first - period / 2;
        foreach (int l in Landings)
            if (l > 0 && l < from) landings.Add(l);
        int kept = landings.Count;
        // As the import lays them: the last a beat before the end margin, for the next play's first jump.
        double last = length - EndMarginSeconds * SampleRate - period;
        double[] beats = follow?.Invoke(first / SampleRate, period / SampleRate) ?? [];
        int count = follow == null ? int.MaxValue : beats.Length;
        for (int k = 0; k < count; k++)
        {
            double at = follow == null ? first + k * period : beats[k] * SampleRate;
            if (at > Math.Min(last, Latest)) break;
            int s = (int)Math.Round(at);
            if (s < Gap || s - landings[^1] < Gap) continue;
            landings.Add(s);
        }
        int laid = landings.Count - kept;
        if (laid < MinLaid) return $"Only {Count(laid, "landing")} fit from the taps to the end; {MinLaid} are needed";
        if (landings.Count < MinEvents) return $"Only {Count(landings.Count, "landing")} would be left; {MinEvents} are needed";
        basis = [.. landings];
        Landings = (int[])basis.Clone();
        OffsetMs = 0;
        TempoSteps = 0;
        Retracked = true;
        return null;
    }

    /// <summary>What a run of taps too short to re-track is told.</summary>
    public static string TooFewTaps(int taps) => $"Only {Count(taps, "tap")}: tap {TapsNeeded} beats in a row";

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    /// <summary>The landings of <paramref name="from"/> at <paramref name="steps"/> doublings and the offset, those that stay in the clip.</summary>
    private int[] Make(int[] from, int steps, int offsetMs)
    {
        var beats = new List<int>(from.Length);
        for (int i = 1; i < from.Length; i++) beats.Add(from[i]);
        for (int s = 0; s > steps; s--)
        {
            var kept = new List<int>(beats.Count / 2 + 1);
            for (int i = 0; i < beats.Count; i += 2) kept.Add(beats[i]);
            beats = kept;
        }
        for (int s = 0; s < steps; s++)
        {
            var both = new List<int>(beats.Count * 2);
            for (int i = 0; i < beats.Count; i++)
            {
                both.Add(beats[i]);
                if (i + 1 < beats.Count) both.Add(beats[i] + (beats[i + 1] - beats[i]) / 2);
            }
            beats = both;
        }
        int shift = Samples(offsetMs);
        var result = new List<int>(beats.Count + 1) { 0 };
        foreach (int b in beats)
        {
            long at = (long)b + shift;
            if (at < Gap || at > Latest) continue;
            result.Add((int)at);
        }
        return [.. result];
    }

    /// <summary>The tempo of the landings now: 60 s over their median gap.</summary>
    public double Bpm
    {
        get
        {
            if (Landings.Length < 3) return 0;
            var gaps = new int[Landings.Length - 2];
            for (int i = 2; i < Landings.Length; i++) gaps[i - 2] = Landings[i] - Landings[i - 1];
            Array.Sort(gaps);
            return 60.0 * SampleRate / gaps[gaps.Length / 2];
        }
    }
}
