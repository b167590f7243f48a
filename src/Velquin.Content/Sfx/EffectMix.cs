using Velquin.Content.Synth;

namespace Velquin.Content.Sfx;

/// <summary>
/// One sound effect being made: voices are summed into a buffer of fixed length, then the whole is
/// faded at both ends and brought to one peak level. Only the synthesiser's own maths is used, so
/// the same effect always gives the same bits.
/// </summary>
internal sealed class EffectMix
{
    private const float Sr = DspMath.SampleRate;
    private const double Ln2 = 0.6931471805599453;

    // Partials of the bell: near-harmonic below, one clangy inharmonic pair on top that the
    // brightness brings in.
    private static readonly double[] BellRatios = [1.0, 2.0, 3.0, 4.16, 5.43];

    private readonly float[] mix;

    public EffectMix(double seconds) => mix = new float[(int)(seconds * Sr)];

    public int Length => mix.Length;

    /// <summary>A struck bell or chime: sine partials that ring out, the higher ones sooner.</summary>
    /// <param name="brightness">0 (nearly a pure sine) to 1 (every partial strong).</param>
    public void Bell(double start, int midi, double ring, float amplitude, float brightness)
    {
        double hz = DspMath.MidiToHz(midi);
        int first = Sample(start);
        int attack = (int)(0.002 * Sr);
        float weight = 1f;
        for (int k = 0; k < BellRatios.Length; k++)
        {
            double partialHz = hz * BellRatios[k];
            if (partialHz < Sr * 0.42)
            {
                double inc = partialHz / Sr;
                float decay = DspMath.DecayPerSample(ring / (1 + 0.9 * k));
                float env = amplitude * weight;
                double phase = 0;
                for (int i = first; i < mix.Length && env > 1e-5f; i++)
                {
                    int t = i - first;
                    float a = t < attack ? (float)t / attack : 1f;
                    mix[i] += env * a * DspMath.SineTurns(phase);
                    phase = Osc.Advance(phase, inc);
                    env *= decay;
                }
            }
            weight *= 0.15f + 0.6f * brightness;
        }
    }

    /// <summary>A brass-like note: two slightly detuned saws through a low pass that opens on the attack.</summary>
    public void Brass(double start, int midi, double hold, float amplitude, float brightness)
    {
        double hz = DspMath.MidiToHz(midi);
        double incA = hz * 0.997 / Sr, incB = hz * 1.003 / Sr;
        int first = Sample(start);
        int attack = (int)(0.03 * Sr), held = (int)(hold * Sr), release = (int)(0.12 * Sr);
        var filter = new Svf(hz * 2, 0.2f);
        float bloom = 1f;
        float bloomDecay = DspMath.DecayPerSample(0.25);
        double a = 0, b = 0.37;
        for (int i = first, t = 0; i < mix.Length && t < held + release; i++, t++)
        {
            if ((t & 15) == 0) filter.SetCutoff(hz * (1.5 + (2 + 6 * brightness) * (0.35f + 0.65f * bloom)));
            float s = filter.Process(0.5f * (Osc.Saw(a, incA) + Osc.Saw(b, incB)));
            float env = t < attack ? (float)t / attack : t < held ? 1f : 1f - (float)(t - held) / release;
            mix[i] += amplitude * env * s;
            a = Osc.Advance(a, incA);
            b = Osc.Advance(b, incB);
            bloom *= bloomDecay;
        }
    }

    /// <summary>A soft, rounded tone (a sine with a little of its octave) that fades as it glides by <paramref name="glideSemitones"/>.</summary>
    public void SoftTone(double start, int midi, double length, float amplitude, double glideSemitones)
    {
        double inc = DspMath.MidiToHz(midi) / Sr;
        int first = Sample(start), count = (int)(length * Sr);
        // The pitch falls (or rises) evenly in semitones over the note.
        double step = DspMath.Exp(glideSemitones / 12 * Ln2 / count);
        int attack = (int)(0.025 * Sr), release = (int)(0.25 * Sr);
        float decay = DspMath.DecayPerSample(0.4), level = 1f;
        double phase = 0, octave = 0;
        for (int i = first, t = 0; i < mix.Length && t < count; i++, t++)
        {
            float env = t < attack ? (float)t / attack : t > count - release ? (float)(count - t) / release : 1f;
            env *= env * level;
            level *= decay;
            mix[i] += amplitude * env * (DspMath.SineTurns(phase) + 0.18f * DspMath.SineTurns(octave));
            phase = Osc.Advance(phase, inc);
            octave = Osc.Advance(octave, 2 * inc);
            inc *= step;
        }
    }

    /// <summary>Noise through a band pass that sweeps from <paramref name="fromHz"/> up or down <paramref name="octaves"/>, swelling and fading.</summary>
    public void Whoosh(double start, double length, double fromHz, double octaves, float amplitude, int seed)
    {
        int first = Sample(start), count = (int)(length * Sr);
        var noise = new Noise(seed);
        var filter = new Svf(fromHz, 0.55f);
        for (int i = first, t = 0; i < mix.Length && t < count; i++, t++)
        {
            double x = (double)t / count;
            if ((t & 15) == 0) filter.SetCutoff(fromHz * DspMath.Exp(octaves * x * Ln2));
            filter.Process(noise.Next());
            // A swell that peaks two thirds of the way through.
            float env = (float)(x < 2.0 / 3 ? x * 1.5 : (1 - x) * 3);
            mix[i] += amplitude * env * env * filter.band;
        }
    }

    /// <summary>
    /// The finished effect: a 1.5 ms fade-in and a 30 ms fade-out against clicks, then scaled so
    /// that its loudest sample is <paramref name="peak"/> of full scale.
    /// </summary>
    public short[] Finish(float peak)
    {
        int fadeIn = (int)(0.0015 * Sr), fadeOut = (int)(0.03 * Sr);
        for (int i = 0; i < fadeIn && i < mix.Length; i++) mix[i] *= (float)i / fadeIn;
        for (int i = 0; i < fadeOut && i < mix.Length; i++) mix[mix.Length - 1 - i] *= (float)i / fadeOut;
        float loudest = 0;
        foreach (float s in mix) loudest = Math.Max(loudest, Math.Abs(s));
        float gain = loudest > 0 ? peak * 32767f / loudest : 0f;
        var output = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) output[i] = (short)Math.Round(mix[i] * gain);
        return output;
    }

    private int Sample(double seconds) => (int)(seconds * Sr);
}
