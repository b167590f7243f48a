namespace Velquin.Content.Synth;

/// <summary>
/// The last stage: a high pass takes out DC and the lowest rumble, every song is brought to one
/// integrated loudness, a look-ahead limiter keeps the true peak (between the samples too) under
/// the ceiling, and the end fades out.
/// </summary>
internal static class MasterBus
{
    /// <summary>The loudness every song is brought to, in LUFS.</summary>
    public const double TargetLufs = -18;

    /// <summary>
    /// The limiter's true-peak ceiling, -2.2 dBTP: under -1 dBTP with room for rounding and for the
    /// overshoot an MP3 encoder adds to a preview.
    /// </summary>
    public const float Ceiling = 0.776f;

    private const double HighPassHz = 28;
    private const int LookAhead = 128;
    private const int FadeOut = 2000;
    private const int Chunk = 1 << 16;

    public static short[] Finish(float[] mix)
    {
        HighPass(mix);
        double target = LufsToMeanSquare(TargetLufs);
        float gain = Gain(Loudness.GatedMeanSquare(mix, DspMath.SampleRate), target);
        float[] limited = Limit(mix, gain);
        // The limiter takes a little off the loudest songs; one more pass makes up for it.
        gain *= Gain(Loudness.GatedMeanSquare(limited, DspMath.SampleRate), target);
        limited = Limit(mix, gain);

        int length = limited.Length;
        var output = new short[length];
        for (int i = 0; i < length; i++)
        {
            float y = limited[i];
            if (i >= length - FadeOut) y *= (float)(length - 1 - i) / FadeOut; // the last sample is silence
            output[i] = (short)Math.Round(y * 32767f);
        }
        return output;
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

    /// <summary>
    /// <paramref name="mix"/> times <paramref name="gain"/>, through a clipper that rounds off the
    /// drums' first milliseconds above <see cref="ClipKnee"/> of the ceiling (so that a kick keeps its
    /// punch instead of pulling the whole mix down with it), then with the gain pulled down ahead of
    /// every true peak still above the ceiling. The gain each sample needs is taken as the minimum
    /// over blocks of <see cref="LookAhead"/> samples, so it is in place at least that long before
    /// the peak arrives.
    /// </summary>
    private static float[] Limit(float[] source, float gain)
    {
        var mix = new float[source.Length];
        Parallel.For(0, (mix.Length + Chunk - 1) / Chunk, c =>
        {
            for (int i = c * Chunk; i < Math.Min(mix.Length, (c + 1) * Chunk); i++) mix[i] = Clip(source[i] * gain);
        });
        return TruePeakLimit(mix, Ceiling);
    }

    /// <summary>
    /// The limiter alone, for finished audio: <paramref name="pcm"/> with every true peak above
    /// <paramref name="ceilingDbtp"/> pulled down (a preview before it is encoded, since an MP3
    /// rebuilds a wave a little higher than the one it was given).
    /// </summary>
    public static short[] LimitTruePeak(ReadOnlySpan<short> pcm, double ceilingDbtp)
    {
        var x = new float[pcm.Length];
        for (int i = 0; i < x.Length; i++) x[i] = pcm[i] / 32768f;
        float[] y = TruePeakLimit(x, (float)DspMath.Exp(ceilingDbtp / 20 * 2.302585092994046));
        var output = new short[y.Length];
        for (int i = 0; i < y.Length; i++) output[i] = (short)Math.Round(y[i] * 32767f);
        return output;
    }

    private static float[] TruePeakLimit(float[] mix, float ceiling)
    {
        const float gain = 1f;
        int length = mix.Length;
        int blocks = (length + LookAhead - 1) / LookAhead;
        var need = new float[blocks + 1];
        int chunks = (length + Chunk - 1) / Chunk;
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
                if (bound * TruePeak.MaxOvershoot * gain > ceiling)
                    for (int i = b * LookAhead; i < end; i++) peak = Math.Max(peak, TruePeak.At(mix, i));
                peak *= gain;
                need[b] = peak > ceiling ? ceiling / peak : 1f;
            }
        });
        need[blocks] = 1f;

        var output = new float[length];
        float g = Math.Min(need[0], need[Math.Min(1, blocks)]); // a peak on the first samples has no time before it
        const float attack = 0.08f, release = 0.001f;
        for (int i = 0; i < length; i++)
        {
            int b = i / LookAhead;
            float target = Math.Min(need[b], need[b + 1]);
            g += (target - g) * (target < g ? attack : release);
            // The attack smoothing reaches its target within the look-ahead; the clamp only
            // guards against what is left of it.
            output[i] = Math.Clamp(mix[i] * gain * g, -ceiling, ceiling);
        }
        return output;
    }
}
