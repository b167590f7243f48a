/*
 * Renders single pitched notes by adding them into a span as long as the note's whole length, so
 * the caller clears it first. Each voice loops over the samples: it steps its phases in turns
 * through Osc, shapes a wave chosen by theme, applies the shared Gate envelope and scales by
 * velocity. Phases, filters and decays are locals, so no note depends on another and notes can
 * render in parallel. Release gives the fade time in samples, while Gate takes the fade it applies
 * from the span's length minus the held part.
 */
using Velquin.Game.Song;

namespace Velquin.Content.Synth;

/// <summary>
/// The pitched voices: bass, chord pad, chord stab and lead. Each theme has its own sound:
/// SNOW bells and glassy sines, SPRING plucks and marimba, DESERT reeds and saws.
/// </summary>
internal static class Tonal
{
    private const float Sr = DspMath.SampleRate;

    /// <summary>
    /// Seconds times the sample rate, cut to whole samples: a bass at 44100 Hz gets 0.03 * 44100 =
    /// 1323. Voices without a case of their own fall through to the lead's times.
    /// </summary>
    public static int Release(Voice voice, THEME theme) => (int)(Sr * (voice switch
    {
        Voice.Bass => 0.03,
        Voice.Pad => theme == THEME.SNOW ? 0.6 : 0.35,
        Voice.Stab => theme == THEME.SPRING ? 0.35 : 0.25,
        _ => theme == THEME.SNOW ? 0.35 : theme == THEME.SPRING ? 0.2 : 0.08,
    }));

    public static void Bass(in Note n, THEME theme, Span<float> dst)
    {
        double hz = DspMath.MidiToHz(n.Midi);
        double inc = hz / Sr;
        double phase = 0, sub = 0;
        // The 400 Hz here is only a start value: SPRING and DESERT set their own cutoff at sample
        // 0, before the first Process, and SNOW does not use the filter.
        var filter = new Svf(400, theme == THEME.DESERT ? 0.5f : 0.25f);
        float kEnv = DspMath.DecayPerSample(theme == THEME.SPRING ? 0.08 : 0.12);
        float kPluck = DspMath.DecayPerSample(0.3);
        float env = 1f, pluck = 1f;
        float gain = 0.34f * n.Velocity;
        int attack = (int)(0.004 * Sr);
        for (int i = 0; i < dst.Length; i++)
        {
            float s;
            switch (theme)
            {
                case THEME.SNOW:
                    sub = Osc.Advance(sub, inc);
                    // The second harmonic reads the same phase doubled, wrapped by hand to stay
                    // below one turn: 0.7 becomes 0.4. It needs no phase of its own and stays
                    // locked to the fundamental.
                    s = DspMath.SineTurns(sub) + 0.3f * DspMath.SineTurns(sub < 0.5 ? 2 * sub : 2 * sub - 1);
                    break;
                case THEME.SPRING:
                    // The coefficients are renewed every 16 samples, which saves work while the
                    // sweep still moves in small steps. The cutoff falls from 1300 Hz towards 300
                    // as env decays.
                    if ((i & 15) == 0) filter.SetCutoff(300 + 1000 * env);
                    s = filter.Process(0.8f * Osc.Pulse(phase, inc, 0.5)) * (0.4f + 0.6f * pluck);
                    break;
                default:
                    if ((i & 15) == 0) filter.SetCutoff(220 + 800 * env);
                    s = filter.Process(0.8f * Osc.Saw(phase, inc));
                    break;
            }
            phase = Osc.Advance(phase, inc);
            s *= Gate(i, n.Gate, dst.Length, attack);
            dst[i] += gain * s;
            env *= kEnv;
            pluck *= kPluck;
        }
    }

    /// <summary>A held chord tone, through a low pass at the note's cutoff (the intro sweeps it open).</summary>
    public static void Pad(in Note n, THEME theme, Span<float> dst)
    {
        double hz = DspMath.MidiToHz(n.Midi);
        // The oscillators run free: each note starts them where they happen to be, as an analogue
        // pad does, so that a chord struck again is the same sound but not the same wave.
        var start = new Noise(n.Seed);
        // Maps the noise range of -1 to 1 onto 0 to 1 turn, so 0.5 becomes 0.75. The draws depend
        // on the seed and their order: the same note always gets the same phases, and swapping two
        // draws changes the samples.
        double a = 0.5 + 0.5 * start.Next(), b = 0.5 + 0.5 * start.Next(), c = 0.5 + 0.5 * start.Next(), d = 0.5 + 0.5 * start.Next();
        var filter = new Svf(n.Cutoff, 0.15f);
        int attack = (int)(Sr * (theme == THEME.SNOW ? 0.18 : 0.08));
        float gain = 0.055f * n.Velocity;
        for (int i = 0; i < dst.Length; i++)
        {
            float s;
            switch (theme)
            {
                case THEME.SNOW:
                    // Three slightly detuned sines and a quiet second octave: a glassy shimmer.
                    a = Osc.Advance(a, hz / Sr);
                    // The detuned copies beat against the first: at 440 Hz this one runs at
                    // 441.76, about 1.8 beats a second.
                    b = Osc.Advance(b, hz * 1.004 / Sr);
                    c = Osc.Advance(c, hz * 0.996 / Sr);
                    d = Osc.Advance(d, hz * 4.002 / Sr);
                    s = 0.5f * (DspMath.SineTurns(a) + DspMath.SineTurns(b) + DspMath.SineTurns(c)) + 0.18f * DspMath.SineTurns(d);
                    break;
                case THEME.SPRING:
                    a = Osc.Advance(a, hz / Sr);
                    b = Osc.Advance(b, hz * 3.0 / Sr);
                    c = Osc.Advance(c, hz * 1.003 / Sr);
                    s = 0.7f * DspMath.SineTurns(a) + 0.7f * DspMath.SineTurns(c) + 0.15f * DspMath.SineTurns(b);
                    break;
                default:
                    a = Osc.Advance(a, hz * 1.005 / Sr);
                    b = Osc.Advance(b, hz * 0.995 / Sr);
                    // Each saw must get the increment its phase was stepped by, because Blep sizes
                    // its correction from it.
                    s = 0.6f * (Osc.Saw(a, hz * 1.005 / Sr) + Osc.Saw(b, hz * 0.995 / Sr));
                    break;
            }
            s = filter.Process(s) * Gate(i, n.Gate, dst.Length, attack);
            dst[i] += gain * s;
        }
    }

    /// <summary>A struck chord tone: SNOW a bell, SPRING a marimba bar, DESERT a plucked saw.</summary>
    public static void Stab(in Note n, THEME theme, Span<float> dst)
    {
        double hz = DspMath.MidiToHz(n.Midi);
        double a = 0, b = 0, c = 0;
        var filter = new Svf(n.Cutoff, 0.2f);
        float kBody = DspMath.DecayPerSample(theme == THEME.SPRING ? 0.35 : 0.45);
        // Three decays run side by side: body carries the tone, bright the modulation, overtone or
        // cutoff, and click the short strike.
        float kBright = DspMath.DecayPerSample(theme == THEME.SPRING ? 0.05 : 0.12);
        float kClick = DspMath.DecayPerSample(0.008);
        float body = 1f, bright = 1f, click = 1f;
        float gain = 0.11f * n.Velocity;
        int attack = (int)(0.002 * Sr);
        for (int i = 0; i < dst.Length; i++)
        {
            float s;
            switch (theme)
            {
                case THEME.SNOW:
                    // FM with an inharmonic ratio: a small glass bell.
                    b = Osc.Advance(b, hz * 3.5 / Sr);
                    // The modulation depth is in radians, so dividing by two pi turns it into
                    // turns: 1.6 at the strike is about 0.25 turn. It shrinks with bright, so the
                    // bell mellows towards a plain sine.
                    double mod = 1.6 * bright * DspMath.SineTurns(b) / DspMath.TwoPi;
                    a = Osc.Advance(a, hz / Sr);
                    double p = a + mod;
                    // The modulation can push the phase below 0 or past 1; taking off the floor
                    // brings it back, so -0.1 becomes 0.9.
                    p -= Math.Floor(p);
                    c = Osc.Advance(c, hz * 7.3 / Sr);
                    s = DspMath.SineTurns(p) * body + 0.4f * DspMath.SineTurns(c) * click; // the strike
                    break;
                case THEME.SPRING:
                    a = Osc.Advance(a, hz / Sr);
                    b = Osc.Advance(b, hz * 4.0 / Sr);
                    c = Osc.Advance(c, hz * 9.9 / Sr);
                    s = DspMath.SineTurns(a) * body + 0.35f * DspMath.SineTurns(b) * bright + 0.12f * DspMath.SineTurns(c) * click;
                    break;
                default:
                    // Sweeps from twice the note's cutoff at the strike down towards 0.3 of it.
                    // The other themes keep the note's cutoff throughout.
                    if ((i & 15) == 0) filter.SetCutoff(n.Cutoff * (0.3 + 1.7 * bright));
                    a = Osc.Advance(a, hz / Sr);
                    s = 0.7f * Osc.Saw(a, hz / Sr) * (body + click);
                    break;
            }
            s = filter.Process(s) * Gate(i, n.Gate, dst.Length, attack);
            dst[i] += gain * s;
            body *= kBody;
            bright *= kBright;
            click *= kClick;
        }
    }

    /// <summary>SNOW: an FM bell; SPRING: a filtered pluck; DESERT: a reedy pulse with vibrato.</summary>
    public static void Lead(in Note n, THEME theme, Span<float> dst)
    {
        double hz = DspMath.MidiToHz(n.Midi);
        double a = 0, b = 0, vib = 0;
        var filter = new Svf(2400, theme == THEME.DESERT ? 0.45f : 0.2f);
        var nasal = new Svf(1250, 0.6f);
        float kBody = DspMath.DecayPerSample(theme == THEME.SNOW ? 0.3 : theme == THEME.DESERT ? 0.15 : 0.2);
        float kBright = DspMath.DecayPerSample(theme == THEME.SNOW ? 0.2 : 0.07);
        float body = 1f, bright = 1f;
        float gain = (theme == THEME.SPRING ? 0.4f : 0.21f) * n.Velocity;
        int attack = (int)(Sr * (theme == THEME.DESERT ? 0.004 : 0.002));
        int vibratoStart = (int)(0.12 * Sr);
        for (int i = 0; i < dst.Length; i++)
        {
            float s;
            switch (theme)
            {
                case THEME.SNOW:
                    b = Osc.Advance(b, hz * 2.0 / Sr);
                    // The constant 0.25 keeps some modulation after bright has died away, so a
                    // long note does not thin out to a bare sine.
                    double p = a + (0.25 + 1.4 * bright) * DspMath.SineTurns(b) / DspMath.TwoPi;
                    p -= Math.Floor(p);
                    a = Osc.Advance(a, hz / Sr);
                    s = DspMath.SineTurns(p) * (0.35f + 0.65f * body);
                    break;
                case THEME.SPRING:
                    // The note's cutoff caps the sweep, which starts at 6700 Hz and falls towards
                    // 700.
                    if ((i & 15) == 0) filter.SetCutoff(Math.Min(n.Cutoff, 700 + 6000 * bright));
                    a = Osc.Advance(a, hz / Sr);
                    s = filter.Process(0.8f * Osc.Saw(a, hz / Sr)) * (0.25f + 0.75f * body);
                    break;
                default:
                    vib = Osc.Advance(vib, 5.5 / Sr);
                    // Vibrato waits 0.12 s, then bends the pitch by up to 0.6 percent, about 2.6
                    // Hz either way at 440. Its phase runs from the note's start all the same.
                    double depth = i < vibratoStart ? 0 : 0.006;
                    double inc = hz * (1 + depth * DspMath.SineTurns(vib)) / Sr;
                    a = Osc.Advance(a, inc);
                    // Set once, before the filter's first sample, in place of the 2400 Hz it was
                    // built with.
                    if (i == 0) filter.SetCutoff(Math.Min(n.Cutoff, 3200));
                    float raw = 0.7f * Osc.Pulse(a, inc, 0.3);
                    float low = filter.Process(raw);
                    // Called for the band output it leaves in the filter, read on the next line;
                    // the returned low pass is not wanted.
                    nasal.Process(raw);
                    s = (0.7f * low + 0.6f * nasal.band) * (0.4f + 0.6f * body);
                    break;
            }
            s *= Gate(i, n.Gate, dst.Length, attack);
            dst[i] += gain * s;
            body *= kBody;
            bright *= kBright;
        }
    }

    /// <summary>Rises over <paramref name="attack"/> samples, holds until the gate, then falls to zero at the end.</summary>
    private static float Gate(int i, int gate, int length, int attack)
    {
        // The attack is tested first, so it runs its full length even when the gate is shorter.
        if (i < attack) return (float)i / attack;
        if (i < gate) return 1f;
        int release = length - gate;
        // Guards the division below when the note has no samples after its gate.
        if (release <= 0) return 0f;
        // Squaring makes the fade drop quickly and then ease out: with a gate of 800 and a length
        // of 1000, sample 900 has r = 0.5 and a gain of 0.25.
        float r = 1f - (float)(i - gate) / release;
        return r * r;
    }
}
