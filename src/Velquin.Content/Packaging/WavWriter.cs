/*
 * Builds the whole file in memory as one array, a 44-byte header and then the samples in the order
 * given, so several channels must come already interleaved.
 */
using System.Buffers.Binary;

namespace Velquin.Content.Packaging;

/// <summary>Writes 16-bit PCM as a RIFF WAVE file.</summary>
public static class WavWriter
{
    public static byte[] Write(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        // Throws OverflowException when the byte count passes int range, before anything is
        // allocated.
        int dataBytes = checked(samples.Length * 2);
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // Counts the bytes after this field, hence 36 of the header's 44: four stereo samples per
        // channel (16 data bytes) give 52.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        // Bytes per second: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), samples[i]);
        return b;
    }
}
