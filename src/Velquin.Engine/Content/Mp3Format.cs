using System.Buffers.Binary;
using Velquin.Engine.Audio;

namespace Velquin.Engine.Content;

/// <summary>
/// Reads the shape of an MP3 file (MPEG-1, 2 or 2.5 audio, layer III) by walking its frame
/// headers: the length is the number of audio frames times the samples each holds.
/// </summary>
/// <remarks>
/// An ID3v2 tag at the start and an ID3v1 tag ("TAG", 128 bytes) at the end are skipped. A first
/// frame that carries a "Xing" or "Info" header holds no audio and is not counted. The length
/// read here is what a decoder puts out, give or take the encoder's delay and padding.
/// </remarks>
internal static class Mp3Format
{
    private const int HeaderBytes = 4;
    private const int Id3v1Bytes = 128;

    // Kilobits per second by bitrate index, for MPEG-1 and for MPEG-2/2.5 layer III.
    private static readonly int[] BitratesV1 = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };
    private static readonly int[] BitratesV2 = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 };
    private static readonly int[] RatesV1 = { 44100, 48000, 32000 };

    public static bool HasMagic(ReadOnlySpan<byte> b) =>
        b.Length >= 3 && b[..3].SequenceEqual("ID3"u8) || b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0;

    /// <summary>Samples every Layer III decoder puts out ahead of the encoder's first (its filterbank's delay).</summary>
    public const int DecoderDelay = 529;

    public static (int channels, int frequency, int samples) ReadInfo(ReadOnlySpan<byte> b)
    {
        var (channels, frequency, samples, _) = ReadInfoAndTrim(b);
        return (channels, frequency, samples);
    }

    /// <summary>
    /// As <see cref="ReadInfo"/>, and where the first frame is an info frame whose LAME-style
    /// extension holds the encoder delay and padding (its CRC-16 checking out), the clip's place in
    /// the decoded samples; the length returned is then the clip's own.
    /// </summary>
    public static (int channels, int frequency, int samples, Mp3Trim? trim) ReadInfoAndTrim(ReadOnlySpan<byte> b)
    {
        Mp3Trim? trim = null;
        int pos = SkipId3v2(b);
        int end = b.Length;
        if (end - pos >= Id3v1Bytes && b.Slice(end - Id3v1Bytes, 3).SequenceEqual("TAG"u8)) end -= Id3v1Bytes;
        if (pos >= end) throw Fail("there is no audio frame after the tag");
        if (!TryHeader(b, pos, end, out var first)) throw Fail($"no MPEG layer III frame header at byte {pos}");

        long frames = 0;
        bool isFirst = true;
        while (pos < end)
        {
            if (!TryHeader(b, pos, end, out var frame))
                throw Fail($"no frame header at byte {pos} of {b.Length}");
            if (frame.version != first.version || frame.frequency != first.frequency)
                throw Fail($"the frame at byte {pos} changes the MPEG version or sample rate");
            if (pos + frame.length > end)
                throw Fail($"the file is cut short: the frame at byte {pos} needs {frame.length} bytes, {end - pos} are left");
            if (isFirst && IsInfoFrame(b.Slice(pos, frame.length), frame)) trim = ReadTrim(b.Slice(pos, frame.length), frame);
            else frames++;
            isFirst = false;
            pos += frame.length;
        }
        if (frames == 0) throw Fail("the file holds no audio frames");
        long samples = frames * first.samplesPerFrame;
        if (samples > int.MaxValue) throw Fail("the file is too long");
        if (trim is { } t)
        {
            int length = (int)samples - t.skip - t.length;
            // A delay and padding that leave nothing are not this file's: play it as decoded.
            if (length <= 0) return (first.channels, first.frequency, (int)samples, null);
            return (first.channels, first.frequency, length, new Mp3Trim(t.skip + DecoderDelay, length, (int)samples));
        }
        return (first.channels, first.frequency, (int)samples, null);
    }

    /// <summary>
    /// The encoder delay and padding of an info frame's LAME-style extension, as (delay, padding)
    /// in the skip and length fields; null without one or when the tag's CRC-16 (over the frame up
    /// to it: the first 190 bytes of a stereo MPEG-1 frame) does not match.
    /// </summary>
    private static Mp3Trim? ReadTrim(ReadOnlySpan<byte> f, Frame frame)
    {
        int at = HeaderBytes + frame.sideInfo;
        int flags = BinaryPrimitives.ReadInt32BigEndian(f[(at + 4)..]);
        int ext = at + 8 + ((flags & 1) != 0 ? 4 : 0) + ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
        int crcAt = ext + 34;
        if (crcAt + 2 > f.Length) return null;
        if (BinaryPrimitives.ReadUInt16BigEndian(f[crcAt..]) != Crc16(f[..crcAt])) return null;
        int delay = (f[ext + 21] << 4) | (f[ext + 22] >> 4);
        int padding = ((f[ext + 22] & 0xF) << 8) | f[ext + 23];
        return new Mp3Trim(delay, padding, 0);
    }

    /// <summary>CRC-16 with the polynomial 0x8005, bits reflected, starting from zero (the info tag's).</summary>
    private static ushort Crc16(ReadOnlySpan<byte> data)
    {
        int crc = 0;
        foreach (byte x in data)
        {
            crc ^= x;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xA001 : crc >> 1;
        }
        return (ushort)crc;
    }

    private readonly record struct Frame(int version, int frequency, int channels, int samplesPerFrame, int length, int sideInfo);

    /// <summary>Reads the frame header at <paramref name="pos"/>; false when there is none.</summary>
    private static bool TryHeader(ReadOnlySpan<byte> b, int pos, int end, out Frame frame)
    {
        frame = default;
        if (end - pos < HeaderBytes) return false;
        uint h = BinaryPrimitives.ReadUInt32BigEndian(b[pos..]);
        if ((h & 0xFFE00000) != 0xFFE00000) return false;
        int versionBits = (int)(h >> 19) & 3;     // 0: MPEG-2.5, 2: MPEG-2, 3: MPEG-1
        int layerBits = (int)(h >> 17) & 3;       // 1: layer III
        int bitrateIndex = (int)(h >> 12) & 15;
        int rateIndex = (int)(h >> 10) & 3;
        int padding = (int)(h >> 9) & 1;
        int mode = (int)(h >> 6) & 3;             // 3: mono
        if (versionBits == 1 || layerBits != 1 || bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3) return false;
        bool v1 = versionBits == 3;
        int rate = RatesV1[rateIndex] >> (v1 ? 0 : versionBits == 2 ? 1 : 2);
        int kbps = (v1 ? BitratesV1 : BitratesV2)[bitrateIndex];
        int samplesPerFrame = v1 ? 1152 : 576;
        int length = samplesPerFrame / 8 * kbps * 1000 / rate + padding;
        int channels = mode == 3 ? 1 : 2;
        int sideInfo = v1 ? (channels == 1 ? 17 : 32) : (channels == 1 ? 9 : 17);
        frame = new Frame(versionBits, rate, channels, samplesPerFrame, length, sideInfo);
        return true;
    }

    private static bool IsInfoFrame(ReadOnlySpan<byte> f, Frame frame)
    {
        int at = HeaderBytes + frame.sideInfo;
        if (f.Length < at + 4) return false;
        var tag = f.Slice(at, 4);
        return tag.SequenceEqual("Xing"u8) || tag.SequenceEqual("Info"u8);
    }

    /// <summary>The offset after an ID3v2 tag at the start (with its footer), or 0 without one.</summary>
    private static int SkipId3v2(ReadOnlySpan<byte> b)
    {
        if (b.Length < 3 || !b[..3].SequenceEqual("ID3"u8)) return 0;
        if (b.Length < 10) throw Fail("the ID3 tag is cut short");
        int size = 0;
        for (int i = 6; i < 10; i++)
        {
            if ((b[i] & 0x80) != 0) throw Fail("the ID3 tag's size is not valid");
            size = (size << 7) | b[i];
        }
        bool footer = (b[5] & 0x10) != 0;
        long after = 10L + size + (footer ? 10 : 0);
        if (after > b.Length) throw Fail("the ID3 tag runs past the end of the file");
        return (int)after;
    }

    private static InvalidDataException Fail(string message) => new("MP3 audio: " + message + ".");
}
