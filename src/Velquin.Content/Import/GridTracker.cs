using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Velquin.Content.Import;

/// <summary>
/// Follows the beat through a song whose tempo drifts or changes: the song is cut into windows
/// of 24 beats, four beats apart; in each, every local grid (a period within half again of the
/// song's, in steps of a quarter of a percent, and a phase to the frame) is scored by the mean
/// onset strength at its points; a Viterbi path through the windows then chooses one grid per
/// window, each carrying on the one before (its beats continued at the mean of the two periods
/// land within two frames of the next grid's), with a small cost for each step of period or phase
/// and a larger one for a jump to any grid at all (a new section at another tempo). A period that
/// drifts is followed step by step, never slid across. For a song played to one tempo the grids on
/// its steady grid gain a bonus in every window, so a stretch of offbeat accents, which a free
/// path follows, does not take the beat half a beat off.
/// </summary>
internal static class GridTracker
{
    private const double Step = 1.0025;
    private const double Range = 1.5;
    private const int BeatsPerWindow = 24;
    private const int BeatsPerHop = 4;
    private const int MaxPeriodStep = 2;
    private const int MaxPhaseStep = 2;
    private const double PeriodCost = 0.01;
    private const double PhaseCost = 0.04;
    private const double JumpCost = 20;

    /// <summary>The most of grid scores one pass keeps for the next.</summary>
    private const long MaxKeptScoreBytes = 16L << 20;

    /// <summary>The grids' scores of every window, for one period of the song.</summary>
    public sealed record Scores(double Period, float[][] Windows);

    /// <summary>The path's grids: for each window its centre frame, period and phase (a beat lies at centre + phase).</summary>
    public sealed record Path(int[] Centres, double[] Periods, int[] Phases)
    {
        /// <summary>The grids' scores the path was chosen on, for another pass at the same period.</summary>
        public required Scores Scores { get; init; }
    }

    /// <summary>
    /// What a grid on the song's steady grid (its period within a step, its phase within a frame)
    /// gains in each window, for a song played to one tempo: about the onset a window's mean
    /// gains on its strongest beats over a stretch of slightly stronger offbeats.
    /// </summary>
    public const double SteadyBonus = 1.5;

    /// <param name="steadyPhase">A frame on a beat of the song's steady grid at <paramref name="period"/>.</param>
    /// <param name="steadyBonus">What the grids on that steady grid gain in each window (0: none).</param>
    /// <param name="scores">Each window's grid scores, kept from a pass at the same period for the next (null: made here).</param>
    public static Path Track(float[] o, double period, double steadyPhase, double steadyBonus, Scores? scores = null)
    {
        int span = (int)Math.Ceiling(Math.Log(Range) / Math.Log(Step));
        int periods = 2 * span + 1;
        var p = new double[periods];
        var phases = new int[periods];
        for (int j = 0; j < periods; j++)
        {
            p[j] = period * Math.Pow(Step, j - span);
            phases[j] = (int)Math.Ceiling(p[j]);
        }
        var offset = new int[periods + 1];
        for (int j = 0; j < periods; j++) offset[j + 1] = offset[j] + phases[j];
        int states = offset[periods];

        int hop = Math.Max(1, (int)Math.Round(BeatsPerHop * period));
        int windows = Math.Max(1, o.Length / hop + 1);
        var centres = new int[windows];
        for (int w = 0; w < windows; w++) centres[w] = w * hop;

        var score = new double[states];
        var next = new double[states];
        var evidence = new double[states];
        // A state is a grid; the way back to the one before is kept in 16 bits (the slowest
        // tempo's grids number about 37000).
        if (states > ushort.MaxValue + 1) throw new InvalidOperationException($"{states} grids are more than the path can keep");
        if (scores != null && (scores.Period != period || (scores.Windows.Length != windows && scores.Windows.Length != 0))) scores = null;
        // The scores are kept for the next pass only while they are small (a song of up to about
        // eight minutes); a longer song's are made again (at a double's precision where kept ones
        // have a float's), so its import holds no more.
        bool keep = (long)windows * states * sizeof(float) <= MaxKeptScoreBytes;
        scores ??= new Scores(period, new float[keep ? windows : 0][]);
        var back = new ushort[windows][];
        for (int w = 0; w < windows; w++)
        {
            if (scores.Windows.Length == 0 || scores.Windows[w] == null)
            {
                Evidence(o, centres[w], p, phases, offset, evidence);
                if (scores.Windows.Length > 0)
                {
                    var kept = scores.Windows[w] = new float[states];
                    for (int k = 0; k < states; k++) kept[k] = (float)evidence[k];
                }
            }
            else
            {
                var kept = scores.Windows[w];
                for (int k = 0; k < states; k++) evidence[k] = kept[k];
            }
            if (steadyBonus > 0)
            {
                // The song's steady grid, where it runs through this window.
                double at = steadyPhase - centres[w];
                at -= Math.Floor(at / period) * period;
                for (int dj = -1; dj <= 1; dj++)
                {
                    int j = span + dj;
                    for (int d = -1; d <= 1; d++)
                    {
                        int ph = ((int)Math.Round(at) + d) % phases[j];
                        if (ph < 0) ph += phases[j];
                        evidence[offset[j] + ph] += steadyBonus;
                    }
                }
            }
            if (w == 0)
            {
                Array.Copy(evidence, score, states);
                back[0] = new ushort[states];
                continue;
            }
            var from = back[w] = new ushort[states];
            Array.Fill(next, double.NegativeInfinity);
            // A jump: any grid, from the best of the window before.
            int bestPrev = 0;
            for (int s = 1; s < states; s++) if (score[s] > score[bestPrev]) bestPrev = s;
            double jump = score[bestPrev] - JumpCost;
            for (int s = 0; s < states; s++)
            {
                next[s] = jump;
                from[s] = (ushort)bestPrev;
            }
            int gap = centres[w] - centres[w - 1];
            for (int j = 0; j < periods; j++)
            {
                for (int phase = 0; phase < phases[j]; phase++)
                {
                    double have = score[offset[j] + phase];
                    if (have <= jump) continue;
                    for (int dj = -MaxPeriodStep; dj <= MaxPeriodStep; dj++)
                    {
                        int k = j + dj;
                        if (k < 0 || k >= periods) continue;
                        double mean = 0.5 * (p[j] + p[k]);
                        // The beat at centre + phase carried on to the next centre.
                        double carried = phase - gap;
                        carried -= Math.Floor(carried / mean) * mean;
                        double moved = have - PeriodCost * dj * dj;
                        int near = (int)Math.Round(carried);
                        for (int d = near - MaxPhaseStep; d <= near + MaxPhaseStep; d++)
                        {
                            double off = d - carried;
                            int at = ((d % phases[k]) + phases[k]) % phases[k];
                            double value = moved - PhaseCost * off * off;
                            int target = offset[k] + at;
                            if (value > next[target])
                            {
                                next[target] = value;
                                from[target] = (ushort)(offset[j] + phase);
                            }
                        }
                    }
                }
            }
            for (int s = 0; s < states; s++) score[s] = next[s] + evidence[s];
        }

        int state = 0;
        for (int s = 1; s < states; s++) if (score[s] > score[state]) state = s;
        var outPeriods = new double[windows];
        var outPhases = new int[windows];
        for (int w = windows - 1; w >= 0; w--)
        {
            int j = Array.BinarySearch(offset, state);
            if (j < 0) j = ~j - 1;
            while (j + 1 < offset.Length && offset[j + 1] <= state) j++;
            outPeriods[w] = p[j];
            outPhases[w] = state - offset[j];
            if (w > 0) state = back[w][state];
        }
        return new Path(centres, outPeriods, outPhases) { Scores = scores };
    }

    /// <summary>Each grid's mean strength at its points within twelve beats either side of the window's centre.</summary>
    private static void Evidence(float[] o, int centre, double[] p, int[] phases, int[] offset, double[] evidence)
    {
        int half = BeatsPerWindow / 2;
        int most = 0;
        foreach (int ph in phases) most = Math.Max(most, ph);
        Span<int> counts = most <= 1024 ? stackalloc int[most] : new int[most];
        for (int j = 0; j < p.Length; j++)
        {
            // A grid's points at one beat k lie one frame apart from one phase to the next: the
            // same fraction between frames for all its phases, on a run of the curve.
            int phases_ = phases[j];
            var sums = evidence.AsSpan(offset[j], phases_);
            var n = counts[..phases_];
            sums.Clear();
            n.Clear();
            for (int k = -half; k < half; k++)
            {
                double t0 = centre + k * p[j];
                double whole = Math.Floor(t0);
                int i0 = (int)whole;
                double f = t0 - whole, g = 1 - f;
                // Only points within the curve: 0 <= t0 + phase < length - 1.
                int lo = Math.Max(0, -i0);
                int hi = (int)Math.Min(phases_, Math.Ceiling(o.Length - 1 - t0));
                if (lo >= hi) continue;
                int ph = lo;
                if (Avx.IsSupported)
                {
                    var vg = Vector256.Create(g);
                    var vf = Vector256.Create(f);
                    for (; ph + 4 <= hi; ph += 4)
                    {
                        var a = Avx.ConvertToVector256Double(Vector128.Create(o.AsSpan(i0 + ph, 4)));
                        var b = Avx.ConvertToVector256Double(Vector128.Create(o.AsSpan(i0 + ph + 1, 4)));
                        var acc = Vector256.Create((ReadOnlySpan<double>)sums.Slice(ph, 4));
                        (acc + (a * vg + b * vf)).CopyTo(sums.Slice(ph, 4));
                    }
                }
                for (; ph < hi; ph++) sums[ph] += o[i0 + ph] * g + o[i0 + ph + 1] * f;
                for (int q = lo; q < hi; q++) n[q]++;
            }
            for (int ph = 0; ph < phases_; ph++) sums[ph] = n[ph] == 0 ? 0 : sums[ph] / n[ph];
        }
    }

    /// <summary>
    /// How far, within a frame, the onsets of a window's beats lie from its grid of whole-frame
    /// phase: the mean, weighted by their strength, of the tops of the onsets peaking within a
    /// frame of each beat (a parabola through each peak and its neighbours).
    /// </summary>
    private static double SubFrame(float[] o, double from, double to, double p)
    {
        double sum = 0, weight = 0;
        for (double t = from; t < to; t += p)
        {
            int centre = (int)Math.Round(t);
            int best = -1;
            for (int i = Math.Max(1, centre - 1); i <= Math.Min(o.Length - 2, centre + 1); i++)
                if (o[i] > 0 && o[i] >= o[i - 1] && o[i] > o[i + 1] && (best < 0 || o[i] > o[best])) best = i;
            if (best < 0) continue;
            double a = o[best - 1], b = o[best], c = o[best + 1];
            double denominator = a - 2 * b + c;
            double top = best + (denominator < 0 ? Math.Clamp(0.5 * (a - c) / denominator, -0.5, 0.5) : 0);
            sum += b * (top - t);
            weight += b;
        }
        return weight > 0 ? Math.Clamp(sum / weight, -1, 1) : 0;
    }

    /// <summary>
    /// The beats of the path, as frames: each window's grid from halfway to the window before to
    /// halfway to the next, from <paramref name="first"/> to <paramref name="last"/>.
    /// </summary>
    public static double[] Beats(float[] o, Path path, int first, int last)
    {
        var beats = new List<double>();
        int windows = path.Centres.Length;
        for (int w = 0; w < windows; w++)
        {
            double p = path.Periods[w];
            double lo = w == 0 ? double.NegativeInfinity : 0.5 * (path.Centres[w - 1] + path.Centres[w]);
            double hi = w == windows - 1 ? double.PositiveInfinity : 0.5 * (path.Centres[w] + path.Centres[w + 1]);
            lo = Math.Max(lo, first - 0.5 * p);
            hi = Math.Min(hi, last + 0.5 * p);
            if (hi <= lo) continue;
            double t0 = path.Centres[w] + path.Phases[w];
            double k = Math.Ceiling((lo - t0) / p);
            t0 += SubFrame(o, t0 + k * p, hi, p);
            for (double t = t0 + k * p; t < hi; t += p)
            {
                if (beats.Count > 0 && t - beats[^1] < 0.5 * p)
                {
                    // Where two windows' grids meet a frame or two apart, the beat lies between them.
                    beats[^1] = 0.5 * (beats[^1] + t);
                    continue;
                }
                beats.Add(t);
            }
        }
        return beats.Where(t => t >= 0).ToArray();
    }
}
