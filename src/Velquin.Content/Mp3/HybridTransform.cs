using System.Numerics;

namespace Velquin.Content.Mp3;

/// <summary>
/// The MDCT of each subband over 36 subband samples (the previous granule's 18 and the current
/// 18). A long block (normal, start or stop window) gives 18 lines per subband, followed by the
/// aliasing-reduction butterflies in the direction that a decoder's butterflies undo. A short
/// block gives three transforms of 12 samples (at offsets 6, 12 and 18 of the 36), 6 lines each,
/// stored in the order a decoder reads them: by scale-factor band, then window, then frequency.
/// </summary>
internal static class HybridTransform
{
    private const int Lines = 18;
    private const int Taps = 36;
    private const int ShortLines = 6;
    private const int ShortTaps = 12;
    private const int Bands = PolyphaseAnalysis.Bands;

    /// <summary>
    /// Makes the analysis, transform, inverse and synthesis chain of encoder and decoder unity gain
    /// (4 / N for an N-point window).
    /// </summary>
    private const double LongScale = 1.0 / 9.0;
    private const double ShortScale = 1.0 / 3.0;

    /// <summary>Window times cosine, by line then tap, for block types 0, 1 and 3 (index 2 unused).</summary>
    private static readonly float[][] LongKernels = [BuildLongKernel(0), BuildLongKernel(1), [], BuildLongKernel(3)];

    private static readonly float[] ShortKernel = BuildShortKernel();

    /// <summary>Per frequency of a short window (0..191) and window, where the line goes in coded order.</summary>
    private static readonly int[] ShortOrder = BuildShortOrder();

    /// <summary>Per subband 1 or -1: odd subbands have every other sample inverted in frequency.</summary>
    private static readonly float[] OddBandSigns = BuildOddBandSigns();

    private static readonly float[] AliasCs = new float[8];
    private static readonly float[] AliasCa = new float[8];

    static HybridTransform()
    {
        ReadOnlySpan<double> c = [-0.6, -0.535, -0.33, -0.185, -0.095, -0.041, -0.0142, -0.0037];
        for (int i = 0; i < 8; i++)
        {
            double root = Math.Sqrt(1 + c[i] * c[i]);
            AliasCs[i] = (float)(1 / root);
            AliasCa[i] = (float)(c[i] / root);
        }
    }

    /// <summary>
    /// <paramref name="subbands"/> holds 36 rows of 32 subband samples, oldest first; the 576 lines
    /// go to <paramref name="lines"/>: for long blocks ordered by subband, then line; for short
    /// blocks in coded order. <paramref name="scratch"/> needs 576 floats.
    /// </summary>
    public static void Transform(ReadOnlySpan<float> subbands, Span<float> lines, Span<float> scratch, int blockType)
    {
        if (blockType == BlockTypes.Short)
        {
            TransformShort(subbands, lines, scratch);
            return;
        }
        int lanes = Vector<float>.Count;
        ReadOnlySpan<float> kernel = LongKernels[blockType];
        // Start and stop windows are zero over six taps at one end: skip them.
        int first = blockType == BlockTypes.Stop ? 6 : 0;
        int last = blockType == BlockTypes.Start ? 30 : Taps;
        for (int k = 0; k < Lines; k++)
        {
            ReadOnlySpan<float> row = kernel.Slice(k * Taps, Taps);
            for (int b = 0; b < Bands; b += lanes)
            {
                var even = Vector<float>.Zero;
                var odd = Vector<float>.Zero;
                for (int n = first; n < last; n += 2)
                {
                    even += new Vector<float>(subbands.Slice(n * Bands + b)) * row[n];
                    odd += new Vector<float>(subbands.Slice((n + 1) * Bands + b)) * row[n + 1];
                }
                (even + odd * new Vector<float>(OddBandSigns, b)).CopyTo(scratch.Slice(k * Bands + b));
            }
        }

        for (int b = 0; b < Bands; b++)
            for (int k = 0; k < Lines; k++)
                lines[b * Lines + k] = scratch[k * Bands + b];

        for (int b = 1; b < Bands; b++)
        {
            int edge = b * Lines;
            for (int i = 0; i < 8; i++)
            {
                float lo = lines[edge - 1 - i];
                float hi = lines[edge + i];
                lines[edge - 1 - i] = lo * AliasCs[i] + hi * AliasCa[i];
                lines[edge + i] = hi * AliasCs[i] - lo * AliasCa[i];
            }
        }
    }

    private static void TransformShort(ReadOnlySpan<float> subbands, Span<float> lines, Span<float> scratch)
    {
        int lanes = Vector<float>.Count;
        ReadOnlySpan<float> kernel = ShortKernel;
        // scratch: by window, then line, then subband.
        for (int w = 0; w < 3; w++)
        {
            int offset = 6 + 6 * w;
            for (int k = 0; k < ShortLines; k++)
            {
                ReadOnlySpan<float> row = kernel.Slice(k * ShortTaps, ShortTaps);
                for (int b = 0; b < Bands; b += lanes)
                {
                    var even = Vector<float>.Zero;
                    var odd = Vector<float>.Zero;
                    for (int n = 0; n < ShortTaps; n += 2)
                    {
                        even += new Vector<float>(subbands.Slice((offset + n) * Bands + b)) * row[n];
                        odd += new Vector<float>(subbands.Slice((offset + n + 1) * Bands + b)) * row[n + 1];
                    }
                    (even + odd * new Vector<float>(OddBandSigns, b)).CopyTo(scratch.Slice((w * ShortLines + k) * Bands + b));
                }
            }
        }
        ReadOnlySpan<int> order = ShortOrder;
        for (int w = 0; w < 3; w++)
            for (int b = 0; b < Bands; b++)
                for (int k = 0; k < ShortLines; k++)
                    lines[order[(b * ShortLines + k) * 3 + w]] = scratch[(w * ShortLines + k) * Bands + b];
    }

    /// <summary>The window of a long block type over the 36 taps.</summary>
    private static double LongWindow(int blockType, int n) => blockType switch
    {
        BlockTypes.Start => n < 18 ? Math.Sin(Math.PI / 36 * (n + 0.5))
            : n < 24 ? 1
            : n < 30 ? Math.Sin(Math.PI / 12 * (n - 18 + 0.5))
            : 0,
        BlockTypes.Stop => n < 6 ? 0
            : n < 12 ? Math.Sin(Math.PI / 12 * (n - 6 + 0.5))
            : n < 18 ? 1
            : Math.Sin(Math.PI / 36 * (n + 0.5)),
        _ => Math.Sin(Math.PI / 36 * (n + 0.5)),
    };

    private static float[] BuildLongKernel(int blockType)
    {
        var kernel = new float[Lines * Taps];
        for (int k = 0; k < Lines; k++)
            for (int n = 0; n < Taps; n++)
                kernel[k * Taps + n] = (float)(LongScale * LongWindow(blockType, n) * Math.Cos(Math.PI / 72 * (2 * n + 1 + Lines) * (2 * k + 1)));
        return kernel;
    }

    private static float[] BuildShortKernel()
    {
        var kernel = new float[ShortLines * ShortTaps];
        for (int k = 0; k < ShortLines; k++)
            for (int n = 0; n < ShortTaps; n++)
                kernel[k * ShortTaps + n] = (float)(ShortScale * Math.Sin(Math.PI / 12 * (n + 0.5)) * Math.Cos(Math.PI / 24 * (2 * n + 1 + ShortLines) * (2 * k + 1)));
        return kernel;
    }

    private static int[] BuildShortOrder()
    {
        ReadOnlySpan<int> bands = Mp3Tables.ShortBands;
        var order = new int[192 * 3];
        int band = 0;
        for (int f = 0; f < 192; f++)
        {
            while (f >= bands[band + 1])
                band++;
            int width = bands[band + 1] - bands[band];
            for (int w = 0; w < 3; w++)
                order[f * 3 + w] = 3 * bands[band] + w * width + (f - bands[band]);
        }
        return order;
    }

    private static float[] BuildOddBandSigns()
    {
        var signs = new float[Bands];
        for (int b = 0; b < Bands; b++)
            signs[b] = (b & 1) == 0 ? 1f : -1f;
        return signs;
    }
}
