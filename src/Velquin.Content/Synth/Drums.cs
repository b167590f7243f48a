using Velquin.Game.Song;

namespace Velquin.Content.Synth;

/// <summary>
/// Kick, snare or clap, low tom, hats, crash and the build's noise riser. Every function adds one
/// note into <c>dst</c>, which starts at the note's first sample and is the note's rendered length.
/// </summary>
internal static class Drums
{
    private const float Sr = DspMath.SampleRate;

    /// <summary>
    /// The noise of hats, cymbals, the snare's sizzle and the kick's air stops here (a second-order
    /// low pass): their brightness sits in the presence range, not as hiss on top.
    /// </summary>
    private const double TopHz = 10000;

    public static int KickLength(THEME theme) => Seconds(theme == THEME.DESERT ? 0.6 : 0.45);

    public static int SnareLength => Seconds(0.3);

    public static int HatLength(bool open) => Seconds(open ? 0.45 : 0.12);

    public static int CrashLength => Seconds(2.5);

    public static int RimLength => Seconds(0.06);

    /// <summary>
    /// A sine that falls in pitch, with a click in the 2-5 kHz range at the start (the beater,
    /// which a small speaker plays even where it loses the body); DESERT's is lower and longer.
    /// </summary>
    public static void Kick(in Note n, THEME theme, Span<float> dst)
    {
        (double top, double bottom, double pitchTau, double ampTau) = theme switch
        {
            THEME.DESERT => (130.0, 47.0, 0.045, 0.14),
            THEME.SPRING => (165.0, 54.0, 0.028, 0.13),
            _ => (155.0, 50.0, 0.035, 0.13),
        };
        float kPitch = DspMath.DecayPerSample(pitchTau);
        float kAmp = DspMath.DecayPerSample(ampTau);
        float kClick = DspMath.DecayPerSample(0.008);
        float kKnock = DspMath.DecayPerSample(0.012);
        float pitch = 1f, amp = 1f, click = 1f, knock = 1f;
        double phase = 0, beater = 0;
        var noise = new Noise(n.Seed);
        var band = new Svf(3400, 0.45f);
        var air = new Svf(7000, 0.2f);
        var airTop = new Svf(TopHz, 0.308f);
        float kAir = DspMath.DecayPerSample(0.004), airEnv = 1f;
        // Click, knock and air have died away (under -100 dB) after 0.2 s; the body alone goes on.
        int transient = Math.Min(dst.Length, (int)(0.2 * Sr));
        float gain = 0.75f * n.Velocity;
        int fade = Math.Min(dst.Length, 400);
        for (int i = 0; i < dst.Length; i++)
        {
            double hz = bottom + (top - bottom) * pitch;
            phase = Osc.Advance(phase, hz / Sr);
            // The beater sweeps from about 5 kHz down to 2.2 kHz as it dies away: a sine has far
            // lower peaks than noise for the same energy, so the limiter leaves it alone.
            beater = Osc.Advance(beater, (2200.0 + 2800.0 * click) / Sr);
            float body = DspMath.SineTurns(phase) * amp;
            float s = 0.6f * DspMath.SoftClip(1.4f * body);
            if (i < transient)
            {
                float white = noise.Next();
                band.Process(white);
                air.Process(white);
                // The knock: the body's second and third harmonics, gone within a few tens of milliseconds.
                float knockTone = DspMath.SineTurns(2 * phase - Math.Floor(2 * phase)) + 0.5f * DspMath.SineTurns(3 * phase - Math.Floor(3 * phase));
                s += click * (1.0f * band.band + 1.5f * DspMath.SineTurns(beater)) + 0.45f * knock * knockTone + 0.9f * airEnv * airTop.Process(air.high);
            }
            if (i >= dst.Length - fade) s *= (float)(dst.Length - i) / fade;
            dst[i] += gain * s;
            pitch *= kPitch;
            amp *= kAmp;
            click *= kClick;
            knock *= kKnock;
            airEnv *= kAir;
        }
    }

    /// <summary>
    /// Midi 0: the theme's backbeat (SNOW a clap, SPRING a bright snare, DESERT a dark snare);
    /// midi 1: a low tom for DESERT's hand-drum figures.
    /// </summary>
    public static void Snare(in Note n, THEME theme, Span<float> dst)
    {
        bool tom = n.Midi == 1;
        bool clap = !tom && theme == THEME.SNOW;
        double toneHz = tom ? 105 : theme == THEME.DESERT ? 160 : 200;
        float toneLevel = tom ? 0.9f : clap ? 0f : theme == THEME.DESERT ? 0.55f : 0.45f;
        float kTone = DspMath.DecayPerSample(tom ? 0.12 : 0.05);
        float kNoise = DspMath.DecayPerSample(clap ? 0.1 : tom ? 0.03 : theme == THEME.DESERT ? 0.12 : 0.085);
        float noiseLevel = tom ? 0.15f : 0.8f;
        var filter = new Svf(clap ? 1400 : theme == THEME.DESERT ? 1300 : 2600, 0.35f);
        var top = new Svf(TopHz, 0.308f);
        var noise = new Noise(n.Seed);
        float tone = toneLevel, env = noiseLevel;
        double phase = 0;
        float gain = (tom ? 0.5f : 0.8f) * n.Velocity;
        int burst = (int)(0.011 * Sr);
        int fade = Math.Min(dst.Length, 600);
        for (int i = 0; i < dst.Length; i++)
        {
            filter.Process(noise.Next());
            float noisy = clap ? filter.band * 3f : theme == THEME.SPRING ? top.Process(filter.high) : filter.band * 1.3f;
            float e = env;
            if (clap && i < 3 * burst)
            {
                // A clap is a few hands a few milliseconds apart.
                float within = (float)(i % burst) / burst;
                e = noiseLevel * (1f - within) * (1f - within);
            }
            phase = Osc.Advance(phase, toneHz * (1 + 0.5 * tone) / Sr);
            float s = e * noisy + tone * DspMath.SineTurns(phase);
            if (i >= dst.Length - fade) s *= (float)(dst.Length - i) / fade;
            dst[i] += gain * s;
            tone *= kTone;
            if (!clap || i >= 3 * burst) env *= kNoise;
        }
    }

    /// <summary>High-passed noise: SPRING's is a shaker with a soft attack, DESERT's darker.</summary>
    public static void Hat(in Note n, THEME theme, bool open, Span<float> dst)
    {
        double cutoff = n.Cutoff > 0 ? n.Cutoff : theme == THEME.DESERT ? 6500 : 7500;
        float k = DspMath.DecayPerSample(open ? 0.16 : theme == THEME.SPRING ? 0.04 : 0.025);
        int attack = theme == THEME.SPRING ? (int)(0.008 * Sr) : 1;
        var filter = new Svf(cutoff, 0.2f);
        var top = new Svf(TopHz, 0.308f);
        var noise = new Noise(n.Seed);
        float env = 1f;
        float gain = (open ? 0.2f : 0.3f) * n.Velocity;
        int fade = Math.Min(dst.Length, 300);
        for (int i = 0; i < dst.Length; i++)
        {
            filter.Process(noise.Next());
            float s = top.Process(filter.high) * env;
            if (i < attack) s *= (float)i / attack;
            if (i >= dst.Length - fade) s *= (float)(dst.Length - i) / fade;
            dst[i] += gain * s;
            env *= k;
        }
    }

    public static void Crash(in Note n, THEME theme, Span<float> dst)
    {
        var filter = new Svf(theme == THEME.DESERT ? 4000 : 5500, 0.1f);
        var top = new Svf(TopHz, 0.308f);
        var noise = new Noise(n.Seed);
        float k = DspMath.DecayPerSample(0.7);
        float env = 1f;
        float gain = 0.13f * n.Velocity;
        int fade = Math.Min(dst.Length, 2000);
        for (int i = 0; i < dst.Length; i++)
        {
            filter.Process(noise.Next());
            float s = top.Process(filter.high + 0.4f * filter.band) * env;
            if (i >= dst.Length - fade) s *= (float)(dst.Length - i) / fade;
            dst[i] += gain * s;
            env *= k;
        }
    }

    /// <summary>
    /// A rim shot: a knock at 1.7 kHz and a burst of band-passed noise, gone in tens of
    /// milliseconds; it gives each note of a fast run the attack of a drum.
    /// </summary>
    public static void Rim(in Note n, THEME theme, Span<float> dst)
    {
        var band = new Svf(theme == THEME.DESERT ? 2800 : 3600, 0.5f);
        var noise = new Noise(n.Seed);
        float kTone = DspMath.DecayPerSample(0.012), kNoise = DspMath.DecayPerSample(0.005);
        float tone = 1f, env = 1f;
        double phase = 0, hz = theme == THEME.DESERT ? 1500 : 1750;
        float gain = 0.5f * n.Velocity;
        int fade = Math.Min(dst.Length, 200);
        for (int i = 0; i < dst.Length; i++)
        {
            phase = Osc.Advance(phase, hz / Sr);
            band.Process(noise.Next());
            float s = tone * DspMath.SineTurns(phase) + 1.6f * env * band.band;
            if (i >= dst.Length - fade) s *= (float)(dst.Length - i) / fade;
            dst[i] += gain * s;
            tone *= kTone;
            env *= kNoise;
        }
    }

    /// <summary>Noise through a band pass sweeping up across the whole note, growing louder.</summary>
    public static void Riser(in Note n, Span<float> dst)
    {
        var filter = new Svf(300, 0.6f);
        var noise = new Noise(n.Seed);
        float gain = 0.16f * n.Velocity;
        int fade = Math.Min(dst.Length, 1500);
        double logSpan = 3.1; // e^3.1 ≈ 22: from 300 Hz to about 6.6 kHz
        for (int i = 0; i < dst.Length; i++)
        {
            if ((i & 31) == 0) filter.SetCutoff(300 * DspMath.Exp(logSpan * i / dst.Length));
            filter.Process(noise.Next());
            float t = (float)i / dst.Length;
            float s = filter.band * t * t;
            if (i >= dst.Length - fade) s *= (float)(dst.Length - i) / fade;
            dst[i] += gain * s;
        }
    }

    private static int Seconds(double s) => (int)(s * DspMath.SampleRate);
}
