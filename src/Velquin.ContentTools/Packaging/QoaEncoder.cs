using System.Buffers.Binary;

namespace Velquin.ContentTools.Packaging;

/// <summary>
/// Encodes 16-bit PCM as QOA ("Quite OK Audio"): 'qoaf', the samples per channel, then frames of
/// up to 5120 samples, each carrying its predictor state in its header.
/// </summary>
/// <remarks>
/// Because every frame header carries the predictor state, runs of frames can be encoded
/// independently: each run of <see cref="FramesPerChunk"/> frames starts from the initial state
/// and is encoded on its own thread, straight into its place in the output. The chunk size is
/// fixed, so the bytes do not depend on the number of cores.
/// </remarks>
public static class QoaEncoder
{
    public const int FramesPerChunk = 32;

    /// <param name="samples">Interleaved samples, <paramref name="channels"/> per frame.</param>
    public static byte[] Encode(ReadOnlySpan<short> samples, int channels, int sampleRate) =>
        Encode(samples.ToArray(), channels, sampleRate);

    public static byte[] Encode(short[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1 || channels > QoaTables.MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels), $"QOA holds 1 to {QoaTables.MaxChannels} channels");
        if (sampleRate < 1 || sampleRate > 0xFFFFFF) throw new ArgumentOutOfRangeException(nameof(sampleRate), "QOA sample rates are 1 to 16777215");
        if (samples.Length % channels != 0) throw new ArgumentException("the samples do not fill whole frames of all channels", nameof(samples));
        long perChannel = samples.Length / channels;
        if (perChannel == 0) throw new ArgumentException("QOA cannot hold an empty clip (a length of 0 means a stream)", nameof(samples));
        if (perChannel > uint.MaxValue) throw new ArgumentException("too many samples for one QOA file", nameof(samples));

        int frames = (int)((perChannel + QoaTables.FrameLength - 1) / QoaTables.FrameLength);
        int fullFrameSize = QoaTables.FrameSize(channels, QoaTables.FrameLength);
        int lastSamples = (int)(perChannel - (long)(frames - 1) * QoaTables.FrameLength);
        long size = 8 + (long)(frames - 1) * fullFrameSize + QoaTables.FrameSize(channels, lastSamples);
        var output = new byte[size];
        BinaryPrimitives.WriteUInt32BigEndian(output, 0x716f6166); // "qoaf"
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(4), (uint)perChannel);

        int chunks = (frames + FramesPerChunk - 1) / FramesPerChunk;
        Parallel.For(0, chunks, chunk =>
        {
            Span<QoaPredictor> lms = stackalloc QoaPredictor[channels];
            for (int c = 0; c < channels; c++) lms[c] = QoaPredictor.Initial;
            int first = chunk * FramesPerChunk;
            int end = Math.Min(frames, first + FramesPerChunk);
            for (int f = first; f < end; f++)
            {
                int start = f * QoaTables.FrameLength;
                int length = (int)Math.Min(QoaTables.FrameLength, perChannel - start);
                var dst = output.AsSpan(8 + f * fullFrameSize);
                EncodeFrame(samples.AsSpan(start * channels, length * channels), channels, sampleRate, lms, dst);
            }
        });
        return output;
    }

    private static void EncodeFrame(ReadOnlySpan<short> samples, int channels, int sampleRate, Span<QoaPredictor> lms, Span<byte> dst)
    {
        int length = samples.Length / channels;
        int frameSize = QoaTables.FrameSize(channels, length);
        ulong header = (ulong)(uint)channels << 56 | (ulong)(uint)sampleRate << 32 | (ulong)(uint)length << 16 | (uint)frameSize;
        BinaryPrimitives.WriteUInt64BigEndian(dst, header);
        int p = 8;
        for (int c = 0; c < channels; c++)
        {
            lms[c].LimitToHeader();
            var s = lms[c];
            ulong history = Pack(s.h0, s.h1, s.h2, s.h3);
            ulong weights = Pack(s.w0, s.w1, s.w2, s.w3);
            BinaryPrimitives.WriteUInt64BigEndian(dst[p..], history);
            BinaryPrimitives.WriteUInt64BigEndian(dst[(p + 8)..], weights);
            p += 16;
        }

        Span<int> previousScale = stackalloc int[channels];
        previousScale.Clear();
        Span<int> slice = stackalloc int[QoaTables.SliceLength];
        for (int index = 0; index < length; index += QoaTables.SliceLength)
        {
            int sliceLength = Math.Min(QoaTables.SliceLength, length - index);
            for (int c = 0; c < channels; c++)
            {
                for (int i = 0; i < sliceLength; i++) slice[i] = samples[(index + i) * channels + c];
                var (codes, scale) = BestSlice(slice[..sliceLength], previousScale[c], ref lms[c]);
                previousScale[c] = scale;
                // A short last slice keeps its codes at the top; the unused low bits stay zero.
                codes <<= (QoaTables.SliceLength - sliceLength) * 3;
                BinaryPrimitives.WriteUInt64BigEndian(dst[p..], codes);
                p += 8;
            }
        }
    }

    /// <summary>
    /// The scale factor whose codes reconstruct the slice with the least error (plus the
    /// weight penalty), and those codes; <paramref name="lms"/> moves on to the state after it.
    /// Neighbouring slices mostly share their scale factor, so the search starts at the last
    /// one and works outwards: a trial stops as soon as it is worse than the best so far, which
    /// a close scale factor makes early. Equal errors go to the factor first in the order
    /// last, last + 1, …, last + 15 (mod 16), so the bytes do not depend on the search order.
    /// </summary>
    private static (ulong Codes, int Scale) BestSlice(ReadOnlySpan<int> slice, int previous, ref QoaPredictor lms)
    {
        ReadOnlySpan<int> dequantise = QoaTables.Dequantise;
        ReadOnlySpan<byte> quantise = QoaTables.Quantise;
        ReadOnlySpan<int> reciprocals = QoaTables.Reciprocals;
        ulong bestRank = ulong.MaxValue;
        ulong bestCodes = 0;
        QoaPredictor bestLms = lms;
        int bestScale = 0, bestOrder = 16;
        for (int attempt = 0; attempt < 16; attempt++)
        {
            // 0, +1, -1, +2, -2, …, +7, -7, +8 from the last slice's factor.
            int step = (attempt + 1) >> 1;
            int order = (attempt & 1) == 1 ? step : (16 - step) & 15;
            int scale = (previous + order) & 15;
            int reciprocal = reciprocals[scale];
            int h0 = lms.h0, h1 = lms.h1, h2 = lms.h2, h3 = lms.h3;
            int w0 = lms.w0, w1 = lms.w1, w2 = lms.w2, w3 = lms.w3;
            ulong codes = (ulong)scale;
            ulong rank = 0;
            bool complete = true;
            for (int i = 0; i < slice.Length; i++)
            {
                int sample = slice[i];
                int predicted = unchecked(w0 * h0 + w1 * h1 + w2 * h2 + w3 * h3) >> 13;
                int residual = sample - predicted;
                int scaled = Divide(residual, reciprocal);
                int clamped = scaled < -8 ? -8 : scaled > 8 ? 8 : scaled;
                int quantised = quantise[clamped + 8];
                int dequantised = dequantise[scale * 8 + quantised];
                int reconstructed = QoaPredictor.ClampSample(predicted + dequantised);
                int penalty = (unchecked(w0 * w0 + w1 * w1 + w2 * w2 + w3 * w3) >> 18) - 0x8ff;
                if (penalty < 0) penalty = 0;
                long error = sample - reconstructed;
                rank += (ulong)(error * error + (long)penalty * penalty);
                if (rank > bestRank)
                {
                    complete = false;
                    break;
                }
                int delta = dequantised >> 4;
                w0 += h0 < 0 ? -delta : delta;
                w1 += h1 < 0 ? -delta : delta;
                w2 += h2 < 0 ? -delta : delta;
                w3 += h3 < 0 ? -delta : delta;
                h0 = h1;
                h1 = h2;
                h2 = h3;
                h3 = reconstructed;
                codes = codes << 3 | (uint)quantised;
            }
            if (complete && (rank < bestRank || (rank == bestRank && order < bestOrder)))
            {
                bestRank = rank;
                bestCodes = codes;
                bestLms = new QoaPredictor { h0 = h0, h1 = h1, h2 = h2, h3 = h3, w0 = w0, w1 = w1, w2 = w2, w3 = w3 };
                bestScale = scale;
                bestOrder = order;
            }
        }
        lms = bestLms;
        return (bestCodes, bestScale);
    }

    /// <summary>Rounding division by a scale factor that never rounds a non-zero value to zero.</summary>
    private static int Divide(int v, int reciprocal)
    {
        int n = (int)(((long)v * reciprocal + (1 << 15)) >> 16);
        return n + Math.Sign(v) - Math.Sign(n);
    }

    private static ulong Pack(int a, int b, int c, int d) =>
        (ulong)(ushort)a << 48 | (ulong)(ushort)b << 32 | (ulong)(ushort)c << 16 | (ushort)d;
}
