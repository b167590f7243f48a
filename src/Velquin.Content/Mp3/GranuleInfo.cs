namespace Velquin.Content.Mp3;

/// <summary>The side information of one granule of one channel, long blocks, no scalefactors.</summary>
internal struct GranuleInfo
{
    /// <summary>Huffman-coded bits of the granule (there are no scalefactor bits).</summary>
    public int Part23Length;

    /// <summary>Pairs of the big-values region.</summary>
    public int BigValues;

    public int GlobalGain;
    public int Table0;
    public int Table1;
    public int Table2;
    public int Region0Count;
    public int Region1Count;

    /// <summary>First line of region 1 and of region 2, each at most the end of the big values.</summary>
    public int Region1Start;
    public int Region2Start;

    /// <summary>Quadruples of the count1 region.</summary>
    public int Count1;

    /// <summary>0 for quadruple book A, 1 for book B.</summary>
    public int Count1Table;
}
