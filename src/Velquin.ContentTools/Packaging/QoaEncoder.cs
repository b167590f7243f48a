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
        var dequantise = QoaTables.Dequantise;
        for (int index = 0; index < length; index += QoaTables.SliceLength)
        {
            int sliceLength = Math.Min(QoaTables.SliceLength, length - index);
            for (int c = 0; c < channels; c++)
            {
                ulong bestRank = ulong.MaxValue;
                ulong bestSlice = 0;
                QoaPredictor bestLms = lms[c];
                int bestScale = 0;
                // Neighbouring slices mostly share their scale factor, so trying the last one
                // first lets the others stop early.
                for (int attempt = 0; attempt < 16; attempt++)
                {
                    int scale = (attempt + previousScale[c]) & 15;
                    int reciprocal = QoaTables.Reciprocals[scale];
                    var trial = lms[c];
                    ulong slice = (ulong)scale;
                    ulong rank = 0;
                    bool complete = true;
                    for (int i = 0; i < sliceLength; i++)
                    {
                        int sample = samples[(index + i) * channels + c];
                        int predicted = trial.Predict();
                        int residual = sample - predicted;
                        int scaled = Divide(residual, reciprocal);
                        int clamped = scaled < -8 ? -8 : scaled > 8 ? 8 : scaled;
                        int quantised = QoaTables.Quantise[clamped + 8];
                        int dequantised = dequantise[scale * 8 + quantised];
                        int reconstructed = QoaPredictor.ClampSample(predicted + dequantised);
                        long penalty = trial.WeightPenalty();
                        long error = sample - reconstructed;
                        rank += (ulong)(error * error + penalty * penalty);
                        if (rank > bestRank)
                        {
                            complete = false;
                            break;
                        }
                        trial.Update(reconstructed, dequantised);
                        slice = slice << 3 | (uint)quantised;
                    }
                    if (complete && rank < bestRank)
                    {
                        bestRank = rank;
                        bestSlice = slice;
                        bestLms = trial;
                        bestScale = scale;
                    }
                }
                previousScale[c] = bestScale;
                lms[c] = bestLms;
                // A short last slice keeps its codes at the top; the unused low bits stay zero.
                bestSlice <<= (QoaTables.SliceLength - sliceLength) * 3;
                BinaryPrimitives.WriteUInt64BigEndian(dst[p..], bestSlice);
                p += 8;
            }
        }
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
