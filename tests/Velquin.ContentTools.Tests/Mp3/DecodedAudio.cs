using NLayer;

namespace Velquin.ContentTools.Tests.Mp3;

/// <summary>A decoder's output, interleaved floats in [-1, 1], and its comparison with a source.</summary>
internal sealed class DecodedAudio
{
    public DecodedAudio(float[] samples, int channels, int sampleRate)
    {
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    public int Frames => Samples.Length / Channels;

    /// <summary>Decodes the whole stream with NLayer.</summary>
    public static DecodedAudio WithNLayer(byte[] mp3)
    {
        using var file = new MpegFile(new MemoryStream(mp3));
        var samples = new List<float>();
        var buffer = new float[4608];
        int read;
        while ((read = file.ReadSamples(buffer, 0, buffer.Length)) > 0)
            samples.AddRange(buffer.AsSpan(0, read));
        return new DecodedAudio(samples.ToArray(), file.Channels, file.SampleRate);
    }

    /// <summary>
    /// Signal-to-noise ratio in dB of one channel against <paramref name="source"/>, with the
    /// decoded signal read <paramref name="delay"/> frames later.
    /// </summary>
    public double SignalToNoise(short[] source, int channel, int delay)
    {
        int frames = source.Length / Channels;
        double signal = 0;
        double noise = 0;
        for (int i = 0; i < frames; i++)
        {
            double x = source[i * Channels + channel] / 32768.0;
            int at = i + delay;
            double y = at >= 0 && at < Frames ? Samples[at * Channels + channel] : 0;
            signal += x * x;
            noise += (y - x) * (y - x);
        }
        return 10 * Math.Log10(signal / noise);
    }

    /// <summary>The delay within <paramref name="window"/> frames of <paramref name="expected"/> that matches best, and its worst channel's figure.</summary>
    public (int Delay, double Snr) BestAlignment(short[] source, int expected, int window = 16)
    {
        int bestDelay = expected;
        double best = double.NegativeInfinity;
        for (int delay = expected - window; delay <= expected + window; delay++)
        {
            double worst = double.PositiveInfinity;
            for (int ch = 0; ch < Channels; ch++)
                worst = Math.Min(worst, SignalToNoise(source, ch, delay));
            if (worst > best)
            {
                best = worst;
                bestDelay = delay;
            }
        }
        return (bestDelay, best);
    }
}
