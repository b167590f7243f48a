namespace Velquin.Content.Synth;

/// <summary>
/// The last stage, on both channels linked: a high pass takes out DC and the lowest rumble, a
/// steep low pass takes off what lies above the music (nothing a codec should spend its bits on),
/// a slow leveller lifts the quiet parts (intro, break) towards the drops, every song is brought
/// to one integrated loudness, a clipper rounds off the drums' first milliseconds and a look-ahead
/// limiter keeps the true peak under the ceiling; the song starts from silence and the last
/// milliseconds before the loop point fade to silence, so endless mode's wrap meets silence.
/// </summary>
internal static class MasterBus
{
    /// <summary>The loudness every song is brought to, in LUFS, both channels counted (as it plays).</summary>
    public const double TargetLufs = -16;

    /// <summary>
    /// The limiter's true-peak ceiling, -2 dBTP: under -1 dBTP with room for rounding and for what
    /// the bundle's codec adds.
    /// </summary>
    public const float Ceiling = 0.794f;

    /// <summary>The true-peak ceiling of the song as the bundle's codec gives it back (see <see cref="QoaPeakGuard"/>).</summary>
    public const double DecodedCeilingDbtp = -1.2;

    private const double HighPassHz = 28;

    /// <summary>The low pass: sixth order, Butterworth, at 14 kHz.</summary>
    private const double LowPassHz = 14000;

    private const int LookAhead = 128;
    private const int Chunk = 1 << 16;

    /// <summary>A song rises from silence over its first 10 ms.</summary>
    public const int FadeIn = 441;

    /// <summary>And falls to silence over the 60 ms before its loop point; the tail after it is silent.</summary>
    public const int FadeOut = 2646;

    /// <summary>The two channels finished, interleaved, left first.</summary>
    public static short[] Finish(float[] left, float[] right, int loopSample)
    {
        var channels = new[] { left, right };
        Parallel.ForEach(channels, x => { HighPass(x); LowPass(x); });
        Level(channels);
        double target = LufsToMeanSquare(TargetLufs);
        float gain = Gain(Loudness.GatedMeanSquare(channels, DspMath.SampleRate), target);
        float[][] limited = Limit(channels, gain);
        // The limiter takes a little off the loudest songs; one more pass makes up for it.
        gain *= Gain(Loudness.GatedMeanSquare(limited, DspMath.SampleRate), target);
        limited = Limit(channels, gain);

        int length = left.Length;
        var output = new short[2 * length];
        for (int i = 0; i < length; i++)
        {
            float edge = Edge(i, loopSample);
            output[2 * i] = (short)Math.Round(limited[0][i] * edge * 32767f);
            output[2 * i + 1] = (short)Math.Round(limited[1][i] * edge * 32767f);
        }
        return output;
    }

    /// <summary>The gain of the song's edges: a raised cosine up from 0 at the start, down to 0 at the loop point, 0 after.</summary>
    private static float Edge(int i, int loopSample)
    {
        if (i >= loopSample) return 0f;
        if (i < FadeIn) return (float)(0.5 - 0.5 * DspMath.Sin(Math.PI * i / FadeIn + Math.PI / 2));
        int left = loopSample - i; // 1 .. FadeOut on the last samples
        if (left <= FadeOut) return (float)(0.5 - 0.5 * DspMath.Sin(Math.PI * (left - 1) / FadeOut + Math.PI / 2));
        return 1f;
    }

    /// <summary>Where the clipper starts to round off, as a share of the ceiling.</summary>
    private const float ClipKnee = 0.6f;

    /// <summary>Linear up to the knee, then bending smoothly towards the ceiling, never past it.</summary>
    private static float Clip(float x)
    {
        float knee = ClipKnee * Ceiling, room = Ceiling - knee;
        float a = Math.Abs(x);
        if (a <= knee) return x;
        // A rational tanh of the excess, scaled so that the curve leaves the knee at slope 1.
        float bent = knee + room * DspMath.SoftClip((a - knee) / room);
        return x < 0 ? -bent : bent;
    }

    private static float Gain(double meanSquare, double target) => meanSquare > 1e-12 ? (float)Math.Sqrt(target / meanSquare) : 1f;

    // 10^((lufs + 0.691) / 10), from the project's own exponential.
    private static double LufsToMeanSquare(double lufs) => DspMath.Exp((lufs + 0.691) / 10 * 2.302585092994046);

    /// <summary>A second-order high pass at <see cref="HighPassHz"/>, in place: no DC, less sub-bass rumble.</summary>
    private static void HighPass(float[] x)
    {
        var filter = new Svf(HighPassHz, 0.3f);
        for (int i = 0; i < x.Length; i++)
        {
            filter.Process(x[i]);
            x[i] = filter.high;
        }
    }

    /// <summary>Three second-order sections with the damping of a sixth-order Butterworth, in place.</summary>
    private static void LowPass(float[] x)
    {
        // k = 1 / Q of the sections (0.518, 0.707, 1.932) as the filter's resonance.
        var a = new Svf(LowPassHz, (2f - 1.9319f) / 1.9f);
        var b = new Svf(LowPassHz, (2f - 1.4142f) / 1.9f);
        var c = new Svf(LowPassHz, (2f - 0.5176f) / 1.9f);
        for (int i = 0; i < x.Length; i++) x[i] = c.Process(b.Process(a.Process(x[i])));
    }

    /// <summary>How far under the song's loud parts the leveller starts to lift, in LU, and the most it lifts, in dB.</summary>
    private const double LevelBelow = 1.5, MostLift = 10;

    /// <summary>
    /// A slow leveller: the K-weighted level over 3 s windows (every 100 ms) against the song's
    /// gated level; a window more than <see cref="LevelBelow"/> LU under it is lifted by two
    /// thirds of the rest, at most <see cref="MostLift"/> dB. The gain is smoothed forwards and
    /// backwards over about a second, so it moves ahead of a change as much as after it.
    /// </summary>
    private static void Level(float[][] channels)
    {
        int rate = DspMath.SampleRate, hop = rate / 10;
        double[] energy = Loudness.BlockEnergy(channels[0], rate);
        for (int c = 1; c < channels.Length; c++)
        {
            double[] more = Loudness.BlockEnergy(channels[c], rate);
            for (int h = 0; h < energy.Length; h++) energy[h] += more[h];
        }
        int hops = energy.Length;
        if (hops < 2) return;
        double reference = Loudness.Gate(energy, rate);
        if (reference <= 0) return;
        double start = reference * DspMath.Exp(-LevelBelow / 10 * 2.302585092994046);
        double most = DspMath.Exp(MostLift / 20 * 2.302585092994046);
        var gain = new double[hops];
        const int half = 15; // 1.5 s either side: a 3 s window
        double sum = 0;
        int lo = 0, hi = 0;
        for (int h = 0; h < hops; h++)
        {
            while (hi < Math.Min(hops, h + half + 1)) sum += energy[hi++];
            while (lo < h - half) sum -= energy[lo++];
            double meanSquare = Math.Max(sum, 0) / ((hi - lo) * (double)hop);
            // Lifted by 2/3 of the distance under 'start': gain² = (start / ms)^(2/3).
            // Near silence (the song's first and last moments) is left as it is.
            gain[h] = meanSquare > 1e-7 && meanSquare < start ? Math.Min(most, Root3(start / meanSquare)) : 1;
        }
        const double smooth = 0.1; // per hop: about a second
        double g = gain[0];
        for (int h = 0; h < hops; h++) { g += (gain[h] - g) * smooth; gain[h] = g; }
        g = gain[hops - 1];
        for (int h = hops - 1; h >= 0; h--) { g += (gain[h] - g) * smooth; gain[h] = g; }

        foreach (var x in channels)
            for (int i = 0; i < x.Length; i++)
            {
                double at = (double)i / hop - 0.5;
                int h = Math.Clamp((int)Math.Floor(at), 0, hops - 1);
                int next = Math.Min(hops - 1, h + 1);
                double t = Math.Clamp(at - h, 0, 1);
                x[i] *= (float)(gain[h] + (gain[next] - gain[h]) * t);
            }
    }

    /// <summary>The cube root, by Newton's method from plain arithmetic.</summary>
    private static double Root3(double v)
    {
        double r = v > 1 ? 1 + (v - 1) / 3 : 1;
        for (int i = 0; i < 60; i++) r -= (r * r * r - v) / (3 * r * r);
        return r;
    }

    /// <summary>
    /// The channels times <paramref name="gain"/>, through a clipper that rounds off the drums'
    /// first milliseconds above <see cref="ClipKnee"/> of the ceiling (so that a kick keeps its
    /// punch instead of pulling the whole mix down with it), then with the gain pulled down ahead of
    /// every true peak still above the ceiling.
    /// </summary>
    private static float[][] Limit(float[][] source, float gain)
    {
        var mix = source.Select(x => new float[x.Length]).ToArray();
        for (int ch = 0; ch < source.Length; ch++)
        {
            var from = source[ch];
            var to = mix[ch];
            Parallel.For(0, (to.Length + Chunk - 1) / Chunk, c =>
            {
                for (int i = c * Chunk; i < Math.Min(to.Length, (c + 1) * Chunk); i++) to[i] = Clip(from[i] * gain);
            });
        }
        // What the clipper bent above the music's top is taken off again: sharp corners are what
        // the bundle's codec follows worst.
        Parallel.ForEach(mix, LowPass);
        return TruePeakLimit(mix, Ceiling);
    }

    /// <summary>
    /// The limiter alone, for finished audio: interleaved <paramref name="pcm"/> with every true
    /// peak above <paramref name="ceilingDbtp"/> pulled down, the channels together (a preview
    /// before it is encoded, since an MP3 rebuilds a wave a little higher than the one it was given).
    /// </summary>
    public static short[] LimitTruePeak(ReadOnlySpan<short> pcm, double ceilingDbtp, int channels = 1)
    {
        int frames = pcm.Length / channels;
        var x = new float[channels][];
        for (int c = 0; c < channels; c++)
        {
            x[c] = new float[frames];
            for (int i = 0; i < frames; i++) x[c][i] = pcm[i * channels + c] / 32768f;
        }
        float[][] y = TruePeakLimit(x, (float)DspMath.Exp(ceilingDbtp / 20 * 2.302585092994046));
        var output = new short[frames * channels];
        for (int c = 0; c < channels; c++)
            for (int i = 0; i < frames; i++) output[i * channels + c] = (short)Math.Round(y[c][i] * 32767f);
        return output;
    }

    /// <summary>
    /// The gain each sample needs is taken as the minimum over blocks of <see cref="LookAhead"/>
    /// samples and over the channels, so it is in place at least that long before the peak arrives.
    /// The channels are limited in place and returned.
    /// </summary>
    private static float[][] TruePeakLimit(float[][] channels, float ceiling)
    {
        int length = channels[0].Length;
        int blocks = (length + LookAhead - 1) / LookAhead;
        var need = new float[blocks + 1];
        for (int b = 0; b < blocks; b++) need[b] = 1f;
        int chunks = (length + Chunk - 1) / Chunk;
        foreach (var mix in channels)
        {
            Parallel.For(0, chunks, c =>
            {
                int firstBlock = c * (Chunk / LookAhead);
                int lastBlock = Math.Min(blocks, firstBlock + Chunk / LookAhead);
                for (int b = firstBlock; b < lastBlock; b++)
                {
                    float peak = 0;
                    int end = Math.Min(length, (b + 1) * LookAhead);
                    // The samples the block's points are built from bound them; only a block that
                    // may reach the ceiling is measured point by point (the result is the same).
                    float bound = 0;
                    for (int i = Math.Max(0, b * LookAhead - TruePeak.Reach); i < Math.Min(length, end + TruePeak.Reach); i++) bound = Math.Max(bound, Math.Abs(mix[i]));
                    if (bound * TruePeak.MaxOvershoot > ceiling)
                        for (int i = b * LookAhead; i < end; i++) peak = Math.Max(peak, TruePeak.At(mix, i));
                    if (peak > ceiling) need[b] = Math.Min(need[b], ceiling / peak);
                }
            });
        }
        need[blocks] = 1f;

        // In place: each sample is read once, just before it is written.
        float[][] output = channels;
        float g = Math.Min(need[0], need[Math.Min(1, blocks)]); // a peak on the first samples has no time before it
        const float attack = 0.08f, release = 0.001f;
        for (int i = 0; i < length; i++)
        {
            int b = i / LookAhead;
            float target = Math.Min(need[b], need[b + 1]);
            g += (target - g) * (target < g ? attack : release);
            // The attack smoothing reaches its target within the look-ahead; the clamp only
            // guards against what is left of it.
            for (int c = 0; c < channels.Length; c++) output[c][i] = Math.Clamp(channels[c][i] * g, -ceiling, ceiling);
        }
        return output;
    }
}
