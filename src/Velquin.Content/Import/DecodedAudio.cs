using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Velquin.Content.Import;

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
        MixToMono(Samples, Channels, mono);
        return mono;
    }

    /// <summary><paramref name="mono"/>.Length frames of interleaved <paramref name="samples"/> mixed to one channel, as floats in −1..1.</summary>
    public static void MixToMono(ReadOnlySpan<short> samples, int ch, Span<float> mono)
    {
        float scale = 1f / (32768f * ch);
        int i = 0;
        if (ch == 2 && Vector256.IsHardwareAccelerated)
        {
            // Eight frames at a time: each pair of 16-bit samples read as one 32-bit lane, the
            // left in its low half, the right in its high half.
            var pairs = MemoryMarshal.Cast<short, int>(samples[..(mono.Length * 2)]);
            var gain = Vector256.Create(scale);
            for (; i + 8 <= mono.Length; i += 8)
            {
                var both = Vector256.Create(pairs.Slice(i, 8));
                var sum = Vector256.ShiftRightArithmetic(Vector256.ShiftLeft(both, 16), 16) + Vector256.ShiftRightArithmetic(both, 16);
                (Vector256.ConvertToSingle(sum) * gain).CopyTo(mono[i..]);
            }
        }
        for (int k = i * ch; i < mono.Length; i++)
        {
            int sum = 0;
            for (int c = 0; c < ch; c++) sum += samples[k++];
            mono[i] = sum * scale;
        }
    }
}
