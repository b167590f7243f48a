/*
 * Finds the channel count, sample rate and length of a 16-bit PCM WAVE file without decoding any
 * audio. ReadInfo checks the header through HasMagic, then walks the chunks until it has seen both
 * fmt and data, in either order. Whatever it cannot accept ends in an InvalidDataException built
 * by Fail.
 */
using System.Buffers.Binary;

namespace Velquin.Engine.Content;

/// <summary>Reads the shape of a RIFF WAVE file of 16-bit PCM from its fmt and data chunks.</summary>
internal static class WavFormat
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// Bytes 4 to 7, the RIFF size field, are not compared. The length test comes first because the
    /// slices would throw on shorter input.
    /// </summary>
    public static bool HasMagic(ReadOnlySpan<byte> b) =>
        b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static (int channels, int frequency, int samples) ReadInfo(ReadOnlySpan<byte> b)
    {
        if (!HasMagic(b)) throw Fail("not a RIFF WAVE file");
        int channels = 0, frequency = 0, blockAlign = 0;
        // -1 means no data chunk seen yet, so an empty one (size 0) still counts as found and
        // gives 0 samples.
        long dataBytes = -1;
        bool haveFmt = false;
        long pos = 12;
        while (pos + 8 <= b.Length && (!haveFmt || dataBytes < 0))
        {
            var id = b.Slice((int)pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice((int)pos + 4, 4));
            long body = pos + 8;
            // Bounds size by the span's length, so the int casts below cannot overflow.
            if (body + size > b.Length) throw Fail($"the '{System.Text.Encoding.ASCII.GetString(id)}' chunk runs past the end of the file");
            var chunk = b.Slice((int)body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw Fail("the fmt chunk is too short");
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                uint rate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 40) throw Fail("the extensible fmt chunk is too short");
                    // The extensible form keeps its real format code at offset 24; it replaces the
                    // outer one so the same PCM test covers both.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                if (format != FormatPcm) throw Fail($"audio format {format} is not PCM");
                if (bits != 16) throw Fail($"{bits}-bit samples are not supported (16-bit PCM only)");
                if (channels == 0) throw Fail("the file has no channels");
                if (rate == 0 || rate > int.MaxValue) throw Fail($"sample rate {rate} is not valid");
                // With channels already nonzero, this also keeps the divisor used after the loop
                // from being zero.
                if (blockAlign != channels * 2) throw Fail($"block align {blockAlign} does not match {channels} channels of 16 bits");
                frequency = (int)rate;
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataBytes = size;
            }
            // Chunks are padded to an even length.
            pos = body + size + (size & 1);
        }
        if (!haveFmt) throw Fail("the fmt chunk is missing");
        if (dataBytes < 0) throw Fail("the data chunk is missing");
        if (dataBytes % blockAlign != 0) throw Fail("the data chunk does not hold whole sample frames");
        // Counts frames, not single values: 176400 bytes of stereo at 4 bytes per frame give
        // 44100.
        long samples = dataBytes / blockAlign;
        if (samples > int.MaxValue) throw Fail("the file is too long");
        return (channels, frequency, (int)samples);
    }

    private static InvalidDataException Fail(string message) => new("WAV audio: " + message + ".");
}
