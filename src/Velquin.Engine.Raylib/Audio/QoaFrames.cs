using System.Buffers.Binary;

namespace Velquin.Engine.Raylib.Audio;

/// <summary>
/// A QOA clip decoded a frame at a time while it plays, instead of whole before it starts (a
/// 137 s stereo song is 24 MB decoded, 5 MB as QOA). Every frame but the last holds 5120 samples a
/// channel and has the same size, and each carries its own predictor state, so any sample is found
/// by decoding the one frame it lies in: seeks stay sample-exact. Reads allocate nothing (they
/// run on the library's mixing thread). The bytes must stay pinned for the reader's life.
/// </summary>
internal sealed unsafe class QoaFrames
{
    private const int SliceLength = 20, FrameLength = 256 * SliceLength, MaxChannels = 8;

    private static readonly int[] Dequantise = BuildDequantise();

    private readonly byte* data;
    private readonly long fullFrameBytes;
    private readonly short[] frame;
    private long decodedFrame = -1;

    public readonly int Channels;
    public readonly int SampleRate;

    /// <summary>Samples a channel in the whole clip.</summary>
    public readonly long Frames;

    private QoaFrames(byte* data, int channels, int rate, long frames)
    {
        this.data = data;
        Channels = channels;
        SampleRate = rate;
        Frames = frames;
        fullFrameBytes = FrameBytes(channels, FrameLength);
        frame = new short[FrameLength * channels];
    }

    private static long FrameBytes(int channels, int samples) => 8 + 16L * channels + 8L * ((samples + SliceLength - 1) / SliceLength) * channels;

    /// <summary>
    /// The clip in <paramref name="data"/> when it is a whole QOA file of fixed channels and rate
    /// whose frames are all where their sizes put them; null otherwise (the library decodes it then).
    /// </summary>
    public static QoaFrames? TryOpen(byte* data, int length)
    {
        var bytes = new ReadOnlySpan<byte>(data, length);
        if (length < 16 || !bytes[..4].SequenceEqual("qoaf"u8)) return null;
        long total = BinaryPrimitives.ReadUInt32BigEndian(bytes[4..]);
        int channels = bytes[8];
        int rate = bytes[9] << 16 | bytes[10] << 8 | bytes[11];
        if (total == 0 || channels < 1 || channels > MaxChannels || rate == 0) return null;
        long at = 8;
        for (long done = 0; done < total; done += FrameLength)
        {
            int samples = (int)Math.Min(FrameLength, total - done);
            long size = FrameBytes(channels, samples);
            if (at + size > length) return null;
            ulong header = BinaryPrimitives.ReadUInt64BigEndian(bytes[(int)at..]);
            if ((int)(header >> 56) != channels || (int)(header >> 32 & 0xFFFFFF) != rate
                || (int)(header >> 16 & 0xFFFF) != samples || (long)(header & 0xFFFF) != size) return null;
            at += size;
        }
        return new QoaFrames(data, channels, rate, total);
    }

    /// <summary>Writes <paramref name="count"/> interleaved frames from clip frame <paramref name="from"/> (all within the clip) to <paramref name="to"/>.</summary>
    public void Read(long from, long count, short* to)
    {
        while (count > 0)
        {
            long index = from / FrameLength;
            int offset = (int)(from - index * FrameLength);
            int length = Decode(index);
            int take = (int)Math.Min(count, length - offset);
            new ReadOnlySpan<short>(frame, offset * Channels, take * Channels).CopyTo(new Span<short>(to, take * Channels));
            to += take * Channels;
            from += take;
            count -= take;
        }
    }

    // Decodes frame 'index' into 'frame' unless it is there already; returns its samples a channel.
    private int Decode(long index)
    {
        int length = (int)Math.Min(FrameLength, Frames - index * FrameLength);
        if (index == decodedFrame) return length;
        byte* p = data + 8 + index * fullFrameBytes + 8;
        int channels = Channels;
        Span<int> history = stackalloc int[4 * MaxChannels];
        Span<int> weights = stackalloc int[4 * MaxChannels];
        for (int c = 0; c < channels; c++)
        {
            ulong h = BinaryPrimitives.ReadUInt64BigEndian(new ReadOnlySpan<byte>(p, 8));
            ulong w = BinaryPrimitives.ReadUInt64BigEndian(new ReadOnlySpan<byte>(p + 8, 8));
            for (int k = 0; k < 4; k++)
            {
                history[4 * c + k] = (short)(h >> (48 - 16 * k));
                weights[4 * c + k] = (short)(w >> (48 - 16 * k));
            }
            p += 16;
        }
        for (int start = 0; start < length; start += SliceLength)
        {
            int sliceLength = Math.Min(SliceLength, length - start);
            for (int c = 0; c < channels; c++)
            {
                ulong slice = BinaryPrimitives.ReadUInt64BigEndian(new ReadOnlySpan<byte>(p, 8));
                p += 8;
                int scale = (int)(slice >> 60);
                slice <<= 4;
                Span<int> hs = history.Slice(4 * c, 4), ws = weights.Slice(4 * c, 4);
                for (int i = 0; i < sliceLength; i++)
                {
                    int predicted = unchecked(ws[0] * hs[0] + ws[1] * hs[1] + ws[2] * hs[2] + ws[3] * hs[3]) >> 13;
                    int residual = Dequantise[scale * 8 + (int)(slice >> 61)];
                    int sample = Math.Clamp(predicted + residual, short.MinValue, short.MaxValue);
                    frame[(start + i) * channels + c] = (short)sample;
                    slice <<= 3;
                    int delta = residual >> 4;
                    for (int k = 0; k < 4; k++) ws[k] += hs[k] < 0 ? -delta : delta;
                    hs[0] = hs[1];
                    hs[1] = hs[2];
                    hs[2] = hs[3];
                    hs[3] = sample;
                }
            }
        }
        decodedFrame = index;
        return length;
    }

    // The format's dequantised steps: scale factor round((s + 1)^2.75) times ±0.75, ±2.5, ±4.5, ±7,
    // rounded away from zero.
    private static int[] BuildDequantise()
    {
        ReadOnlySpan<int> scales = [1, 7, 21, 45, 84, 138, 211, 304, 421, 562, 731, 928, 1157, 1419, 1715, 2048];
        ReadOnlySpan<int> quarters = [3, -3, 10, -10, 18, -18, 28, -28];
        var table = new int[16 * 8];
        for (int s = 0; s < 16; s++)
            for (int q = 0; q < 8; q++)
            {
                int product = scales[s] * quarters[q];
                int magnitude = (Math.Abs(product) + 2) / 4;
                table[s * 8 + q] = product < 0 ? -magnitude : magnitude;
            }
        return table;
    }
}
