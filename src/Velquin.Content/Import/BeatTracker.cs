using NWaves.Transforms;

namespace Velquin.Content.Import;

/// <summary>
/// Finds the beats of a song: an onset strength curve by spectral flux, the tempo by
/// autocorrelation of that curve through a comb of its multiples with the octave settled on the
/// beat grid itself, the beats placed by dynamic programming along the curve, and each beat then
/// moved to the sample where its onset's attack starts. A song whose beat is not clear enough, or
/// whose tempo moves, is refused.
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

    /// <summary>Share of the song's windows whose own tempo may differ from the song's before it counts as changing.</summary>
    public const double MaxOffTempoShare = 0.2;

    // How far a beat may move to its attack, and how strongly the attack must rise to count.
    private const double SnapSeconds = 0.05;
    private const double MinAttackRise = 2.0;

    /// <exception cref="ImportRefusedException">Silence, too short, no clear beat, or a changing tempo.</exception>
    public static BeatAnalysis Analyse(float[] mono, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(mono);
        if (mono.Length < MinSeconds * sampleRate)
            throw new ImportRefusedException($"the song is {mono.Length / (double)sampleRate:0.0} s long; at least {MinSeconds:0} s are needed to find its beat");
        float peak = 0;
        foreach (float v in mono) peak = Math.Max(peak, Math.Abs(v));
        if (peak < SilencePeak) throw new ImportRefusedException("the song is silent");

        var onset = OnsetCurve.Compute(mono, sampleRate);
        double[] acf = Autocorrelation(onset.Strength);
        double fps = onset.FramesPerSecond;

        double period = BestPeriod(acf, fps);
        double periodicity = Interpolate(acf, period) / acf[0];
        period = SettleOctave(onset.Strength, period, fps);
        period = RefinePeriod(acf, period);
        periodicity = Math.Max(periodicity, Interpolate(acf, period) / acf[0]);

        int[] beatFrames = PlaceBeats(onset.Strength, period, onset.LastActive);
        double contrast = Contrast(onset.Strength, beatFrames);
        double bpmFirst = 60 * fps / period;
        if (periodicity < MinPeriodicity || contrast < MinContrast || beatFrames.Length < 8)
            throw new ImportRefusedException(
                $"no steady beat can be followed with confidence (periodicity {periodicity:0.00}, contrast {contrast:0.00}); only music with a clear beat can be imported");
        CheckSteadyTempo(onset, period);

        var (beats, snapped) = SnapToAttacks(mono, sampleRate, onset, beatFrames);
        double samplesPerBeat = FitPeriod(beats);
        double bpm = 60.0 * sampleRate / samplesPerBeat;
        if (Math.Abs(bpm / bpmFirst - 1) > 0.05) bpm = bpmFirst;
        return new BeatAnalysis(beats, bpm, snapped, periodicity, contrast);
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
            if (mid > 0.93 * on && 60 * fps / (period / 2) <= MaxDoubledBpm) period /= 2;
            else if (Math.Min(even, odd) < 0.12 * Math.Max(even, odd) && 60 * fps / (period * 2) >= MinBpm) period *= 2;
            else break;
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

    /// <summary>
    /// Beats by dynamic programming: each frame's best score is its onset strength plus the best
    /// earlier score, less a penalty for an interval away from the period (squared log ratio).
    /// The path is traced back from the best frame in the last period of the music.
    /// </summary>
    private static int[] PlaceBeats(float[] o, double period, int lastActive)
    {
        const double tightness = 100;
        int end = Math.Min(o.Length, lastActive + 1);
        var score = new double[end];
        var back = new int[end];
        int lo = (int)Math.Round(period / 2), hi = (int)Math.Round(2 * period);
        var penalty = new double[hi + 1];
        for (int d = 1; d <= hi; d++)
        {
            double l = Math.Log(d / period);
            penalty[d] = tightness * l * l;
        }
        for (int t = 0; t < end; t++)
        {
            double best = 0;
            int from = -1;
            for (int d = lo; d <= hi && t - d >= 0; d++)
            {
                double s = score[t - d] - penalty[d];
                if (from < 0 || s > best)
                {
                    best = s;
                    from = t - d;
                }
            }
            score[t] = o[t] + (from >= 0 ? Math.Max(0, best) : 0);
            back[t] = from >= 0 && best > 0 ? from : -1;
        }
        int last = Math.Max(0, end - (int)Math.Ceiling(period));
        int at = last;
        for (int t = last; t < end; t++)
            if (score[t] > score[at]) at = t;
        var beats = new List<int>();
        while (at >= 0)
        {
            beats.Add(at);
            at = back[at];
        }
        beats.Reverse();
        // Before the music the path may stop early; the grid carries on to the start at the period.
        var before = new List<int>();
        for (double t = beats[0] - period; t >= 0; t -= period) before.Add((int)Math.Round(t));
        before.Reverse();
        before.AddRange(beats);
        return [.. before];
    }

    private static double Contrast(float[] o, int[] beats)
    {
        double all = 0;
        foreach (float v in o) all += v;
        all /= o.Length;
        double on = 0;
        foreach (int b in beats) on += Peak(o, b);
        on /= Math.Max(1, beats.Length);
        return all <= 0 ? 0 : on / all;
    }

    /// <summary>
    /// Refuses a song whose windows of about 12 s show, in more than a fifth of them, a clear
    /// tempo that is neither the song's nor an octave of it.
    /// </summary>
    private static void CheckSteadyTempo(OnsetCurve onset, double period)
    {
        double fps = onset.FramesPerSecond;
        int window = (int)(12 * fps), hop = (int)(6 * fps);
        if (onset.Strength.Length < 2 * window) return;
        int counted = 0, off = 0;
        double offBpm = 0;
        for (int start = 0; start + window <= onset.Strength.Length; start += hop)
        {
            var part = onset.Strength.AsSpan(start, window).ToArray();
            double[] acf = Autocorrelation(part);
            double local = BestPeriod(acf, fps);
            if (Interpolate(acf, local) / acf[0] < MinPeriodicity) continue;
            counted++;
            double ratio = local / period;
            bool same = false;
            foreach (double octave in new[] { 0.5, 1, 2, 1.5, 2.0 / 3 })
                if (Math.Abs(ratio / octave - 1) < 0.03) same = true;
            // A window whose comb prefers another octave is the same tempo if the song's lag fits it too.
            if (!same && Comb(acf, period) >= 0.85 * Comb(acf, local)) same = true;
            if (!same)
            {
                off++;
                offBpm = 60 * fps / local;
            }
        }
        if (counted >= 3 && off > MaxOffTempoShare * counted)
            throw new ImportRefusedException(
                $"the tempo changes during the song (about {60 * fps / period:0} BPM, elsewhere about {offBpm:0} BPM); only songs at one steady tempo can be imported");
    }

    /// <summary>
    /// Moves each beat to the first sample of the attack near it: the 1 ms block with the
    /// steepest rise of energy within 50 ms, then the first sample in it that stands out of what
    /// came before. Beats without a clear attack keep the grid of their snapped neighbours.
    /// </summary>
    private static (int[] Beats, int Snapped) SnapToAttacks(float[] x, int rate, OnsetCurve onset, int[] frames)
    {
        int block = Math.Max(8, rate / 1000);
        int reach = (int)(SnapSeconds * rate) / block;
        var beats = new int[frames.Length];
        var found = new bool[frames.Length];
        var rises = new double[frames.Length];
        int snapped = 0;
        Span<double> energy = stackalloc double[2 * reach + 13];
        for (int i = 0; i < frames.Length; i++)
        {
            int centre = onset.CentreSample(frames[i]);
            beats[i] = Math.Clamp(centre, 0, x.Length - 1);
            int firstBlock = centre / block - reach, lastBlock = centre / block + reach;
            if (firstBlock < 8 || (lastBlock + 4) * block > x.Length) continue;
            int best = -1;
            double bestRise = MinAttackRise;
            for (int k = 0; k < energy.Length; k++) energy[k] = BlockEnergy(x, (firstBlock - 8 + k) * block, block);
            for (int k = 8; k < 8 + 2 * reach + 1; k++)
            {
                double before = 0;
                for (int j = k - 8; j < k - 1; j++) before += energy[j];
                before = before / 7 + 1e-9;
                double after = Math.Max(energy[k], energy[k + 1]);
                double rise = after / before;
                if (rise > bestRise && after > 1e-7 * block)
                {
                    bestRise = rise;
                    best = k;
                }
            }
            if (best < 0) continue;
            int start = (firstBlock - 8 + best) * block;
            double floor = 0;
            for (int j = best - 8; j < best - 1; j++) floor += energy[j];
            floor = Math.Sqrt(floor / (7.0 * block));
            float top = 0;
            for (int s = start; s < start + 3 * block; s++) top = Math.Max(top, Math.Abs(x[s]));
            double threshold = Math.Max(3 * floor, floor + 0.15 * (top - floor));
            int attack = start + 2 * block;
            for (int s = start - block; s < start + 2 * block; s++)
                if (Math.Abs(x[s]) >= threshold) { attack = s; break; }
            beats[i] = attack;
            found[i] = true;
            rises[i] = bestRise;
        }
        // Sharp attacks (drums) set the grid; soft ones (pads, a slow synth) keep their place
        // only where it agrees with that grid, for their energy peaks later than the beat.
        var sharp = rises.Where((r, i) => found[i]).OrderBy(r => r).ToArray();
        double sharpRise = sharp.Length == 0 ? 0 : 0.3 * sharp[sharp.Length / 2];
        var strong = new bool[frames.Length];
        for (int i = 0; i < strong.Length; i++) strong[i] = found[i] && rises[i] >= sharpRise;
        DropOffGrid(beats, strong, 0.008 * rate);
        var soft = (int[])beats.Clone();
        FillUnsnapped(beats, strong);
        for (int i = 0; i < beats.Length; i++)
        {
            if (strong[i]) snapped++;
            else if (found[i] && Math.Abs(soft[i] - beats[i]) <= 0.006 * rate)
            {
                beats[i] = soft[i];
                snapped++;
            }
        }
        return (beats, snapped);
    }

    /// <summary>
    /// Unsnaps the beats whose attack lies off the grid their neighbours agree on: each beat's
    /// offset from a steady grid of the song's period is compared with the densest cluster of
    /// offsets among the snapped beats up to 24 beats away, so a stretch where another
    /// instrument's onsets stand in for the beat does not carry the grid off.
    /// </summary>
    private static void DropOffGrid(int[] beats, bool[] found, double tolerance)
    {
        var anchors = new List<int>();
        for (int i = 0; i < beats.Length; i++) if (found[i]) anchors.Add(i);
        if (anchors.Count < 4) return;
        double period = FitPeriod(anchors.Select(i => beats[i]).ToArray(), anchors.ToArray());
        var offset = new double[beats.Length];
        for (int i = 0; i < beats.Length; i++) offset[i] = beats[i] - i * period;
        double cluster = tolerance / 3;
        var off = new bool[beats.Length];
        var near = new List<double>();
        for (int i = 0; i < beats.Length; i++)
        {
            if (!found[i]) continue;
            near.Clear();
            for (int j = Math.Max(0, i - 24); j <= Math.Min(beats.Length - 1, i + 24); j++)
                if (found[j]) near.Add(offset[j]);
            double best = offset[i];
            int bestCount = -1;
            foreach (double c in near)
            {
                int count = 0;
                foreach (double d in near) if (Math.Abs(d - c) <= cluster) count++;
                if (count > bestCount) { bestCount = count; best = c; }
            }
            if (Math.Abs(offset[i] - best) > tolerance) off[i] = true;
        }
        for (int i = 0; i < beats.Length; i++)
            if (off[i]) found[i] = false;
    }

    private static double BlockEnergy(float[] x, int start, int length)
    {
        double e = 0;
        for (int s = start; s < start + length; s++) e += x[s] * (double)x[s];
        return e;
    }

    /// <summary>Beats without an attack take the place between their snapped neighbours, or the period beyond the last.</summary>
    private static void FillUnsnapped(int[] beats, bool[] found)
    {
        int n = beats.Length;
        var anchors = new List<int>();
        for (int i = 0; i < n; i++) if (found[i]) anchors.Add(i);
        if (anchors.Count < 2) return;
        double period = FitPeriod(anchors.Select(i => beats[i]).ToArray(), anchors.ToArray());
        for (int i = 0; i < n; i++)
        {
            if (found[i]) continue;
            int prev = anchors.FindLast(a => a < i), next = anchors.Find(a => a > i);
            if (prev >= 0 && next > 0 && next != 0)
                beats[i] = (int)Math.Round(beats[prev] + (beats[next] - beats[prev]) * (double)(i - prev) / (next - prev));
            else if (prev >= 0) beats[i] = (int)Math.Round(beats[prev] + (i - prev) * period);
            else beats[i] = (int)Math.Round(beats[next] - (next - i) * period);
        }
    }

    /// <summary>The least-squares period of beats numbered 0, 1, 2, … (or by <paramref name="index"/>).</summary>
    private static double FitPeriod(int[] beats, int[]? index = null)
    {
        int n = beats.Length;
        double mx = 0, my = 0;
        for (int i = 0; i < n; i++)
        {
            mx += index?[i] ?? i;
            my += beats[i];
        }
        mx /= n;
        my /= n;
        double sxy = 0, sxx = 0;
        for (int i = 0; i < n; i++)
        {
            double dx = (index?[i] ?? i) - mx;
            sxy += dx * (beats[i] - my);
            sxx += dx * dx;
        }
        return sxx == 0 ? 1 : sxy / sxx;
    }
}

/// <summary>The beats of a song: ascending sample positions, the tempo, and how sure the tracking was.</summary>
public sealed record BeatAnalysis(int[] Beats, double Bpm, int SnappedBeats, double Periodicity, double Contrast);
