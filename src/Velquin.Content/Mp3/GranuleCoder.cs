using System.Numerics;

namespace Velquin.Content.Mp3;

/// <summary>
/// Quantises the 576 lines of one granule of one channel: scalefactors shape the noise to the
/// allowed distortion of each scale-factor band, a global gain sets its level; then the regions
/// and Huffman tables that code the lines in the fewest bits are chosen and the granule written.
/// </summary>
internal sealed class GranuleCoder
{
    public const int Lines = Mp3Tables.GranuleSize;

    /// <summary>The largest magnitude any table can code: 15 plus 13 escape bits.</summary>
    public const int MaxQuantised = 15 + 8191;

    /// <summary>Rounding offset of the 3/4-power quantiser: a little below one half.</summary>
    private const float RoundingOffset = 0.4054f;

    private const int BigTables = 32;

    /// <summary>Global gains below 0 are reached by the amplification of scalefactors; the table starts lower.</summary>
    private const int GainBias = 256;

    /// <summary>
    /// Quantisation noise of a line coded at step Δ (Δ = 2^((gain − 210) / 4)) is about
    /// <c>NoiseConstant · Δ^1.5 · |x|^0.5</c>: the rounding error of the 3/4-power domain
    /// carried back through the slope of the 4/3 power.
    /// </summary>
    private const double NoiseConstant = 0.148;

    /// <summary>2^(-3/16 (gain - 210)) for gain + <see cref="GainBias"/>: the factor applied to |x|^(3/4).</summary>
    private static readonly float[] GainFactor = BuildGainFactors();

    /// <summary>Per table: code length plus one sign bit for each non-zero value, by (x, y).</summary>
    private static readonly byte[]?[] PairBits = BuildPairBits();

    private static readonly int[] EscapeTablesLow = [16, 17, 18, 19, 20, 21, 22, 23];
    private static readonly int[] EscapeTablesHigh = [24, 25, 26, 27, 28, 29, 30, 31];

    /// <summary>(slen1, slen2) for each scalefac_compress.</summary>
    private static readonly (int Slen1, int Slen2)[] ScalefactorLengths =
    [
        (0, 0), (0, 1), (0, 2), (0, 3), (3, 0), (1, 1), (1, 2), (1, 3),
        (2, 1), (2, 2), (2, 3), (3, 1), (3, 2), (3, 3), (4, 2), (4, 3),
    ];

    /// <summary>Long blocks: 21 bands with a scalefactor (the 22nd has none). Short: 12 per window (the 13th has none).</summary>
    public const int LongBands = 22;
    public const int ShortBands = 13;

    /// <summary>
    /// How closely the noise follows the allowance across the bands of a window: 1 would give every
    /// band the same ratio of noise to allowance, 0 every band the same quantiser step. Between the
    /// two the loud bands keep finer steps than the mask alone would give them. Measured on the
    /// stereo previews against a finer masking model (FFT, critical bands), half way left the
    /// fewest granules over the mask that still kept pre-echo 12 dB under the signal: more shaping
    /// let more noise through in dense granules, less let more pre-echo through before landings.
    /// Windows and granules keep their full differences, so a quiet window before an attack is
    /// coded as finely as it needs.
    /// </summary>
    private const double ShapingStrength = 0.5;
    private readonly float[] _lines = new float[Lines];
    private readonly float[] _magnitudes = new float[Lines];
    private readonly float[] _roots = new float[Lines];
    private readonly float[] _scaled = new float[Lines];
    private readonly int[] _quantised = new int[Lines];
    private readonly double[] _desired = new double[LongBands * 3];
    private readonly int[] _scalefactors = new int[LongBands * 3];
    private readonly int[] _subblockGain = new int[3];
    private float _largest;
    private int _slen1;
    private int _slen2;

    public GranuleInfo Info;

    /// <summary>Subblock gains of a short block (0..7), each 8 global steps finer for its window.</summary>
    public ReadOnlySpan<int> SubblockGain => _subblockGain;

    /// <summary>Takes a granule's lines, in coded order, and its block type; the lines are kept for their signs.</summary>
    public void Load(ReadOnlySpan<float> lines, int blockType)
    {
        lines[..Lines].CopyTo(_lines);
        Info.BlockType = blockType;
        for (int i = 0; i < Lines; i++)
        {
            float a = MathF.Abs(_lines[i]);
            float root = MathF.Sqrt(a);
            _roots[i] = root;
            _magnitudes[i] = MathF.Sqrt(a * root);
        }
    }

    public ReadOnlySpan<float> CodedLines => _lines;

    /// <summary>
    /// Chooses scalefactors (and subblock gains) so that every band's noise sits at the same ratio
    /// to its <paramref name="allowed"/> energy (by band for long blocks; by band then window for
    /// short ones), tempered by <see cref="ShapingStrength"/>, and returns the global gain at which
    /// that ratio is about one. Only silent bands are left out.
    /// </summary>
    public int ShapeNoise(ReadOnlySpan<float> allowed)
    {
        bool isShort = Info.BlockType == BlockTypes.Short;
        ReadOnlySpan<int> edges = isShort ? Mp3Tables.ShortBands : Mp3Tables.LongBands;
        int bands = isShort ? ShortBands : LongBands;
        int windows = isShort ? 3 : 1;
        double highest = double.NegativeInfinity;
        for (int b = 0; b < bands; b++)
        {
            int width = edges[b + 1] - edges[b];
            for (int w = 0; w < windows; w++)
            {
                int start = isShort ? 3 * edges[b] + w * width : edges[b];
                double energy = 0, roots = 0;
                for (int i = start; i < start + width; i++)
                {
                    energy += _lines[i] * _lines[i];
                    roots += _roots[i];
                }
                double allow = allowed[b * windows + w];
                double desired = roots <= 0
                    ? double.PositiveInfinity
                    : 210 + 8.0 / 3.0 * Math.Log2(allow / (NoiseConstant * roots));
                _desired[b * windows + w] = desired;
                if (!double.IsPositiveInfinity(desired) && desired > highest)
                    highest = desired;
            }
        }

        if (!double.IsNegativeInfinity(highest))
        {
            highest = double.NegativeInfinity;
            for (int w = 0; w < windows; w++)
            {
                double sum = 0; int n = 0;
                for (int b = 0; b < bands; b++)
                {
                    double d = _desired[b * windows + w];
                    if (!double.IsPositiveInfinity(d)) { sum += d; n++; }
                }
                if (n == 0) continue;
                double mean = sum / n;
                for (int b = 0; b < bands; b++)
                {
                    ref double d = ref _desired[b * windows + w];
                    if (double.IsPositiveInfinity(d)) continue;
                    d = mean + ShapingStrength * (d - mean);
                    highest = Math.Max(highest, d);
                }
            }
        }
        // A silent granule: nothing needs bits.
        int gain = double.IsNegativeInfinity(highest) || highest >= 255 ? 255 : (int)Math.Max(Math.Floor(highest), -100);
        // The finest gain at which the shape fits the scalefactors' range; a coarser scale if the
        // finer one cannot stretch that far.
        for (int scale = 0; scale < 2; scale++)
        {
            Info.ScalefacScale = scale;
            if (FitScalefactors(gain, bands, windows))
                return Finish(gain, isShort);
        }
        while (!FitScalefactors(gain, bands, windows))
            gain--;
        return Finish(gain, isShort);
    }

    private int Finish(int gain, bool isShort)
    {
        ChooseScalefactorLengths(isShort);
        ApplyScalefactors(isShort);
        return Math.Clamp(gain, 0, 255);
    }

    /// <summary>Scalefactors for <paramref name="gain"/>; false when some band would need more than its field holds.</summary>
    private bool FitScalefactors(int gain, int bands, int windows)
    {
        int step = Info.ScalefacScale == 0 ? 2 : 4;
        for (int w = 0; w < windows; w++)
        {
            int sbg = 0;
            if (windows == 3)
            {
                double least = double.PositiveInfinity;
                for (int b = 0; b < bands; b++)
                    least = Math.Min(least, gain - _desired[b * 3 + w]);
                sbg = double.IsPositiveInfinity(least) ? 0 : Math.Clamp((int)Math.Floor(least / 8), 0, 7);
                _subblockGain[w] = sbg;
            }
            for (int b = 0; b < bands; b++)
            {
                double need = gain - 8 * sbg - _desired[b * windows + w];
                int sf = need <= 0 ? 0 : (int)Math.Ceiling(need / step);
                int largest = b == bands - 1 ? 0 : windows == 3 ? (b < 6 ? 15 : 7) : (b < 11 ? 15 : 7);
                if (sf > largest)
                    return false;
                _scalefactors[b * windows + w] = sf;
            }
        }
        if (windows == 1)
            _subblockGain.AsSpan().Clear();
        return true;
    }

    private void ChooseScalefactorLengths(bool isShort)
    {
        int split = isShort ? 6 * 3 : 11;
        int count = isShort ? 12 * 3 : 21;
        int first = 0, second = 0;
        for (int i = 0; i < count; i++)
        {
            if (i < split) first = Math.Max(first, _scalefactors[i]);
            else second = Math.Max(second, _scalefactors[i]);
        }
        int need1 = 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)first);
        int need2 = 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)second);
        int best = -1, bestBits = int.MaxValue;
        for (int c = 0; c < ScalefactorLengths.Length; c++)
        {
            var (s1, s2) = ScalefactorLengths[c];
            if (s1 < need1 || s2 < need2)
                continue;
            int bits = isShort ? 18 * (s1 + s2) : 11 * s1 + 10 * s2;
            if (bits < bestBits)
            {
                bestBits = bits;
                best = c;
            }
        }
        Info.ScalefacCompress = best;
        (_slen1, _slen2) = ScalefactorLengths[best];
    }

    /// <summary>Each line's |x|^(3/4) with its band's amplification, and the largest of them.</summary>
    private void ApplyScalefactors(bool isShort)
    {
        ReadOnlySpan<int> edges = isShort ? Mp3Tables.ShortBands : Mp3Tables.LongBands;
        int step = Info.ScalefacScale == 0 ? 2 : 4;
        float largest = 0;
        int bands = isShort ? ShortBands : LongBands;
        for (int b = 0; b < bands; b++)
        {
            int width = edges[b + 1] - edges[b];
            for (int w = 0; w < (isShort ? 3 : 1); w++)
            {
                int amp = isShort ? step * _scalefactors[b * 3 + w] + 8 * _subblockGain[w] : step * _scalefactors[b];
                float factor = GainFactor[GainBias + 210 - amp];
                int start = isShort ? 3 * edges[b] + w * width : edges[b];
                for (int i = start; i < start + width; i++)
                {
                    float m = _magnitudes[i] * factor;
                    _scaled[i] = m;
                    if (m > largest)
                        largest = m;
                }
            }
        }
        _largest = largest;
    }

    /// <summary>Bits of the scalefactors in the chosen lengths.</summary>
    private int Part2Bits => Info.BlockType == BlockTypes.Short ? 18 * (_slen1 + _slen2) : 11 * _slen1 + 10 * _slen2;

    /// <summary>The finest global gain at which no quantised value exceeds what the tables code.</summary>
    public int MinimumGain()
    {
        int gain = 0;
        while (gain < 255 && _largest * GainFactor[gain + GainBias] + RoundingOffset >= MaxQuantised + 1)
            gain++;
        return gain;
    }

    /// <summary>Quantises at <paramref name="gain"/>, fills <see cref="Info"/> and returns the bits it needs.</summary>
    public int Quantise(int gain)
    {
        float factor = GainFactor[gain + GainBias];
        Span<int> q = _quantised;
        ReadOnlySpan<float> m = _scaled;
        int lanes = Vector<float>.Count;
        var offset = new Vector<float>(RoundingOffset);
        for (int i = 0; i < Lines; i += lanes)
            Vector.ConvertToInt32(new Vector<float>(m.Slice(i)) * factor + offset).CopyTo(q.Slice(i));

        Info.GlobalGain = gain;

        int end = Lines;
        while (end > 0 && (q[end - 1] | q[end - 2]) == 0)
            end -= 2;
        int bigEnd = end;
        while (bigEnd >= 4 && (q[bigEnd - 1] | q[bigEnd - 2] | q[bigEnd - 3] | q[bigEnd - 4]) <= 1)
            bigEnd -= 4;

        int bits = CountOnes(bigEnd, end);
        Info.Count1 = (end - bigEnd) / 4;
        Info.BigValues = bigEnd / 2;
        bits += Info.BlockType == BlockTypes.Normal ? SplitRegions(bigEnd) : SplitSwitchedRegions(bigEnd);
        bits += Part2Bits;
        Info.Part23Length = bits;
        return bits;
    }

    /// <summary>Writes the scalefactors and the coded lines of the last <see cref="Quantise"/>.</summary>
    public void Write(BitWriter writer)
    {
        if (Info.BlockType == BlockTypes.Short)
        {
            for (int i = 0; i < 36; i++)
                writer.Write((uint)_scalefactors[i], i < 18 ? _slen1 : _slen2);
        }
        else
        {
            for (int b = 0; b < 21; b++)
                writer.Write((uint)_scalefactors[b], b < 11 ? _slen1 : _slen2);
        }
        int bigEnd = Info.BigValues * 2;
        WritePairs(writer, Info.Table0, 0, Info.Region1Start);
        WritePairs(writer, Info.Table1, Info.Region1Start, Info.Region2Start);
        WritePairs(writer, Info.Table2, Info.Region2Start, bigEnd);

        ReadOnlySpan<int> q = _quantised;
        ReadOnlySpan<uint> codesA = HuffmanTables.Count1CodesA;
        ReadOnlySpan<byte> lengthsA = HuffmanTables.Count1LengthsA;
        int end = bigEnd + Info.Count1 * 4;
        for (int i = bigEnd; i < end; i += 4)
        {
            int index = q[i] * 8 + q[i + 1] * 4 + q[i + 2] * 2 + q[i + 3];
            if (Info.Count1Table == 0)
                writer.Write(codesA[index], lengthsA[index]);
            else
                writer.Write((uint)(15 - index), 4);
            for (int k = 0; k < 4; k++)
                if (q[i + k] != 0)
                    writer.Write(SignBit(i + k), 1);
        }
    }

    private uint SignBit(int line) => _lines[line] < 0 ? 1u : 0u;

    private void WritePairs(BitWriter writer, int table, int start, int end)
    {
        if (table == 0)
            return;
        ReadOnlySpan<int> q = _quantised;
        uint[] codes = HuffmanTables.Codes[table]!;
        byte[] lengths = HuffmanTables.Lengths[table]!;
        int width = HuffmanTables.Width[table];
        int linBits = HuffmanTables.LinBits[table];
        for (int i = start; i < end; i += 2)
        {
            int x = q[i];
            int y = q[i + 1];
            int cx = Math.Min(x, 15);
            int cy = Math.Min(y, 15);
            int index = cx * width + cy;
            writer.Write(codes[index], lengths[index]);
            if (linBits > 0 && x >= 15)
                writer.Write((uint)(x - 15), linBits);
            if (x != 0)
                writer.Write(SignBit(i), 1);
            if (linBits > 0 && y >= 15)
                writer.Write((uint)(y - 15), linBits);
            if (y != 0)
                writer.Write(SignBit(i + 1), 1);
        }
    }

    /// <summary>Bits of the count1 region in the cheaper of its two books, which is then chosen.</summary>
    private int CountOnes(int start, int end)
    {
        ReadOnlySpan<int> q = _quantised;
        ReadOnlySpan<byte> lengthsA = HuffmanTables.Count1LengthsA;
        int bitsA = 0;
        int signs = 0;
        for (int i = start; i < end; i += 4)
        {
            int index = q[i] * 8 + q[i + 1] * 4 + q[i + 2] * 2 + q[i + 3];
            bitsA += lengthsA[index];
            signs += BitOperations.PopCount((uint)index);
        }
        int bitsB = end - start;
        Info.Count1Table = bitsB < bitsA ? 1 : 0;
        return Math.Min(bitsA, bitsB) + signs;
    }

    /// <summary>
    /// Divides the big values into three regions at scale-factor band edges and picks each region's
    /// table; returns their bits.
    /// </summary>
    private int SplitRegions(int bigEnd)
    {
        ReadOnlySpan<int> bands = Mp3Tables.LongBands;
        int used = 0;
        while (used < bands.Length - 1 && bands[used] < bigEnd)
            used++;
        int region0 = Math.Min(used * 3 / 10, 15);
        int region1 = Math.Min(used / 3, 7);
        if (region0 + region1 + 2 > bands.Length - 1)
            region1 = bands.Length - 3 - region0;
        Info.Region0Count = region0;
        Info.Region1Count = region1;
        Info.Region1Start = Math.Min(bands[region0 + 1], bigEnd);
        Info.Region2Start = Math.Min(bands[region0 + region1 + 2], bigEnd);

        int bits = ChooseTable(0, Info.Region1Start, out Info.Table0);
        bits += ChooseTable(Info.Region1Start, Info.Region2Start, out Info.Table1);
        bits += ChooseTable(Info.Region2Start, bigEnd, out Info.Table2);
        return bits;
    }

    /// <summary>
    /// With window switching the regions are fixed: region 0 ends at line 36 (long band 8, short
    /// band 3 of each window), region 1 takes the rest of the big values.
    /// </summary>
    private int SplitSwitchedRegions(int bigEnd)
    {
        Info.Region0Count = 0;
        Info.Region1Count = 0;
        Info.Region1Start = Math.Min(36, bigEnd);
        Info.Region2Start = bigEnd;
        Info.Table2 = 0;
        int bits = ChooseTable(0, Info.Region1Start, out Info.Table0);
        bits += ChooseTable(Info.Region1Start, bigEnd, out Info.Table1);
        return bits;
    }

    private int ChooseTable(int start, int end, out int table)
    {
        table = 0;
        if (end <= start)
            return 0;
        ReadOnlySpan<int> q = _quantised;
        int largest = 0;
        for (int i = start; i < end; i++)
            largest = Math.Max(largest, q[i]);
        if (largest == 0)
            return 0;

        if (largest > 15)
        {
            int lowBits = PickEscape(EscapeTablesLow, largest, start, end, out int low);
            int highBits = PickEscape(EscapeTablesHigh, largest, start, end, out int high);
            table = highBits < lowBits ? high : low;
            return Math.Min(lowBits, highBits);
        }

        ReadOnlySpan<int> candidates = largest switch
        {
            1 => [1],
            2 => [2, 3],
            3 => [5, 6],
            <= 5 => [7, 8, 9],
            <= 7 => [10, 11, 12],
            _ => [13, 15],
        };
        int best = int.MaxValue;
        foreach (int candidate in candidates)
        {
            int bits = PlainBits(candidate, start, end);
            if (bits < best)
            {
                best = bits;
                table = candidate;
            }
        }
        return best;
    }

    private int PickEscape(int[] family, int largest, int start, int end, out int table)
    {
        table = family[^1];
        foreach (int candidate in family)
        {
            if (15 + (1 << HuffmanTables.LinBits[candidate]) - 1 >= largest)
            {
                table = candidate;
                break;
            }
        }
        return EscapeBits(table, start, end);
    }

    private int PlainBits(int table, int start, int end)
    {
        ReadOnlySpan<int> q = _quantised;
        byte[] bits = PairBits[table]!;
        int width = HuffmanTables.Width[table];
        int sum = 0;
        for (int i = start; i < end; i += 2)
            sum += bits[q[i] * width + q[i + 1]];
        return sum;
    }

    private int EscapeBits(int table, int start, int end)
    {
        ReadOnlySpan<int> q = _quantised;
        byte[] bits = PairBits[table]!;
        int linBits = HuffmanTables.LinBits[table];
        int sum = 0;
        for (int i = start; i < end; i += 2)
        {
            int x = q[i];
            int y = q[i + 1];
            if (x >= 15)
            {
                sum += linBits;
                x = 15;
            }
            if (y >= 15)
            {
                sum += linBits;
                y = 15;
            }
            sum += bits[x * 16 + y];
        }
        return sum;
    }

    private static float[] BuildGainFactors()
    {
        var factors = new float[256 + GainBias];
        for (int i = 0; i < factors.Length; i++)
            factors[i] = (float)Math.Pow(2, -0.1875 * (i - GainBias - 210));
        return factors;
    }

    private static byte[]?[] BuildPairBits()
    {
        var tables = new byte[]?[BigTables];
        for (int t = 0; t < BigTables; t++)
        {
            byte[]? lengths = HuffmanTables.Lengths[t];
            if (lengths is null)
                continue;
            int width = HuffmanTables.Width[t];
            var bits = new byte[lengths.Length];
            for (int x = 0; x < width; x++)
                for (int y = 0; y < width; y++)
                    bits[x * width + y] = (byte)(lengths[x * width + y] + (x != 0 ? 1 : 0) + (y != 0 ? 1 : 0));
            tables[t] = bits;
        }
        return tables;
    }
}
