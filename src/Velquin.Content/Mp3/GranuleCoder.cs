using System.Numerics;

namespace Velquin.Content.Mp3;

/// <summary>
/// Quantises the 576 lines of one granule of one channel with a global gain, chooses the regions
/// and Huffman tables that code them in the fewest bits, and writes the coded lines.
/// </summary>
internal sealed class GranuleCoder
{
    public const int Lines = Mp3Tables.GranuleSize;

    /// <summary>The largest magnitude any table can code: 15 plus 13 escape bits.</summary>
    public const int MaxQuantised = 15 + 8191;

    /// <summary>Rounding offset of the 3/4-power quantiser: a little below one half.</summary>
    private const float RoundingOffset = 0.4054f;

    private const int BigTables = 32;

    /// <summary>2^(-3/16 (gain - 210)): the factor applied to |x|^(3/4) for each global gain.</summary>
    private static readonly float[] GainFactor = BuildGainFactors();

    /// <summary>Per table: code length plus one sign bit for each non-zero value, by (x, y).</summary>
    private static readonly byte[]?[] PairBits = BuildPairBits();

    private static readonly int[] EscapeTablesLow = [16, 17, 18, 19, 20, 21, 22, 23];
    private static readonly int[] EscapeTablesHigh = [24, 25, 26, 27, 28, 29, 30, 31];

    private readonly float[] _lines = new float[Lines];
    private readonly float[] _magnitudes = new float[Lines];
    private readonly int[] _quantised = new int[Lines];
    private float _largest;

    public GranuleInfo Info;

    /// <summary>Takes a granule's lines; they are kept for their signs.</summary>
    public void Load(ReadOnlySpan<float> lines)
    {
        lines[..Lines].CopyTo(_lines);
        float largest = 0;
        for (int i = 0; i < Lines; i++)
        {
            float a = MathF.Abs(_lines[i]);
            float m = MathF.Sqrt(a * MathF.Sqrt(a));
            _magnitudes[i] = m;
            if (m > largest)
                largest = m;
        }
        _largest = largest;
    }

    /// <summary>The finest global gain at which no quantised value exceeds what the tables code.</summary>
    public int MinimumGain()
    {
        int gain = 0;
        while (gain < 255 && _largest * GainFactor[gain] + RoundingOffset >= MaxQuantised + 1)
            gain++;
        return gain;
    }

    /// <summary>Quantises at <paramref name="gain"/>, fills <see cref="Info"/> and returns the bits it needs.</summary>
    public int Quantise(int gain)
    {
        float factor = GainFactor[gain];
        Span<int> q = _quantised;
        ReadOnlySpan<float> m = _magnitudes;
        int lanes = Vector<float>.Count;
        var offset = new Vector<float>(RoundingOffset);
        for (int i = 0; i < Lines; i += lanes)
            Vector.ConvertToInt32(new Vector<float>(m.Slice(i)) * factor + offset).CopyTo(q.Slice(i));

        Info = default;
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
        bits += SplitRegions(bigEnd);
        Info.Part23Length = bits;
        return bits;
    }

    /// <summary>Writes the coded lines of the last <see cref="Quantise"/>.</summary>
    public void Write(BitWriter writer)
    {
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
        var factors = new float[256];
        for (int gain = 0; gain < 256; gain++)
            factors[gain] = (float)Math.Pow(2, -0.1875 * (gain - 210));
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
