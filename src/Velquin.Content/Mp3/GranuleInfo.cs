namespace Velquin.Content.Mp3;

/// <summary>The side information of one granule of one channel.</summary>
internal struct GranuleInfo
{
    /// <summary>Bits of the scalefactors and the Huffman-coded lines.</summary>
    public int Part23Length;

    /// <summary>Pairs of the big-values region.</summary>
    public int BigValues;

    public int GlobalGain;

    /// <summary>Which pair of scalefactor lengths (slen1, slen2) the granule uses.</summary>
    public int ScalefacCompress;

    /// <summary>One of <see cref="BlockTypes"/>; anything but normal is sent with window switching.</summary>
    public int BlockType;

    /// <summary>0: a scalefactor step is 2^(1/2) in amplitude; 1: 2.</summary>
    public int ScalefacScale;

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
