using System.Runtime.Intrinsics;

namespace Velquin.Content.Synth;

/// <summary>
/// The true peak of a signal: its largest magnitude between the samples as well as on them,
/// found by eight-times oversampling with a windowed-sinc interpolator (32 taps a phase), within
/// 0.2 dB of a 16-times reference. A signal whose samples stay under full scale can still swing above it
/// once a DAC or a decoder rebuilds the wave; this sees that.
/// </summary>
public static class TruePeak
{
    public const int Oversampling = 8;
    private const int Half = 16; // taps either side of the point

    /// <summary>Taps of phases 1..7 (phase 0 is the sample itself), for x[i - 15] .. x[i + 16].</summary>
    private static readonly float[][] Phases = BuildPhases();

    /// <summary>
    /// How far above the largest of the samples it is built from a point between them can reach
    /// at most: the largest sum of absolute taps over the phases (at least 1).
    /// </summary>
    public static readonly float MaxOvershoot = Math.Max(1f, Phases.Max(taps => taps.Sum(Math.Abs)));

    /// <summary>How many samples either side of a point its value depends on.</summary>
    public const int Reach = Half;

    /// <summary>The largest magnitude of the rebuilt wave on and between the samples, as a fraction of full scale.</summary>
    public static double Of(ReadOnlySpan<short> samples)
    {
        var f = new float[samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        double peak = 0;
        for (int i = 0; i < f.Length; i++) peak = Math.Max(peak, At(f, i));
        return peak;
    }

    /// <summary>The true peak in dB against full scale (dBTP).</summary>
    public static double Dbtp(ReadOnlySpan<short> samples) => 20 * Math.Log10(Math.Max(1e-12, Of(samples)));

    /// <summary>The true peak of interleaved samples in dBTP: the highest of their channels'.</summary>
    public static double Dbtp(ReadOnlySpan<short> interleaved, int channels)
    {
        if (channels == 1) return Dbtp(interleaved);
        double peak = 0;
        int frames = interleaved.Length / channels;
        var one = new short[frames];
        for (int c = 0; c < channels; c++)
        {
            for (int i = 0; i < frames; i++) one[i] = interleaved[i * channels + c];
            peak = Math.Max(peak, Of(one));
        }
        return 20 * Math.Log10(Math.Max(1e-12, peak));
    }

    /// <summary>The largest magnitude of <paramref name="x"/> at sample <paramref name="i"/> and at the seven points after it.</summary>
    public static float At(ReadOnlySpan<float> x, int i)
    {
        float peak = Math.Abs(x[i]);
        int n = x.Length;
        bool inside = i - Half + 1 >= 0 && i + Half < n;
        foreach (float[] taps in Phases)
        {
            float sum = 0;
            if (inside)
            {
                // Four lanes of 128 bits, multiplied and added lane by lane and then summed in a
                // fixed order: the same bits on every processor (no fused multiply-add, no wider
                // vectors whose sums would group differently).
                var window = x.Slice(i - Half + 1, 2 * Half);
                var acc = Vector128<float>.Zero;
                for (int t = 0; t < taps.Length; t += 4)
                    acc = Vector128.Add(acc, Vector128.Multiply(Vector128.Create(taps, t), Vector128.Create(window.Slice(t, 4))));
                sum = (acc.GetElement(0) + acc.GetElement(1)) + (acc.GetElement(2) + acc.GetElement(3));
            }
            else
            {
                for (int t = 0; t < taps.Length; t++)
                {
                    int j = i - Half + 1 + t;
                    if (j >= 0 && j < n) sum += taps[t] * x[j];
                }
            }
            peak = Math.Max(peak, Math.Abs(sum));
        }
        return peak;
    }

    private static float[][] BuildPhases()
    {
        var phases = new float[Oversampling - 1][];
        for (int p = 1; p < Oversampling; p++)
        {
            double frac = (double)p / Oversampling;
            var taps = new double[2 * Half];
            double sum = 0;
            for (int t = 0; t < taps.Length; t++)
            {
                double u = frac - (t - Half + 1); // distance from tap t to the point, in samples
                double sinc = DspMath.Sin(Math.PI * u) / (Math.PI * u);
                double w = 0.42 + 0.5 * DspMath.Sin(Math.PI * u / Half + Math.PI / 2) + 0.08 * DspMath.Sin(2 * Math.PI * u / Half + Math.PI / 2);
                taps[t] = sinc * w;
                sum += taps[t];
            }
            phases[p - 1] = taps.Select(v => (float)(v / sum)).ToArray();
        }
        return phases;
    }
}
