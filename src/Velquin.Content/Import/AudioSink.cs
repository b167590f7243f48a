using Velquin.Content.Packaging;

namespace Velquin.Content.Import;

/// <summary>
/// Where a decoder puts a song's audio as it decodes it, block by block, so no part of the import
/// holds the whole song: the onset curve and the bundle's audio are made from each block as it comes.
/// </summary>
public interface IAudioSink
{
    /// <summary>Called once, before the first block.</summary>
    void Begin(int channels, int sampleRate);

    /// <summary>Interleaved 16-bit samples, whole frames of every channel; the span is only valid during the call.</summary>
    void Add(ReadOnlySpan<short> samples);
}

/// <summary>What a decoded file was: its channels, rate, format, the title its tags give, and its length in frames.</summary>
public sealed record AudioInfo(int Channels, int SampleRate, string Format, string? Title, long Frames)
{
    public double Seconds => (double)Frames / SampleRate;
}

/// <summary>
/// Stands between a decoder and its sink: counts the samples, refuses a song longer than the
/// length limit or more audio than the file's bytes can hold (a decoder looping on a damaged
/// stream), counts every block as the decode's progress, and stops a decode its bound refused.
/// </summary>
internal sealed class BoundedSink(IAudioSink inner, long fileBytes, DecodeGuard? guard) : IAudioSink
{
    private long limit, most;

    public int Channels { get; private set; }

    public int SampleRate { get; private set; }

    public bool Begun { get; private set; }

    public long Samples { get; private set; }

    public long Frames => Channels == 0 ? 0 : Samples / Channels;

    public void Begin(int channels, int sampleRate)
    {
        if (Begun) throw new InvalidOperationException("the sink has begun");
        AudioFileDecoder.CheckShape(channels, sampleRate, "audio");
        Channels = channels;
        SampleRate = sampleRate;
        limit = (long)AudioFileDecoder.MaxMinutes * 60 * sampleRate * channels;
        most = Math.Max(1L << 20, AudioFileDecoder.MaxSamplesPerByte * fileBytes);
        Begun = true;
        inner.Begin(channels, sampleRate);
    }

    public void Add(ReadOnlySpan<short> samples)
    {
        guard?.Advance(samples.Length);
        samples = samples[..(samples.Length - samples.Length % Channels)];
        if (samples.IsEmpty) return;
        if (Samples + samples.Length > limit) throw AudioFileDecoder.TooLong();
        if (Samples + samples.Length > most)
            throw new ImportRefusedException($"the file decodes to more audio than {fileBytes} bytes can hold; it is damaged");
        Samples += samples.Length;
        inner.Add(samples);
    }
}

/// <summary>Keeps every block: the whole song in memory, for tests and benches that look at its samples.</summary>
public sealed class CollectingSink : IAudioSink
{
    private short[] data = new short[1 << 16];

    public int Channels { get; private set; }

    public int SampleRate { get; private set; }

    public long Count { get; private set; }

    public void Begin(int channels, int sampleRate)
    {
        Channels = channels;
        SampleRate = sampleRate;
    }

    public void Add(ReadOnlySpan<short> samples)
    {
        if (Count + samples.Length > data.Length)
        {
            long grown = Math.Max(data.Length * 2L, Count + samples.Length);
            if (grown > Array.MaxLength) throw AudioFileDecoder.TooLong();
            Array.Resize(ref data, (int)grown);
        }
        samples.CopyTo(data.AsSpan((int)Count));
        Count += samples.Length;
    }

    public short[] ToArray() => Count == data.Length ? data : data.AsSpan(0, (int)Count).ToArray();
}

/// <summary>Hands every block to each of several sinks in turn.</summary>
public sealed class TeeSink(params IAudioSink[] sinks) : IAudioSink
{
    public void Begin(int channels, int sampleRate)
    {
        foreach (var s in sinks) s.Begin(channels, sampleRate);
    }

    public void Add(ReadOnlySpan<short> samples)
    {
        foreach (var s in sinks) s.Add(samples);
    }
}

/// <summary>The QOA encoder fed as the song is decoded.</summary>
public sealed class QoaSink(QoaStreamWriter writer) : IAudioSink
{
    public void Begin(int channels, int sampleRate) => writer.Begin(channels, sampleRate);

    public void Add(ReadOnlySpan<short> samples) => writer.Add(samples);
}
