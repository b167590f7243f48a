using NLayer;

namespace Velquin.ContentTools.Tests.Previews;

/// <summary>An MP3 file decoded by a stock decoder (NLayer), as a player would.</summary>
internal sealed record Mp3Decoding(int SampleRate, int Channels, float[] Samples)
{
    public double Seconds => (double)Samples.Length / Channels / SampleRate;

    public static Mp3Decoding Of(byte[] mp3)
    {
        using var file = new MpegFile(new MemoryStream(mp3, writable: false));
        var samples = new List<float>();
        var buffer = new float[8192];
        int read;
        while ((read = file.ReadSamples(buffer, 0, buffer.Length)) > 0) samples.AddRange(buffer.AsSpan(0, read));
        return new Mp3Decoding(file.SampleRate, file.Channels, samples.ToArray());
    }

    /// <summary>The RMS of every whole second, as a fraction of full scale.</summary>
    public static double[] RmsPerSecond(ReadOnlySpan<float> samples, int rate)
    {
        var rms = new double[samples.Length / rate];
        for (int s = 0; s < rms.Length; s++)
        {
            double sum = 0;
            foreach (float v in samples.Slice(s * rate, rate)) sum += (double)v * v;
            rms[s] = Math.Sqrt(sum / rate);
        }
        return rms;
    }
}
