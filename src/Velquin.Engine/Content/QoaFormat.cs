using System.Buffers.Binary;

namespace Velquin.Engine.Content;

/// <summary>
/// Reads the shape of a QOA ("Quite OK Audio") file from its file header and first frame header,
/// and checks that the file is long enough to hold every frame the header promises.
/// </summary>
/// <remarks>
/// The file header is the magic "qoaf" and the samples per channel (uint32, big-endian). Each
/// frame starts with channels (uint8), sample rate (uint24), samples in the frame (uint16) and
/// frame size in bytes (uint16), all big-endian; then 16 bytes of predictor state per channel and
/// 8 bytes per channel for every slice of 20 samples. A frame holds at most 256 slices.
/// </remarks>
internal static class QoaFormat
{
    public const int SliceLength = 20;
    public const int SlicesPerFrame = 256;
    public const int FrameLength = SliceLength * SlicesPerFrame;
    public const int MaxChannels = 8;

    public static bool HasMagic(ReadOnlySpan<byte> b) => b.Length >= 4 && b[..4].SequenceEqual("qoaf"u8);

    /// <summary>Size in bytes of a frame of <paramref name="samples"/> samples per channel.</summary>
    public static long FrameSize(int channels, int samples) =>
        8 + 16L * channels + 8L * ((samples + SliceLength - 1) / SliceLength) * channels;

    public static (int channels, int frequency, int samples) ReadInfo(ReadOnlySpan<byte> b)
    {
        if (!HasMagic(b)) throw Fail("not a QOA file");
        if (b.Length < 16) throw Fail("the file is too short to hold a frame");
        uint total = BinaryPrimitives.ReadUInt32BigEndian(b[4..]);
        if (total == 0) throw Fail("the file does not state its length (streaming form), which is needed for exact timing");
        if (total > int.MaxValue) throw Fail("the file is too long");

        var frame = b[8..];
        int channels = frame[0];
        int rate = (frame[1] << 16) | (frame[2] << 8) | frame[3];
        int frameSamples = BinaryPrimitives.ReadUInt16BigEndian(frame[4..]);
        int frameSize = BinaryPrimitives.ReadUInt16BigEndian(frame[6..]);
        if (channels < 1 || channels > MaxChannels) throw Fail($"{channels} channels is not valid (1 to {MaxChannels})");
        if (rate == 0) throw Fail("sample rate 0 is not valid");
        int expectFirst = (int)Math.Min(total, FrameLength);
        if (frameSamples != expectFirst) throw Fail($"the first frame holds {frameSamples} samples, expected {expectFirst}");
        if (frameSize != FrameSize(channels, frameSamples)) throw Fail($"the first frame's size {frameSize} does not match its samples and channels");

        long frames = (total + FrameLength - 1) / FrameLength;
        int lastSamples = (int)(total - (frames - 1) * FrameLength);
        long needed = 8 + (frames - 1) * FrameSize(channels, FrameLength) + FrameSize(channels, lastSamples);
        if (b.Length < needed) throw Fail($"the file is cut short: {b.Length} bytes where {needed} are needed");
        return (channels, rate, (int)total);
    }

    private static InvalidDataException Fail(string message) => new("QOA audio: " + message + ".");
}
