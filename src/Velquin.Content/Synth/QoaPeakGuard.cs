using Velquin.Content.Packaging;

namespace Velquin.Content.Synth;

/// <summary>
/// Keeps the true peak of a song's QOA audio, as a player decodes it, under a ceiling: QOA
/// rebuilds a bright transient a little higher than it was given, now and then by a dB or more.
/// The audio is encoded and decoded; around every block of the decoded audio whose true peak is
/// over the ceiling, the samples are turned down by as much (with 6 ms ramps either side), and
/// the round is repeated until none is over. Blocks the decoded audio misses by a wide margin are
/// turned down a little the same way.
/// </summary>
public static class QoaPeakGuard
{
    private const int Block = 128, Ramp = 256, MostRounds = 6;

    public static short[] Apply(short[] interleaved, int channels, int sampleRate, double ceilingDbtp)
    {
        float ceiling = (float)DspMath.Exp(ceilingDbtp / 20 * 2.302585092994046);
        short[] x = interleaved;
        for (int round = 0; round < MostRounds; round++)
        {
            var (decoded, _, _) = QoaDecoder.Decode(QoaEncoder.Encode(x, channels, sampleRate));
            float[] need = Need(decoded, channels, ceiling);
            Misses(x, decoded, channels, need);
            if (need.All(n => n >= 1f)) return x;
            x = Turned(x, channels, need);
        }
        return x;
    }

    /// <summary>Per block, the gain that brings its decoded true peak under the ceiling (1: none needed).</summary>
    private static float[] Need(short[] decoded, int channels, float ceiling)
    {
        int frames = decoded.Length / channels;
        int blocks = (frames + Block - 1) / Block;
        var need = new float[blocks];
        Array.Fill(need, 1f);
        Parallel.For(0, channels, c =>
        {
            var f = new float[frames];
            for (int i = 0; i < frames; i++) f[i] = decoded[i * channels + c] / 32768f;
            for (int b = 0; b < blocks; b++)
            {
                int from = b * Block, to = Math.Min(frames, from + Block);
                float bound = 0;
                for (int i = Math.Max(0, from - TruePeak.Reach); i < Math.Min(frames, to + TruePeak.Reach); i++) bound = Math.Max(bound, Math.Abs(f[i]));
                if (bound * TruePeak.MaxOvershoot <= ceiling) continue;
                float peak = 0;
                for (int i = from; i < to; i++) peak = Math.Max(peak, TruePeak.At(f, i));
                // A little more than the excess, so the next round's own error has room.
                if (peak > ceiling) lock (need) need[b] = Math.Min(need[b], 0.985f * ceiling / peak);
            }
        });
        return need;
    }

    /// <summary>
    /// Blocks where the decoded audio misses the samples given by more than a fifth of full scale
    /// (QOA's predictor left behind by a sudden transient, heard as a crackle) are turned down a
    /// little (1.5 dB a round), which brings the miss under that.
    /// </summary>
    private static void Misses(short[] x, short[] decoded, int channels, float[] need)
    {
        const int Miss = (int)(0.2 * 32768);
        for (int i = 0; i < x.Length; i++)
        {
            if (Math.Abs(x[i] - decoded[i]) <= Miss) continue;
            int b = i / channels / Block;
            need[b] = Math.Min(need[b], 0.84f);
        }
    }

    private static short[] Turned(short[] x, int channels, float[] need)
    {
        int frames = x.Length / channels;
        var gain = new float[frames];
        Array.Fill(gain, 1f);
        for (int b = 0; b < need.Length; b++)
        {
            if (need[b] >= 1f) continue;
            int from = b * Block, to = Math.Min(frames, from + Block);
            for (int i = Math.Max(0, from - Ramp); i < Math.Min(frames, to + Ramp); i++)
            {
                int outside = i < from ? from - i : i >= to ? i - to + 1 : 0;
                // A raised cosine from the block's gain back to 1 over the ramp.
                float t = (float)outside / Ramp;
                float shape = (float)(0.5 + 0.5 * DspMath.Sin(Math.PI * t + Math.PI / 2));
                float g = 1f - (1f - need[b]) * shape;
                gain[i] = Math.Min(gain[i], g);
            }
        }
        var y = new short[x.Length];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) y[i * channels + c] = (short)Math.Round(x[i * channels + c] * gain[i]);
        return y;
    }
}
