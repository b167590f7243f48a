namespace Velquin.Content.Synth;

/// <summary>
/// The few functions the synthesiser needs, from plain arithmetic only, so that a song renders to
/// the same bits on every machine and runtime (the platform's sin and exp may differ in the last
/// bit, and the built-in songs are compared byte for byte).
/// </summary>
internal static class DspMath
{
    public const int SampleRate = 44100;
    public const double TwoPi = 6.283185307179586;
    private const double Ln2 = 0.6931471805599453;

    public const int SineBits = 12;
    public const int SineSize = 1 << SineBits;

    /// <summary>One period of a sine, with one extra entry so interpolation needs no wrap.</summary>
    public static readonly float[] SineTable = BuildSine();

    // 2^(k/12) for k = 0..11.
    private static readonly double[] Semitones =
    [
        1.0, 1.0594630943592953, 1.122462048309373, 1.189207115002721, 1.2599210498948732, 1.3348398541700344,
        1.4142135623730951, 1.4983070768766815, 1.5874010519681994, 1.681792830507429, 1.7817974362806785, 1.8877486253633868,
    ];

    /// <summary>Sine of <paramref name="x"/> radians, by range reduction and a Taylor series.</summary>
    public static double Sin(double x)
    {
        double turns = x / TwoPi;
        x -= Math.Floor(turns) * TwoPi; // 0 <= x < 2π
        double sign = 1;
        if (x > Math.PI) { x -= Math.PI; sign = -1; }
        if (x > Math.PI / 2) x = Math.PI - x;
        double x2 = x * x, term = x, sum = x;
        for (int n = 1; n <= 10; n++)
        {
            term *= -x2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }
        return sign * sum;
    }

    public static double Exp(double x)
    {
        if (x < -700) return 0;
        double k = Math.Round(x / Ln2);
        double r = x - k * Ln2; // |r| <= ln2 / 2
        double term = 1, sum = 1;
        for (int n = 1; n <= 14; n++)
        {
            term *= r / n;
            sum += term;
        }
        return Math.ScaleB(sum, (int)k);
    }

    /// <summary>Per-sample factor of an exponential decay that falls to 1/e in <paramref name="seconds"/>.</summary>
    public static float DecayPerSample(double seconds) => (float)Exp(-1.0 / (seconds * SampleRate));

    public static double MidiToHz(int midi)
    {
        int n = midi - 69;
        int octave = (int)Math.Floor(n / 12.0);
        return Math.ScaleB(440.0 * Semitones[n - octave * 12], octave);
    }

    /// <summary>The prewarped gain tan(π f / rate) of the state-variable filter for a cutoff in Hz.</summary>
    public static float FilterCoefficient(double hz)
    {
        double w = Math.PI * Math.Clamp(hz, 10.0, SampleRate * 0.45) / SampleRate;
        return (float)(Sin(w) / Sin(w + Math.PI / 2));
    }

    /// <summary>A gentle saturator: linear near zero, bounded by ±1.</summary>
    public static float SoftClip(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>Sine of a phase in turns (0 ≤ phase &lt; 1), by table.</summary>
    public static float SineTurns(double phase)
    {
        double idx = phase * SineSize;
        int i = (int)idx;
        float frac = (float)(idx - i);
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * frac;
    }

    private static float[] BuildSine()
    {
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = (float)Sin(TwoPi * i / SineSize);
        return t;
    }
}
