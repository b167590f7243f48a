using System.Runtime.Intrinsics;
using NWaves.Transforms;

namespace Velquin.Content.Import;

/// <summary>
/// Finds the beats of a song: an onset strength curve by spectral flux, the song's tempo by
/// autocorrelation of that curve through a comb of its multiples, with the octave (and a 3:2)
/// settled on the beat grid itself and the period fitted to the steady grid that best meets the
/// whole song, then the beat followed window by window where it drifts or changes
/// (<see cref="GridTracker"/>). A song whose beat is not clear enough is refused.
/// </summary>
public static class BeatTracker
{
    public const double MinBpm = 55;
    public const double MaxBpm = 210;

    /// <summary>The fastest tempo the octave check doubles to (a metronome at 180 BPM first looks like 90).</summary>
    public const double MaxDoubledBpm = 200;

    /// <summary>Songs shorter than this cannot show a steady beat.</summary>
    public const double MinSeconds = 8;

    /// <summary>Below this peak level (−60 dBFS) the file counts as silent.</summary>
    public const float SilencePeak = 0.001f;

    /// <summary>The autocorrelation at the beat period, against its value at lag 0, that a clear beat reaches.</summary>
    public const double MinPeriodicity = 0.12;

    /// <summary>Mean onset strength on the beats against the mean over the song that a clear beat reaches.</summary>
    public const double MinContrast = 1.6;


    /// <exception cref="ImportRefusedException">Silence, too short, no clear beat, or a changing tempo.</exception>
    public static BeatAnalysis Analyse(float[] mono, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(mono);
        var sink = new AnalysisSink();
        sink.Begin(1, sampleRate);
        sink.AddMono(mono);
        return sink.Analyse();
    }

    /// <summary>The beats of a song whose onset curve was made as it was decoded.</summary>
    /// <param name="frames">The song's length in samples of each channel; <paramref name="peak"/> its loudest mono sample.</param>
    /// <exception cref="ImportRefusedException">Silence, too short, or no clear beat.</exception>
    public static BeatAnalysis Analyse(OnsetCurve onset, long frames, float peak, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(onset);
        if (frames < MinSeconds * sampleRate)
            throw new ImportRefusedException($"the song is {frames / (double)sampleRate:0.0} s long; at least {MinSeconds:0} s are needed to find its beat");
        if (peak < SilencePeak) throw new ImportRefusedException("the song is silent");

        double[] acf = Autocorrelation(onset.Strength);
        double fps = onset.FramesPerSecond;

        double period = BestPeriod(acf, fps);
        double periodicity = Interpolate(acf, period) / acf[0];
        period = SettleOctave(onset.Strength, period, fps);
        period = RefinePeriod(acf, period);
        (period, double gridPhase) = FitGrid(onset.Strength, period);
        periodicity = Math.Max(periodicity, Interpolate(acf, period) / acf[0]);

        // A first path free of the steady grid: where it holds another tempo than the grid's
        // (not an octave of it: the comb settled on a 3:2), the steady grid is fitted to that.
        var free = GridTracker.Track(onset.Strength, period, gridPhase, 0);
        double held = MedianPeriod(free, onset.FirstActive, onset.LastActive);
        double ratio = held / period;
        if (Math.Abs(ratio - 1) > 0.01 && Math.Abs(ratio - 2) > 0.02 && Math.Abs(ratio - 0.5) > 0.005)
            (period, gridPhase) = FitGrid(onset.Strength, held);
        // A song played to one tempo (its free path on the steady grid or halfway between its
        // beats) is tracked again held to that grid's phase where the onsets allow, so a stretch
        // of offbeat accents does not take the landings half a beat off. A song that drifts or
        // changes tempo keeps its free path.
        var path = Steady(GridTracker.Beats(onset.Strength, free, onset.FirstActive, onset.LastActive), period, gridPhase, fps)
            ? GridTracker.Track(onset.Strength, period, gridPhase, GridTracker.SteadyBonus, free.Scores)
            : free;
        double[] beatFrames = FromFirstStrongBeat(onset.Energy, GridTracker.Beats(onset.Strength, path, onset.FirstActive, onset.LastActive));
        double contrast = Contrast(onset.Strength, beatFrames);
        if (periodicity < MinPeriodicity || contrast < MinContrast || beatFrames.Length < 8)
            throw new ImportRefusedException(
                $"no steady beat can be followed with confidence (periodicity {periodicity:0.00}, contrast {contrast:0.00}); only music with a clear beat can be imported");

        int[] beats = beatFrames.Select(f => (int)Math.Round(f * onset.Hop)).ToArray();
        // The tempo: the period the path holds longest (its median), or, where that is within a
        // percent of the steady grid fitted to the whole song, that grid's, which says it closer
        // than the path's steps of a quarter of a percent.
        held = MedianPeriod(path, onset.FirstActive, onset.LastActive);
        double framesPerBeat = Math.Abs(held / period - 1) <= 0.01 ? period : held;
        double bpm = 60.0 * fps / framesPerBeat;
        return new BeatAnalysis(beats, bpm, periodicity, contrast);
    }

    /// <summary>
    /// Whether three in four of the free path's beats lie within 30 ms of the steady grid's beats
    /// or of the points halfway between them: a song played to one tempo, whose free path may
    /// still take a stretch of offbeats. A drifting band's beats move away from any steady grid
    /// by a beat within a minute, and a new tempo's from the old grid at once.
    /// </summary>
    private static bool Steady(double[] beats, double period, double phase, double fps)
    {
        if (beats.Length == 0) return false;
        double reach = 0.03 * fps, half = period / 2;
        int on = 0;
        foreach (double b in beats)
        {
            double off = (b - phase) / half;
            if (Math.Abs(off - Math.Round(off)) * half <= reach) on++;
        }
        return on >= 0.75 * beats.Length;
    }

    private static double MedianPeriod(GridTracker.Path path, int first, int last)
    {
        var held = new List<double>();
        for (int w = 0; w < path.Centres.Length; w++)
            if (path.Centres[w] >= first && path.Centres[w] <= last) held.Add(path.Periods[w]);
        if (held.Count == 0) held.AddRange(path.Periods);
        held.Sort();
        return held[held.Count / 2];
    }

    /// <summary>
    /// The beats from the first strong one: the first as loud as a quarter of the song's median
    /// beat (6 dB below it in level), so a quiet intro, or a pickup played softer than the song,
    /// gets no landing and the first landing falls where the song sets in.
    /// </summary>
    private static double[] FromFirstStrongBeat(float[] energy, double[] beats)
    {
        if (beats.Length < 8) return beats;
        var loudness = beats.Select(b => energy[Math.Clamp((int)Math.Round(b), 0, energy.Length - 1)]).ToArray();
        var sorted = (float[])loudness.Clone();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2];
        int first = Array.FindIndex(loudness, v => v >= 0.25 * median);
        return first <= 0 ? beats : beats[first..];
    }

    /// <summary>Autocorrelation of the mean-free curve, through the FFT.</summary>
    private static double[] Autocorrelation(float[] x)
    {
        int n = 1;
        while (n < 2 * x.Length) n <<= 1;
        double mean = 0;
        foreach (float v in x) mean += v;
        mean /= x.Length;
        var input = new float[n];
        for (int i = 0; i < x.Length; i++) input[i] = (float)(x[i] - mean);
        var fft = new RealFft(n);
        var re = new float[n / 2 + 1];
        var im = new float[n / 2 + 1];
        fft.Direct(input, re, im);
        for (int i = 0; i < re.Length; i++)
        {
            re[i] = re[i] * re[i] + im[i] * im[i];
            im[i] = 0;
        }
        var output = new float[n];
        fft.Inverse(re, im, output);
        var acf = new double[x.Length];
        for (int i = 0; i < acf.Length; i++) acf[i] = output[i] / (double)(x.Length - i) * x.Length;
        if (acf[0] <= 0) acf[0] = 1;
        return acf;
    }

    private static double Interpolate(double[] a, double at)
    {
        int i = (int)at;
        if (i + 1 >= a.Length) return 0;
        double f = at - i;
        return a[i] * (1 - f) + a[i + 1] * f;
    }

    /// <summary>
    /// The lag whose comb of four multiples sums the most autocorrelation, weighted by a broad
    /// preference for tempos near 120 BPM, refined to a fraction of a frame.
    /// </summary>
    private static double BestPeriod(double[] acf, double fps)
    {
        double best = 0, bestScore = double.NegativeInfinity;
        for (double bpm = MinBpm; bpm <= MaxBpm; bpm += 0.1)
        {
            double lag = 60 * fps / bpm;
            double score = Comb(acf, lag);
            double octaves = Math.Log2(bpm / 120);
            score *= Math.Exp(-0.5 * octaves * octaves / (0.9 * 0.9));
            if (score > bestScore)
            {
                bestScore = score;
                best = lag;
            }
        }
        return best;
    }

    /// <summary>
    /// The period to a fraction of a frame: the peak of the autocorrelation near eight periods
    /// (or fewer where the song is short), by a parabola through its top three lags, divided by
    /// the count. The comb's tolerance of a frame would otherwise leave the tempo up to 1 % off.
    /// </summary>
    private static double RefinePeriod(double[] acf, double period)
    {
        int k = 8;
        while (k > 1 && (k + 1) * period + k + 2 >= acf.Length) k /= 2;
        int lo = (int)Math.Floor(k * period - k), hi = (int)Math.Ceiling(k * period + k);
        int best = lo;
        for (int i = Math.Max(1, lo); i <= hi && i + 1 < acf.Length; i++)
            if (acf[i] > acf[best]) best = i;
        if (best <= lo || best >= hi) return period;
        double a = acf[best - 1], b = acf[best], c = acf[best + 1];
        double denominator = a - 2 * b + c;
        double shift = denominator < 0 ? 0.5 * (a - c) / denominator : 0;
        return (best + Math.Clamp(shift, -0.5, 0.5)) / k;
    }

    /// <summary>
    /// The period, within half a percent of <paramref name="period"/>, of the steady grid that
    /// best meets the curve over the whole song (its mean strength at the grid's points, at the
    /// best phase): a song played to a steady tempo has one period that stays on its beats from
    /// the first to the last, where the autocorrelation's peaks leave it a few hundredths of a
    /// percent off, enough to drift a beat's length over four minutes.
    /// </summary>
    private static (double Period, double Phase) FitGrid(float[] o, double period)
    {
        double best = period, bestScore = double.NegativeInfinity, bestPhase = 0;
        for (double f = 0.995; f <= 1.005; f += 0.00005)
        {
            double p = period * f;
            int phases = (int)Math.Ceiling(p);
            for (int phase = 0; phase < phases; phase++)
            {
                double sum = 0;
                int n = 0;
                for (double t = phase; t < o.Length - 1; t += p, n++)
                {
                    int i = (int)t;
                    double frac = t - i;
                    sum += o[i] * (1 - frac) + o[i + 1] * frac;
                }
                double score = sum / n;
                if (score > bestScore)
                {
                    bestScore = score;
                    best = p;
                    bestPhase = phase;
                }
            }
        }
        return (best, bestPhase);
    }

    private static double Comb(double[] acf, double lag)
    {
        double sum = 0;
        for (int k = 1; k <= 4; k++)
        {
            // The peak of each multiple, allowing for a lag a little off the grid.
            double at = k * lag, m = double.NegativeInfinity;
            for (double d = -1; d <= 1; d += 0.5) m = Math.Max(m, Interpolate(acf, at + d));
            sum += m;
        }
        return sum;
    }

    /// <summary>
    /// Doubles the tempo when the points halfway between the beats carry nearly as much onset as
    /// the beats, and halves it when every other beat is nearly empty.
    /// </summary>
    private static double SettleOctave(float[] o, double period, double fps)
    {
        for (int round = 0; round < 2; round++)
        {
            var (on, mid, even, odd) = GridStrengths(o, period);
            if (mid > 0.97 * on && 60 * fps / (period / 2) <= MaxDoubledBpm) period /= 2;
            else if (Math.Min(even, odd) < 0.12 * Math.Max(even, odd) && 60 * fps / (period * 2) >= MinBpm) period *= 2;
            else break;
        }
        // A comb can also settle on three beats in two (or two in three): the grid whose points
        // carry more onset each is the beat; one a half-beat or a third off meets fewer onsets.
        double held = GridStrengths(o, period).On;
        foreach (double ratio in new[] { 2.0 / 3, 3.0 / 2 })
        {
            double other = period * ratio;
            double bpm = 60 * fps / other;
            if (bpm < MinBpm || bpm > MaxBpm) continue;
            double otherOn = GridStrengths(o, other).On;
            if (otherOn > 1.1 * held)
            {
                period = other;
                held = otherOn;
            }
        }
        return period;
    }

    /// <summary>
    /// Mean onset strength on the best-fitting grid of the period, halfway between (on the
    /// halfway grid's own best alignment within a frame, as the beats had theirs), and on its
    /// even and odd beats. Each point counts the whole rise within two frames of it: the flux of
    /// an onset spreads over neighbouring frames by where it falls between them, but its sum does not.
    /// </summary>
    private static (double On, double Mid, double Even, double Odd) GridStrengths(float[] o, double period)
    {
        double bestOn = -1, bestEven = 0, bestOdd = 0;
        int bestPhase = 0;
        int phases = Math.Max(1, (int)Math.Ceiling(period));
        for (int p = 0; p < phases; p++)
        {
            double on = 0, even = 0, odd = 0;
            int n = 0;
            for (double t = p; t + period / 2 + 2 < o.Length; t += period, n++)
            {
                double v = Rise(o, t);
                on += v;
                if ((n & 1) == 0) even += v; else odd += v;
            }
            if (n == 0 || on / n <= bestOn) continue;
            bestOn = on / n;
            bestEven = even / ((n + 1) / 2);
            bestOdd = odd / Math.Max(1, n / 2);
            bestPhase = p;
        }
        double bestMid = 0;
        for (int shift = -1; shift <= 1; shift++)
        {
            double mid = 0;
            int n = 0;
            for (double t = bestPhase; t + period / 2 + 2 < o.Length; t += period, n++) mid += Rise(o, t + period / 2 + shift);
            if (n > 0) bestMid = Math.Max(bestMid, mid / n);
        }
        return (bestOn, bestMid, bestEven, bestOdd);
    }

    private static double Rise(float[] o, double at)
    {
        int i = (int)Math.Round(at);
        double sum = 0;
        for (int k = Math.Max(0, i - 2); k <= Math.Min(o.Length - 1, i + 2); k++) sum += o[k];
        return sum;
    }

    /// <summary>The largest value within <paramref name="reach"/> frames of a fractional position.</summary>
    private static double Peak(float[] o, double at, int reach = 1)
    {
        int i = (int)Math.Round(at);
        double m = 0;
        for (int k = Math.Max(0, i - reach); k <= Math.Min(o.Length - 1, i + reach); k++) m = Math.Max(m, o[k]);
        return m;
    }

    private static double Contrast(float[] o, double[] beats)
    {
        double all = 0;
        foreach (float v in o) all += v;
        all /= o.Length;
        double on = 0;
        foreach (int b in beats) on += Peak(o, b);
        on /= Math.Max(1, beats.Length);
        return all <= 0 ? 0 : on / all;
    }
}

/// <summary>
/// The analysis side of an import: each block mixed to mono and into the onset curve as it is
/// decoded, with the song's loudest sample and its length; the beats once the song has all come.
/// </summary>
public sealed class AnalysisSink : IAudioSink
{
    private OnsetCurve.Builder? builder;
    private float[] mono = [];
    private int channels;

    public int SampleRate { get; private set; }

    public long Frames { get; private set; }

    public float Peak { get; private set; }

    public void Begin(int channels, int sampleRate)
    {
        this.channels = channels;
        SampleRate = sampleRate;
        builder = new OnsetCurve.Builder(sampleRate);
    }

    public void Add(ReadOnlySpan<short> samples)
    {
        int n = samples.Length / channels;
        if (mono.Length < n) mono = new float[n];
        var block = mono.AsSpan(0, n);
        DecodedAudio.MixToMono(samples, channels, block);
        AddMono(block);
    }

    internal void AddMono(ReadOnlySpan<float> block)
    {
        float peak = Peak;
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var most = Vector256<float>.Zero;
            for (; i + 8 <= block.Length; i += 8) most = Vector256.Max(most, Vector256.Abs(Vector256.Create(block.Slice(i, 8))));
            for (int k = 0; k < 8; k++) peak = Math.Max(peak, most.GetElement(k));
        }
        for (; i < block.Length; i++) peak = Math.Max(peak, Math.Abs(block[i]));
        Peak = peak;
        Frames += block.Length;
        builder!.Add(block);
    }

    /// <exception cref="ImportRefusedException">Silence, too short, or no clear beat.</exception>
    public BeatAnalysis Analyse() =>
        BeatTracker.Analyse((builder ?? throw new InvalidOperationException("no audio came")).Finish(), Frames, Peak, SampleRate);
}

/// <summary>The beats of a song: ascending sample positions, the tempo, and how sure the tracking was.</summary>
public sealed record BeatAnalysis(int[] Beats, double Bpm, double Periodicity, double Contrast);
