namespace Velquin.Content.Synth;

/// <summary>
/// A state-variable filter in trapezoidal form (low, band and high pass at once); stable at
/// every cutoff below half the sample rate, also while the cutoff moves.
/// </summary>
internal struct Svf
{
    public float low, band, high;
    private float s1, s2;
    private float k, a1, a2, a3;

    public Svf(double hz, float resonance)
    {
        low = band = high = s1 = s2 = 0;
        k = 2f - 1.9f * Math.Clamp(resonance, 0f, 1f);
        a1 = a2 = a3 = 0;
        SetCutoff(hz);
    }

    public void SetCutoff(double hz)
    {
        float g = DspMath.FilterCoefficient(hz);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public float Process(float x)
    {
        float v3 = x - s2;
        float v1 = a1 * s1 + a2 * v3;
        float v2 = s2 + a2 * s1 + a3 * v3;
        s1 = 2 * v1 - s1;
        s2 = 2 * v2 - s2;
        band = v1;
        low = v2;
        high = x - k * v1 - v2;
        return low;
    }
}
