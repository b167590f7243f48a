/*
 * Turns a WAV stream into 16-bit samples in two passes. Decode first walks the chunk headers to
 * find the format, the place of the samples and a title, then converts the samples block by block
 * into the sink. The format is judged only after the walk, so the fmt and data chunks may come in
 * either order. The sink gets nothing until those checks have passed, and its Begin comes before
 * the first Add. The stream must be seekable, as its Length and Position drive both passes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velquin.Content.Import;

/// <summary>
/// Reads a RIFF WAVE file of integer PCM (8, 16, 24 or 32 bits) or IEEE floats (32 or 64 bits),
/// and its title from a LIST/INFO "INAM" chunk. A data chunk cut short keeps the whole frames it has.
/// </summary>
internal static class WavDecoder
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    public static bool HasMagic(ReadOnlySpan<byte> b) =>
        b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>
    /// Reads the file's chunks (only the headers and the small ones: the data chunk is seeked past),
    /// then its samples a block at a time into <paramref name="sink"/>.
    /// </summary>
    public static AudioInfo Decode(Stream file, BoundedSink sink)
    {
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        bool haveFmt = false;
        long dataStart = -1, dataLength = 0;
        string? title = null;
        long length = file.Length;
        // The first chunk follows the 12 bytes HasMagic tests; they are not tested again here.
        long pos = 12;
        Span<byte> head = stackalloc byte[8];
        while (pos + 8 <= length)
        {
            file.Position = pos;
            file.ReadExactly(head);
            var id = head[..4];
            long size = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
            long body = pos + 8;
            // A chunk that declares more than the file holds is cut to what is there: 1000
            // declared with 600 left gives 600.
            long available = Math.Min(size, length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                var chunk = Read(file, body, (int)Math.Min(available, 64));
                if (available < 16) throw Refuse("its fmt chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                long r = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == FormatExtensible)
                {
                    if (available < 26) throw Refuse("its extensible fmt chunk is too short");
                    // The real format code is the first two bytes of the sub-format field at
                    // offset 24, hence the minimum of 26 bytes.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                // A rate too large for an int becomes 0 instead of wrapping to a negative number.
                rate = r > int.MaxValue ? 0 : (int)r;
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataStart = body;
                dataLength = available;
            }
            else if (id.SequenceEqual("LIST"u8) && available >= 4 && title == null)
            {
                // The title is in the first few bytes of an INFO list; a larger list is read no further.
                var chunk = Read(file, body, (int)Math.Min(available, 1 << 16));
                // A list without a title leaves this null, so a later LIST chunk is still
                // searched.
                if (chunk[..4].SequenceEqual("INFO"u8)) title = InfoTitle(chunk[4..]);
            }
            // Chunks are padded to even length, so a size of 5 advances 8 + 5 + 1 = 14 bytes. The
            // declared size is used, not the cut one, so a truncated chunk ends the walk.
            pos = body + size + (size & 1);
        }
        if (!haveFmt) throw Refuse("it has no fmt chunk");
        if (dataStart < 0) throw Refuse("it has no data chunk");
        AudioFileDecoder.CheckShape(channels, rate, "WAV");
        bool isFloat = format == FormatFloat;
        if (format != FormatPcm && !isFloat) throw Refuse($"its audio format {format} is neither PCM nor floating point");
        if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
            throw Refuse($"{bits}-bit {(isFloat ? "floating-point" : "integer")} samples cannot be read");
        int bytesPerSample = bits / 8;
        // Samples must be tightly packed: 24-bit stereo needs 6, and 24-bit samples held in 4
        // bytes each (8) are refused.
        if (blockAlign != bytesPerSample * channels) throw Refuse($"its block align {blockAlign} does not match {channels} channels of {bits} bits");

        long frames = dataLength / blockAlign;
        if (frames > (long)AudioFileDecoder.MaxMinutes * 60 * rate) throw AudioFileDecoder.TooLong();
        if (frames == 0) throw Refuse("its data chunk holds no samples");
        sink.Begin(channels, rate);
        // Blocks hold whole frames, so no sample straddles two reads: at 6 bytes a frame, 10922
        // frames or 65532 bytes.
        int perBlock = Math.Max(1, (1 << 16) / blockAlign);
        var bytes = new byte[perBlock * blockAlign];
        var samples = new short[perBlock * channels];
        file.Position = dataStart;
        for (long done = 0; done < frames;)
        {
            int n = (int)Math.Min(perBlock, frames - done);
            var data = bytes.AsSpan(0, n * blockAlign);
            file.ReadExactly(data);
            var target = samples.AsSpan(0, n * channels);
            // Such samples already have the memory layout of a short and are copied without
            // conversion.
            if (!isFloat && bits == 16 && BitConverter.IsLittleEndian)
                System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(data).CopyTo(target);
            else
                for (int i = 0; i < target.Length; i++)
                {
                    var s = data.Slice(i * bytesPerSample, bytesPerSample);
                    // Wider integers keep their top 16 bits, truncated without rounding. 8-bit
                    // samples are unsigned around 128, so 0 gives -32768 and 255 gives 32512.
                    target[i] = (isFloat, bits) switch
                    {
                        (false, 8) => (short)((s[0] - 128) << 8),
                        (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s),
                        (false, 24) => (short)((s[1]) | (s[2] << 8)),
                        (false, _) => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                        (true, 32) => FromFloat(BinaryPrimitives.ReadSingleLittleEndian(s)),
                        (true, _) => FromFloat((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
                    };
                }
            // The array behind this span is overwritten by the next block.
            sink.Add(target);
            done += n;
        }
        return new AudioInfo(channels, rate, "WAV", title, frames);
    }

    private static byte[] Read(Stream file, long at, int count)
    {
        var b = new byte[count];
        file.Position = at;
        file.ReadExactly(b);
        return b;
    }

    /// <summary>
    /// Scales by 32768 and clamps before the cast, which could not hold the excess: 1.0 gives
    /// 32767, -1.0 gives -32768, and NaN becomes silence.
    /// </summary>
    private static short FromFloat(float f)
    {
        float v = f * 32768f;
        return float.IsNaN(v) ? (short)0 : v >= 32767f ? (short)32767 : v <= -32768f ? (short)-32768 : (short)MathF.Round(v);
    }

    private static string? InfoTitle(ReadOnlySpan<byte> info)
    {
        int pos = 0;
        while (pos + 8 <= info.Length)
        {
            var id = info.Slice(pos, 4);
            // Capped to the bytes left, so a false size cannot make the slice below overrun.
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(info.Slice(pos + 4, 4)), info.Length - pos - 8);
            if (id.SequenceEqual("INAM"u8)) return Id3Tags.Clean(Encoding.UTF8.GetString(info.Slice(pos + 8, size)));
            pos += 8 + size + (size & 1);
        }
        return null;
    }

    private static ImportRefusedException Refuse(string why) => new($"the WAV file cannot be read: {why}");
}
