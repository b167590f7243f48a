using Velquin.Content.Synth;

namespace Velquin.Bench.Music;

/// <summary>
/// Whether sections settle and are heard: per bar a chroma vector (12 pitch classes, as shares)
/// and a timbre vector (24 log-spaced band energies in dB, less their mean over the song's bars),
/// similarity the mean of the two cosines.
/// Adjacent-bar similarity, bars with a near-repeat (≥ 0.90) at least two bars away, and a
/// checkerboard novelty (4 bars either side): its value at the planned section boundaries over
/// its median, and how many of the boundaries show as a novelty peak within a bar.
/// </summary>
internal sealed class StructureSection : MusicSection
{
    private const double RepeatLevel = 0.90;

    public override string Title => "structure (decoded audio)";

    public override IReadOnlyList<Column> Columns { get; } =
    [
        new("adjSim", "adjacent-bar similarity >= 0.72 (real songs 0.79)", v => v >= 0.72, "0.00"),
        new("repeat", "bars with a near-repeat, % >= 60 (real songs 84)", v => v >= 60, "0"),
        new("contrast", "novelty at boundaries over its median >= 3 (real songs 3.1)", v => v >= 3, "0.0"),
        new("heard", "planned boundaries heard as novelty peaks >= 5 of 6", v => v >= 5, "0"),
    ];

    public override double[] Measure(MusicSubject s)
    {
        var plan = s.Plan;
        int bars = plan.Bars, bar = plan.SamplesPerBar;
        var x = s.HeardMono;
        const int n = 4096;
        var window = Enumerable.Range(0, n).Select(i => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n)).ToArray();
        var chroma = new double[bars][];
        var timbre = new double[bars][];
        var re = new double[n];
        var im = new double[n];
        for (int b = 0; b < bars; b++)
        {
            var c = new double[12];
            var t = new double[24];
            for (int start = b * bar; start + n <= (b + 1) * bar; start += n / 2)
            {
                for (int i = 0; i < n; i++) { re[i] = x[start + i] * window[i]; im[i] = 0; }
                Dsp.Fft(re, im);
                for (int k = 1; k <= n / 2; k++)
                {
                    double hz = (double)k * Dsp.Rate / n, p = re[k] * re[k] + im[k] * im[k];
                    if (hz >= 60 && hz <= 5000)
                    {
                        double midi = 69 + 12 * Math.Log2(hz / 440);
                        c[((int)Math.Round(midi) % 12 + 12) % 12] += p;
                    }
                    if (hz >= 40)
                    {
                        int band = Math.Clamp((int)(24 * Math.Log(hz / 40) / Math.Log(16000.0 / 40)), 0, 23);
                        t[band] += p;
                    }
                }
            }
            double total = c.Sum();
            chroma[b] = c.Select(v => total > 0 ? v / total : 0).ToArray();
            timbre[b] = t.Select(v => Math.Log10(1e-10 + v)).ToArray();
        }
        // The timbre's mean over the song's bars is taken off, so that similarity tells bars apart
        // by how they differ from the song's own average rather than by what every bar shares.
        Centre(timbre);
        var sim = new double[bars, bars];
        for (int a = 0; a < bars; a++)
            for (int b = 0; b < bars; b++)
                sim[a, b] = 0.5 * (Cos(chroma[a], chroma[b]) + Cos(timbre[a], timbre[b]));

        double adjacent = Enumerable.Range(1, bars - 1).Average(b => sim[b - 1, b]);
        int repeated = 0;
        for (int a = 0; a < bars; a++)
        {
            bool found = false;
            for (int b = 0; b < bars && !found; b++) if (Math.Abs(a - b) >= 2 && sim[a, b] >= RepeatLevel) found = true;
            if (found) repeated++;
        }

        const int k4 = 4;
        var novelty = new double[bars + 1];
        for (int at = 0; at <= bars; at++)
        {
            double sum = 0;
            int count = 0;
            for (int i = -k4; i < k4; i++)
                for (int j = -k4; j < k4; j++)
                {
                    int a = at + i, b = at + j;
                    if (a < 0 || b < 0 || a >= bars || b >= bars) continue;
                    sum += ((i < 0) == (j < 0) ? 1 : -1) * sim[a, b];
                    count++;
                }
            novelty[at] = count > 0 ? Math.Max(0, sum / count) : 0;
        }
        double median = Dsp.Percentile(novelty.Skip(1).Take(bars - 1).Select(v => v), 0.5);
        var boundaries = plan.Sections.Skip(1).Select(sec => sec.StartBar).ToList();
        double atBoundaries = 0;
        int heard = 0;
        foreach (int at in boundaries)
        {
            double best = 0;
            int where = at;
            for (int d = -1; d <= 1; d++)
                if (at + d > 0 && at + d < bars && novelty[at + d] > best) { best = novelty[at + d]; where = at + d; }
            atBoundaries += best;
            bool peak = novelty[where] >= novelty[where - 1] && novelty[where] >= novelty[Math.Min(bars, where + 1)];
            if (peak && best >= 2 * median) heard++;
        }
        return [adjacent, 100.0 * repeated / bars, atBoundaries / boundaries.Count / Math.Max(median, 1e-9), heard];
    }

    private static void Centre(double[][] rows)
    {
        int n = rows.Length, d = rows[0].Length;
        for (int j = 0; j < d; j++)
        {
            double mean = 0;
            for (int i = 0; i < n; i++) mean += rows[i][j];
            mean /= n;
            for (int i = 0; i < n; i++) rows[i][j] -= mean;
        }
    }

    private static double Cos(double[] a, double[] b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++) { ab += a[i] * b[i]; aa += a[i] * a[i]; bb += b[i] * b[i]; }
        return aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 0;
    }
}
