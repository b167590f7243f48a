namespace Velquin.ContentTools.Import;

/// <summary>A decoded file: 16-bit samples at the file's own rate and channels, and the title its tags give.</summary>
public sealed class DecodedAudio
{
    public DecodedAudio(short[] samples, int channels, int sampleRate, string format, string? title)
    {
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Format = format;
        Title = title;
    }

    /// <summary>Interleaved samples; <see cref="Frames"/> per channel.</summary>
    public short[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>"MP3", "OGG Vorbis" or "WAV".</summary>
    public string Format { get; }

    /// <summary>The title from the file's tags; null when it has none.</summary>
    public string? Title { get; }

    public int Frames => Samples.Length / Channels;

    public double Seconds => (double)Frames / SampleRate;

    /// <summary>The channels mixed to one, as floats in −1..1, for the analysis.</summary>
    public float[] Mono()
    {
        var mono = new float[Frames];
        int ch = Channels;
        float scale = 1f / (32768f * ch);
        for (int i = 0, k = 0; i < mono.Length; i++)
        {
            int sum = 0;
            for (int c = 0; c < ch; c++) sum += Samples[k++];
            mono[i] = sum * scale;
        }
        return mono;
    }
}
