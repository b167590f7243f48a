namespace Velquin.ContentTools.Synth;

/// <summary>
/// The last stage: every song is brought to the same loudness (measured over its first drop),
/// then a look-ahead limiter keeps every peak under the ceiling, and the end fades out.
/// </summary>
internal static class MasterBus
{
    /// <summary>RMS of the first drop before limiting, about -14 dBFS.</summary>
    public const double TargetDropRms = 0.2;
    public const float Ceiling = 0.95f;
    private const int LookAhead = 128;
    private const int FadeOut = 2000;

    public static short[] Finish(float[] mix, int dropStart, int dropEnd)
    {
        double sum = 0;
        for (int i = dropStart; i < dropEnd; i++) sum += (double)mix[i] * mix[i];
        double rms = Math.Sqrt(sum / Math.Max(1, dropEnd - dropStart));
        float gain = rms > 1e-9 ? (float)(TargetDropRms / rms) : 1f;

        int length = mix.Length;
        // The gain each sample needs, taken as the minimum over blocks of LookAhead samples, so
        // a peak's gain is in place at least LookAhead samples before the peak arrives.
        int blocks = (length + LookAhead - 1) / LookAhead;
        var need = new float[blocks + 1];
        for (int b = 0; b < blocks; b++)
        {
            float peak = 0;
            int end = Math.Min(length, (b + 1) * LookAhead);
            for (int i = b * LookAhead; i < end; i++) peak = Math.Max(peak, Math.Abs(mix[i]));
            peak *= gain;
            need[b] = peak > Ceiling ? Ceiling / peak : 1f;
        }
        need[blocks] = 1f;

        var output = new short[length];
        float g = 1f;
        const float attack = 0.08f, release = 0.0004f;
        for (int i = 0; i < length; i++)
        {
            int b = i / LookAhead;
            float target = Math.Min(need[b], need[b + 1]);
            g += (target - g) * (target < g ? attack : release);
            float y = mix[i] * gain * g;
            if (i >= length - FadeOut) y *= (float)(length - 1 - i) / FadeOut; // the last sample is silence
            // The attack smoothing reaches its target within the look-ahead; the clamp only
            // guards against what is left of it.
            y = Math.Clamp(y, -Ceiling, Ceiling);
            output[i] = (short)Math.Round(y * 32767f);
        }
        return output;
    }
}
