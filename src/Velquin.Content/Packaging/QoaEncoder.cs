using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Velquin.Content.Packaging;

/// <summary>
/// Encodes 16-bit PCM as QOA ("Quite OK Audio"): 'qoaf', the samples per channel, then frames of
/// up to 5120 samples, each carrying its predictor state in its header.
/// </summary>
/// <remarks>
/// Because every frame header carries the predictor state, runs of frames can be encoded
/// independently: each run of <see cref="FramesPerChunk"/> frames is encoded on its own thread,
/// straight into its place in the output, starting from the state the predictor has after
/// encoding the run's previous frame from the initial state (a frame is long enough for it to
/// settle). The chunk size is
/// fixed, so the bytes do not depend on the number of cores.
/// The search's scratch (the codes of every lane) is written before it is read, so it is not
/// cleared first: a stereo import clears no 1.3 KB of stack for each pair of slices.
/// </remarks>
[SkipLocalsInit]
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
            if (first > 0)
            {
                // The frame before the run is encoded once more, into scratch, so that the run
                // starts from a predictor that has learnt the music rather than from the initial
                // state (whose first slices would come out with errors of a tenth of full scale).
                int before = (first - 1) * QoaTables.FrameLength;
                var scratch = new byte[fullFrameSize];
                EncodeFrame(samples.AsSpan(before * channels, QoaTables.FrameLength * channels), channels, sampleRate, lms, scratch);
            }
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

    internal static void EncodeFrame(ReadOnlySpan<short> samples, int channels, int sampleRate, Span<QoaPredictor> lms, Span<byte> dst)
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
        Span<int> other = stackalloc int[QoaTables.SliceLength];
        for (int index = 0; index < length; index += QoaTables.SliceLength)
        {
            int sliceLength = Math.Min(QoaTables.SliceLength, length - index);
            for (int c = 0; c < channels; c++)
            {
                for (int i = 0; i < sliceLength; i++) slice[i] = samples[(index + i) * channels + c];
                ulong codes, pairCodes = 0;
                int scale, pairScale = 0;
                bool pair = Avx2.IsSupported && c + 1 < channels;
                if (pair)
                {
                    // Two channels' searches share the vector lanes, four factors each.
                    for (int i = 0; i < sliceLength; i++) other[i] = samples[(index + i) * channels + c + 1];
                    ((codes, scale), (pairCodes, pairScale)) = BestSlicePair(
                        slice[..sliceLength], other[..sliceLength], previousScale[c], previousScale[c + 1], ref lms[c], ref lms[c + 1]);
                }
                else
                {
                    (codes, scale) = Avx2.IsSupported
                        ? BestSliceVector(slice[..sliceLength], previousScale[c], ref lms[c])
                        : BestSlice(slice[..sliceLength], previousScale[c], ref lms[c]);
                }
                previousScale[c] = scale;
                p = WriteSlice(dst, p, codes, sliceLength);
                if (!pair) continue;
                c++;
                previousScale[c] = pairScale;
                p = WriteSlice(dst, p, pairCodes, sliceLength);
            }
        }
    }

    private static int WriteSlice(Span<byte> dst, int p, ulong codes, int sliceLength)
    {
        // A short last slice keeps its codes at the top; the unused low bits stay zero.
        BinaryPrimitives.WriteUInt64BigEndian(dst[p..], codes << (QoaTables.SliceLength - sliceLength) * 3);
        return p + 8;
    }

    /// <summary>
    /// The scale factor whose codes reconstruct the slice with the least error (plus the
    /// weight penalty), and those codes; <paramref name="lms"/> moves on to the state after it.
    /// Equal errors go to the factor first in the order last, last + 1, …, last + 15 (mod 16)
    /// from the last slice's factor. Neighbouring slices mostly share their scale factor, so the
    /// search starts there and works outwards: a trial stops as soon as it is worse than the best
    /// so far, which a close scale factor makes early.
    /// </summary>
    internal static (ulong Codes, int Scale) BestSlice(ReadOnlySpan<int> slice, int previous, ref QoaPredictor lms)
    {
        var best = new Best(lms);
        for (int attempt = 0; attempt < 16; attempt++)
        {
            // 0, +1, -1, +2, -2, …, +7, -7, +8 from the last slice's factor.
            int step = (attempt + 1) >> 1;
            Trial(slice, lms, previous, (attempt & 1) == 1 ? step : (16 - step) & 15, ref best);
        }
        lms = best.Lms;
        return (best.Codes, best.Scale);
    }

    /// <summary>
    /// The same search as <see cref="BestSlice"/>, eight factors at once in vector lanes: first
    /// the eight nearest the last one (three below to four above) over the whole slice, then the
    /// other eight, which stop as soon as every one of them is worse than that best (mostly after
    /// a sample or two).
    /// </summary>
    internal static (ulong Codes, int Scale) BestSliceVector(ReadOnlySpan<int> slice, int previous, ref QoaPredictor lms)
    {
        // The two halves of the lanes search the same slice, four factors each. The codes of
        // every lane go to one buffer for all the runs: a buffer of each run's own cost more
        // than the sample or two a run that stops early takes.
        Span<int> codes = stackalloc int[QoaTables.SliceLength * 8];
        Best low = new(lms), high = new(lms);
        Lanes(slice, slice, lms, lms, previous, previous, 13, 1, ref low, ref high, codes);
        low = high = Better(low, high);
        Lanes(slice, slice, lms, lms, previous, previous, 5, 9, ref low, ref high, codes);
        var best = Better(low, high);
        lms = best.Lms;
        return (best.Codes, best.Scale);
    }

    /// <summary>
    /// The same search for two slices at once (two channels of a frame): four factors of each in
    /// vector lanes, first the four nearest the last one (one below to two above; the best is
    /// there nineteen times in twenty) over the whole slice, then the other twelve, four by four,
    /// each four stopping as soon as all of them are worse than their slice's best.
    /// </summary>
    internal static ((ulong Codes, int Scale) A, (ulong Codes, int Scale) B) BestSlicePair(
        ReadOnlySpan<int> a, ReadOnlySpan<int> b, int previousA, int previousB, ref QoaPredictor lmsA, ref QoaPredictor lmsB)
    {
        Best bestA = new(lmsA), bestB = new(lmsB);
        Span<int> codes = stackalloc int[QoaTables.SliceLength * 8];
        if (Avx512F.VL.IsSupported && a != b)
        {
            // The eight nearest (three below to four above) side by side over the whole slices, then the others.
            Span<int> more = stackalloc int[QoaTables.SliceLength * 8];
            LanesTwice(a, b, lmsA, lmsB, previousA, previousB, 15, 3, ref bestA, ref bestB, codes, more);
            Lanes(a, b, lmsA, lmsB, previousA, previousB, 7, 7, ref bestA, ref bestB, codes);
            Lanes(a, b, lmsA, lmsB, previousA, previousB, 11, 11, ref bestA, ref bestB, codes);
        }
        else
        {
            for (int first = 15; first != 15 + 16; first += 4)
                Lanes(a, b, lmsA, lmsB, previousA, previousB, first & 15, first & 15, ref bestA, ref bestB, codes);
        }
        lmsA = bestA.Lms;
        lmsB = bestB.Lms;
        return ((bestA.Codes, bestA.Scale), (bestB.Codes, bestB.Scale));
    }

    private static Best Better(Best x, Best y) => y.Rank < x.Rank || (y.Rank == x.Rank && y.Order < x.Order) ? y : x;

    /// <summary>
    /// Four factors of slice <paramref name="a"/> (from <paramref name="firstA"/> steps above its
    /// last one) in the low lanes and four of <paramref name="b"/> in the high ones; the best of
    /// each four replaces its slice's best where it beats it. Stops early once every lane is
    /// worse than its slice's best. <paramref name="codes"/> takes the codes of every lane, eight a sample.
    /// </summary>
    private static void Lanes(ReadOnlySpan<int> a, ReadOnlySpan<int> b, in QoaPredictor lmsA, in QoaPredictor lmsB,
        int previousA, int previousB, int firstA, int firstB, ref Best bestA, ref Best bestB, Span<int> codes)
    {
        int scaleA = (previousA + firstA) & 15, scaleB = (previousB + firstB) & 15;
        var scaleFactors = Vector256.Create(Vector128.Create(ScaleFactorsTwice[scaleA..]), Vector128.Create(ScaleFactorsTwice[scaleB..]));
        var reciprocals = Vector256.Create(Vector128.Create(ReciprocalsTwice[scaleA..]), Vector128.Create(ReciprocalsTwice[scaleB..]));
        Vector256<int> h0 = Pair(lmsA.h0, lmsB.h0), h1 = Pair(lmsA.h1, lmsB.h1), h2 = Pair(lmsA.h2, lmsB.h2), h3 = Pair(lmsA.h3, lmsB.h3);
        Vector256<int> w0 = Pair(lmsA.w0, lmsB.w0), w1 = Pair(lmsA.w1, lmsB.w1), w2 = Pair(lmsA.w2, lmsB.w2), w3 = Pair(lmsA.w3, lmsB.w3);
        Vector256<ulong> low = default, high = default;
        Vector256<int> penalties = default;
        bool stop = bestA.Rank != ulong.MaxValue && bestB.Rank != ulong.MaxValue;
        bool same = a == b;
        // Ranks stay far below 2^63, so they compare as signed.
        var beatenA = Vector256.Create((long)Math.Min(bestA.Rank, long.MaxValue));
        var beatenB = Vector256.Create((long)Math.Min(bestB.Rank, long.MaxValue));
        var zero = Vector256<int>.Zero;
        // Ten scale factors or more away, a residual quantises to ±8 whatever its size; held
        // there, its product with the reciprocal stays within 32 bits.
        var limit = scaleFactors * 10;
        var negativeLimit = -limit;
        var one = Vector256.Create(1);
        for (int i = 0; i < a.Length; i++)
        {
            var sample = same ? Vector256.Create(a[i]) : Pair(a[i], b[i]);
            var predicted = Vector256.ShiftRightArithmetic(w0 * h0 + w1 * h1 + w2 * h2 + w3 * h3, 13);
            var v = Vector256.Min(Vector256.Max(sample - predicted, negativeLimit), limit);
            var n = Vector256.ShiftRightArithmetic(v * reciprocals + Vector256.Create(1 << 15), 16);
            // The division never rounds a residual to 0: a small one counts as ±1. Only -1 needs
            // setting, since +1 and 0 share their code.
            n += Vector256.Equals(n, zero) & Vector256.LessThan(v, zero);
            // The 3-bit code of n clamped to ±8: 0, 2, 4, 6 for the steps up, 1, 3, 5, 7 for those down.
            var negative = Vector256.LessThan(n, zero);
            var pairs = Vector256.Abs(n) & Vector256.Create(~1);
            var code = Vector256.Min(pairs - negative, Vector256.Create(6) - negative);
            code.CopyTo(codes[(i * 8)..]);
            // The step: the scale factor times 0.75, 2.5, 4.5 or 7 (in quarters), rounded away from zero.
            var quarters = Avx2.PermuteVar8x32(Vector256.Create(3, 10, 18, 28, 0, 0, 0, 0), Vector256.ShiftRightArithmetic(code, 1));
            var magnitude = Vector256.ShiftRightArithmetic(scaleFactors * quarters + Vector256.Create(2), 2);
            // Odd codes step down: a sign source negative for them, positive for the even ones.
            var dequantised = Avx2.Sign(magnitude, Vector256.ShiftLeft(code, 31) | one);
            var reconstructed = Vector256.Min(Vector256.Max(predicted + dequantised, Vector256.Create((int)short.MinValue)), Vector256.Create((int)short.MaxValue));
            var penalty = Vector256.Max(Vector256.ShiftRightArithmetic(w0 * w0 + w1 * w1 + w2 * w2 + w3 * w3, 18) - Vector256.Create(0x8ff), zero);
            var error = sample - reconstructed;
            // Below 2^32 whatever the samples, so exact as an unsigned 32-bit product.
            var (squaresLow, squaresHigh) = Vector256.Widen((error * error).AsUInt32());
            low += squaresLow;
            high += squaresHigh;
            penalties += penalty * penalty;
            var delta = Vector256.ShiftRightArithmetic(dequantised, 4);
            // delta with the sign of each past sample (0 counting as positive).
            w0 += Avx2.Sign(delta, h0 | one);
            w1 += Avx2.Sign(delta, h1 | one);
            w2 += Avx2.Sign(delta, h2 | one);
            w3 += Avx2.Sign(delta, h3 | one);
            h0 = h1;
            h1 = h2;
            h2 = h3;
            h3 = reconstructed;
            if (!stop) continue;
            var (penaltiesLow, penaltiesHigh) = Vector256.Widen(penalties.AsUInt32());
            if (Vector256.GreaterThanAll((low + penaltiesLow).AsInt64(), beatenA) && Vector256.GreaterThanAll((high + penaltiesHigh).AsInt64(), beatenB)) return;
        }

        Pick(codes, a.Length, 0, scaleA, firstA, low, penalties, h0, h1, h2, h3, w0, w1, w2, w3, ref bestA);
        Pick(codes, a.Length, 4, scaleB, firstB, high, penalties, h0, h1, h2, h3, w0, w1, w2, w3, ref bestB);
    }

    /// <summary>
    /// Two groups of four factors of each slice (from <paramref name="firstX"/> and
    /// <paramref name="firstY"/> steps above the last one) over the whole slices, in one loop: the
    /// predictor's recursion makes each group wait on its own results, so two independent groups
    /// side by side take little longer than one (with the 32 vector registers of AVX-512 they fit
    /// without spilling). The best of each four replaces its slice's best where it beats it.
    /// </summary>
    private static void LanesTwice(ReadOnlySpan<int> a, ReadOnlySpan<int> b, in QoaPredictor lmsA, in QoaPredictor lmsB,
        int previousA, int previousB, int firstX, int firstY, ref Best bestA, ref Best bestB, Span<int> codesX, Span<int> codesY)
    {
        int scaleAX = (previousA + firstX) & 15, scaleBX = (previousB + firstX) & 15;
        int scaleAY = (previousA + firstY) & 15, scaleBY = (previousB + firstY) & 15;
        var sfX = Vector256.Create(Vector128.Create(ScaleFactorsTwice[scaleAX..]), Vector128.Create(ScaleFactorsTwice[scaleBX..]));
        var rcX = Vector256.Create(Vector128.Create(ReciprocalsTwice[scaleAX..]), Vector128.Create(ReciprocalsTwice[scaleBX..]));
        var sfY = Vector256.Create(Vector128.Create(ScaleFactorsTwice[scaleAY..]), Vector128.Create(ScaleFactorsTwice[scaleBY..]));
        var rcY = Vector256.Create(Vector128.Create(ReciprocalsTwice[scaleAY..]), Vector128.Create(ReciprocalsTwice[scaleBY..]));
        Vector256<int> h0 = Pair(lmsA.h0, lmsB.h0), h1 = Pair(lmsA.h1, lmsB.h1), h2 = Pair(lmsA.h2, lmsB.h2), h3 = Pair(lmsA.h3, lmsB.h3);
        Vector256<int> w0 = Pair(lmsA.w0, lmsB.w0), w1 = Pair(lmsA.w1, lmsB.w1), w2 = Pair(lmsA.w2, lmsB.w2), w3 = Pair(lmsA.w3, lmsB.w3);
        Vector256<int> g0 = h0, g1 = h1, g2 = h2, g3 = h3;
        Vector256<int> v0 = w0, v1 = w1, v2 = w2, v3 = w3;
        Vector256<ulong> lowX = default, highX = default, lowY = default, highY = default;
        Vector256<int> penX = default, penY = default;
        var zero = Vector256<int>.Zero;
        var one = Vector256.Create(1);
        var steps = Vector256.Create(3, 10, 18, 28, 0, 0, 0, 0);
        for (int i = 0; i < a.Length; i++)
        {
            var sample = Pair(a[i], b[i]);
            {
                var limit = sfX * 10;
                var predicted = Vector256.ShiftRightArithmetic(w0 * h0 + w1 * h1 + w2 * h2 + w3 * h3, 13);
                var v = Vector256.Min(Vector256.Max(sample - predicted, -limit), limit);
                var n = Vector256.ShiftRightArithmetic(v * rcX + Vector256.Create(1 << 15), 16);
                n += Vector256.Equals(n, zero) & Vector256.LessThan(v, zero);
                var negative = Vector256.LessThan(n, zero);
                var pairs = Vector256.Abs(n) & Vector256.Create(~1);
                var code = Vector256.Min(pairs - negative, Vector256.Create(6) - negative);
                code.CopyTo(codesX[(i * 8)..]);
                var quarters = Avx2.PermuteVar8x32(steps, Vector256.ShiftRightArithmetic(code, 1));
                var magnitude = Vector256.ShiftRightArithmetic(sfX * quarters + Vector256.Create(2), 2);
                var dequantised = Avx2.Sign(magnitude, Vector256.ShiftLeft(code, 31) | one);
                var reconstructed = Vector256.Min(Vector256.Max(predicted + dequantised, Vector256.Create((int)short.MinValue)), Vector256.Create((int)short.MaxValue));
                var penalty = Vector256.Max(Vector256.ShiftRightArithmetic(w0 * w0 + w1 * w1 + w2 * w2 + w3 * w3, 18) - Vector256.Create(0x8ff), zero);
                var error = sample - reconstructed;
                var (squaresLow, squaresHigh) = Vector256.Widen((error * error).AsUInt32());
                lowX += squaresLow;
                highX += squaresHigh;
                penX += penalty * penalty;
                var delta = Vector256.ShiftRightArithmetic(dequantised, 4);
                w0 += Avx2.Sign(delta, h0 | one);
                w1 += Avx2.Sign(delta, h1 | one);
                w2 += Avx2.Sign(delta, h2 | one);
                w3 += Avx2.Sign(delta, h3 | one);
                h0 = h1;
                h1 = h2;
                h2 = h3;
                h3 = reconstructed;
            }
            {
                var limit = sfY * 10;
                var predicted = Vector256.ShiftRightArithmetic(v0 * g0 + v1 * g1 + v2 * g2 + v3 * g3, 13);
                var v = Vector256.Min(Vector256.Max(sample - predicted, -limit), limit);
                var n = Vector256.ShiftRightArithmetic(v * rcY + Vector256.Create(1 << 15), 16);
                n += Vector256.Equals(n, zero) & Vector256.LessThan(v, zero);
                var negative = Vector256.LessThan(n, zero);
                var pairs = Vector256.Abs(n) & Vector256.Create(~1);
                var code = Vector256.Min(pairs - negative, Vector256.Create(6) - negative);
                code.CopyTo(codesY[(i * 8)..]);
                var quarters = Avx2.PermuteVar8x32(steps, Vector256.ShiftRightArithmetic(code, 1));
                var magnitude = Vector256.ShiftRightArithmetic(sfY * quarters + Vector256.Create(2), 2);
                var dequantised = Avx2.Sign(magnitude, Vector256.ShiftLeft(code, 31) | one);
                var reconstructed = Vector256.Min(Vector256.Max(predicted + dequantised, Vector256.Create((int)short.MinValue)), Vector256.Create((int)short.MaxValue));
                var penalty = Vector256.Max(Vector256.ShiftRightArithmetic(v0 * v0 + v1 * v1 + v2 * v2 + v3 * v3, 18) - Vector256.Create(0x8ff), zero);
                var error = sample - reconstructed;
                var (squaresLow, squaresHigh) = Vector256.Widen((error * error).AsUInt32());
                lowY += squaresLow;
                highY += squaresHigh;
                penY += penalty * penalty;
                var delta = Vector256.ShiftRightArithmetic(dequantised, 4);
                v0 += Avx2.Sign(delta, g0 | one);
                v1 += Avx2.Sign(delta, g1 | one);
                v2 += Avx2.Sign(delta, g2 | one);
                v3 += Avx2.Sign(delta, g3 | one);
                g0 = g1;
                g1 = g2;
                g2 = g3;
                g3 = reconstructed;
            }
        }
        Pick(codesX, a.Length, 0, scaleAX, firstX, lowX, penX, h0, h1, h2, h3, w0, w1, w2, w3, ref bestA);
        Pick(codesX, a.Length, 4, scaleBX, firstX, highX, penX, h0, h1, h2, h3, w0, w1, w2, w3, ref bestB);
        Pick(codesY, a.Length, 0, scaleAY, firstY, lowY, penY, g0, g1, g2, g3, v0, v1, v2, v3, ref bestA);
        Pick(codesY, a.Length, 4, scaleBY, firstY, highY, penY, g0, g1, g2, g3, v0, v1, v2, v3, ref bestB);
    }

    private static Vector256<int> Pair(int a, int b) => Vector256.Create(Vector128.Create(a), Vector128.Create(b));

    /// <summary>The best of four lanes from <paramref name="from"/>, into <paramref name="best"/> where it beats it.</summary>
    private static void Pick(Span<int> codes, int length, int from, int firstScale, int firstOrder, Vector256<ulong> errors, Vector256<int> penalties,
        Vector256<int> h0, Vector256<int> h1, Vector256<int> h2, Vector256<int> h3,
        Vector256<int> w0, Vector256<int> w1, Vector256<int> w2, Vector256<int> w3, ref Best best)
    {
        int lane = -1;
        for (int j = 0; j < 4; j++)
        {
            ulong rank = errors.GetElement(j) + (uint)penalties.GetElement(from + j);
            int order = (firstOrder + j) & 15;
            if (rank < best.Rank || (rank == best.Rank && order < best.Order))
            {
                best.Rank = rank;
                best.Order = order;
                lane = from + j;
            }
        }
        if (lane < 0) return;
        best.Scale = (firstScale + lane - from) & 15;
        best.Codes = (ulong)best.Scale;
        for (int i = 0; i < length; i++) best.Codes = best.Codes << 3 | (uint)codes[i * 8 + lane];
        best.Lms = new QoaPredictor
        {
            h0 = h0.GetElement(lane), h1 = h1.GetElement(lane), h2 = h2.GetElement(lane), h3 = h3.GetElement(lane),
            w0 = w0.GetElement(lane), w1 = w1.GetElement(lane), w2 = w2.GetElement(lane), w3 = w3.GetElement(lane),
        };
    }

    private static ReadOnlySpan<int> ScaleFactorsTwice => [1, 7, 21, 45, 84, 138, 211, 304, 421, 562, 731, 928, 1157, 1419, 1715, 2048, 1, 7, 21, 45, 84, 138, 211, 304];

    private static ReadOnlySpan<int> ReciprocalsTwice => [65536, 9363, 3121, 1457, 781, 475, 311, 216, 156, 117, 90, 71, 57, 47, 39, 32, 65536, 9363, 3121, 1457, 781, 475, 311, 216];

    /// <summary>The best trial of a slice so far.</summary>
    private struct Best(QoaPredictor lms)
    {
        public ulong Rank = ulong.MaxValue;
        public ulong Codes;
        public QoaPredictor Lms = lms;
        public int Scale;
        public int Order = 16;
    }

    /// <summary>The slice at the factor <paramref name="order"/> steps above the last one, kept when it beats <paramref name="best"/>.</summary>
    private static void Trial(ReadOnlySpan<int> slice, in QoaPredictor lms, int previous, int order, ref Best best)
    {
        ReadOnlySpan<int> dequantise = QoaTables.Dequantise;
        ReadOnlySpan<byte> quantise = QoaTables.Quantise;
        int scale = (previous + order) & 15;
        int reciprocal = QoaTables.Reciprocals[scale];
        int h0 = lms.h0, h1 = lms.h1, h2 = lms.h2, h3 = lms.h3;
        int w0 = lms.w0, w1 = lms.w1, w2 = lms.w2, w3 = lms.w3;
        ulong codes = (ulong)scale;
        ulong rank = 0, bestRank = best.Rank;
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
            if (rank > bestRank) return;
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
        if (rank < bestRank || order < best.Order)
        {
            best.Rank = rank;
            best.Codes = codes;
            best.Lms = new QoaPredictor { h0 = h0, h1 = h1, h2 = h2, h3 = h3, w0 = w0, w1 = w1, w2 = w2, w3 = w3 };
            best.Scale = scale;
            best.Order = order;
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
