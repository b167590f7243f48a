namespace Velquin.Content.Synth;

/// <summary>
/// Integrated loudness in LUFS, the way a loudness meter measures it: K-weighting (a high shelf
/// of +4 dB above about 1.5 kHz and a high pass at 38 Hz), mean square over 400 ms blocks that
/// overlap by 75 %, an absolute gate at -70 LUFS and a relative gate 10 LU under the blocks' level.
/// </summary>
public static class Loudness
{
    public static double Integrated(ReadOnlySpan<float> x, int sampleRate) => -0.691 + 10 * Math.Log10(Math.Max(GatedMeanSquare(x, sampleRate), 1e-20));

    /// <summary>
    /// The K-weighted mean square behind <see cref="Integrated"/>, from plain arithmetic only (the
    /// gates compare mean squares, not decibels), so that a gain taken from it is the same on every machine.
    /// </summary>
    public static double GatedMeanSquare(ReadOnlySpan<float> x, int sampleRate) => Gate(BlockEnergy(x, sampleRate), sampleRate);

    /// <summary>The gated mean square of several channels, their block energies summed.</summary>
    public static double GatedMeanSquare(float[][] channels, int sampleRate)
    {
        double[] energy = BlockEnergy(channels[0], sampleRate);
        for (int c = 1; c < channels.Length; c++)
        {
            double[] more = BlockEnergy(channels[c], sampleRate);
            for (int h = 0; h < energy.Length; h++) energy[h] += more[h];
        }
        return Gate(energy, sampleRate);
    }

    /// <summary>K-weighted energy per 100 ms hop.</summary>
    public static double[] BlockEnergy(ReadOnlySpan<float> x, int sampleRate)
    {
        var shelf = Biquad.HighShelf(1681.974450955533, 3.999843853973347, 0.7071752369554196, sampleRate);
        var pass = Biquad.HighPass(38.13547087602444, 0.5003270373238773, sampleRate);
        int hop = sampleRate / 10, block = 4 * hop;
        int hops = x.Length / hop;
        var energy = new double[hops];
        for (int h = 0; h < hops; h++)
        {
            double sum = 0;
            for (int i = h * hop; i < (h + 1) * hop; i++)
            {
                double y = pass.Process(shelf.Process(x[i]));
                sum += y * y;
            }
            energy[h] = sum;
        }
        return energy;
    }

    /// <summary>The gated mean square of K-weighted energies per 100 ms hop (those of <see cref="BlockEnergy"/>, summed over the channels).</summary>
    public static double Gate(double[] energy, int sampleRate)
    {
        int hop = sampleRate / 10, block = 4 * hop;
        int hops = energy.Length;
        var blocks = new List<double>();
        for (int h = 0; h + 4 <= hops; h++) blocks.Add((energy[h] + energy[h + 1] + energy[h + 2] + energy[h + 3]) / block);
        const double absoluteGate = 1.1724653045822963e-7; // -70 LUFS as a mean square: 10^((-70 + 0.691) / 10)
        var loud = blocks.Where(b => b > absoluteGate).ToList();
        if (loud.Count == 0) return 0;
        double relative = loud.Average() / 10; // 10 LU under
        return loud.Where(b => b > relative).Average();
    }

    /// <summary>
    /// Integrated loudness of interleaved channels: each channel K-weighted on its own, their mean
    /// squares summed per block before the gates (front left and right weigh 1).
    /// </summary>
    public static double Integrated(ReadOnlySpan<short> interleaved, int channels, int sampleRate)
    {
        if (channels == 1) return Integrated(interleaved, sampleRate);
        int frames = interleaved.Length / channels;
        var split = new float[channels][];
        for (int c = 0; c < channels; c++)
        {
            split[c] = new float[frames];
            for (int i = 0; i < frames; i++) split[c][i] = interleaved[i * channels + c] / 32768f;
        }
        return -0.691 + 10 * Math.Log10(Math.Max(GatedMeanSquare(split, sampleRate), 1e-20));
    }

    public static double Integrated(ReadOnlySpan<short> x, int sampleRate)
    {
        var f = new float[x.Length];
        for (int i = 0; i < f.Length; i++) f[i] = x[i] / 32768f;
        return Integrated(f, sampleRate);
    }

    /// <summary>A second-order filter in direct form I, in doubles (RBJ cookbook coefficients).</summary>
    private struct Biquad
    {
        private double b0, b1, b2, a1, a2, x1, x2, y1, y2;

        // The two stages of the weighting, re-derived for any sample rate from their analogue
        // prototypes (as meters do that run at other rates than 48 kHz).
        public static Biquad HighShelf(double hz, double gainDb, double q, int rate)
        {
            double k = Tan(Math.PI * hz / rate), kk = k * k;
            double vh = DspMath.Exp(gainDb / 20 * 2.302585092994046);
            double vb = DspMath.Exp(0.4996667741545416 * gainDb / 20 * 2.302585092994046);
            double a0 = 1 + k / q + kk;
            return new Biquad
            {
                b0 = (vh + vb * k / q + kk) / a0,
                b1 = 2 * (kk - vh) / a0,
                b2 = (vh - vb * k / q + kk) / a0,
                a1 = 2 * (kk - 1) / a0,
                a2 = (1 - k / q + kk) / a0,
            };
        }

        public static Biquad HighPass(double hz, double q, int rate)
        {
            double k = Tan(Math.PI * hz / rate), kk = k * k;
            double a0 = 1 + k / q + kk;
            return new Biquad { b0 = 1, b1 = -2, b2 = 1, a1 = 2 * (kk - 1) / a0, a2 = (1 - k / q + kk) / a0 };
        }

        private static double Tan(double x) => DspMath.Sin(x) / DspMath.Sin(x + Math.PI / 2);

        public double Process(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }
}
