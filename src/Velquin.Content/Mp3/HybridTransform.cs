using System.Numerics;

namespace Velquin.Content.Mp3;

/// <summary>
/// The long-block MDCT of each subband over 36 subband samples (the previous granule's 18 and the
/// current 18), giving 18 lines per subband, followed by the aliasing-reduction butterflies in the
/// direction that a decoder's butterflies undo.
/// </summary>
internal static class HybridTransform
{
    private const int Lines = 18;
    private const int Taps = 36;
    private const int Bands = PolyphaseAnalysis.Bands;

    /// <summary>
    /// Makes the analysis, transform, inverse and synthesis chain of encoder and decoder unity gain.
    /// </summary>
    private const double Scale = 1.0 / 9.0;

    /// <summary>Window times cosine, by line then tap.</summary>
    private static readonly float[] Kernel = BuildKernel();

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
    /// go to <paramref name="lines"/> ordered by subband, then line. <paramref name="scratch"/>
    /// needs 576 floats.
    /// </summary>
    public static void Transform(ReadOnlySpan<float> subbands, Span<float> lines, Span<float> scratch)
    {
        int lanes = Vector<float>.Count;
        ReadOnlySpan<float> kernel = Kernel;
        for (int k = 0; k < Lines; k++)
        {
            ReadOnlySpan<float> row = kernel.Slice(k * Taps, Taps);
            for (int b = 0; b < Bands; b += lanes)
            {
                var even = Vector<float>.Zero;
                var odd = Vector<float>.Zero;
                for (int n = 0; n < Taps; n += 2)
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

    private static float[] BuildKernel()
    {
        var kernel = new float[Lines * Taps];
        for (int k = 0; k < Lines; k++)
            for (int n = 0; n < Taps; n++)
            {
                double window = Math.Sin(Math.PI / Taps * (n + 0.5));
                kernel[k * Taps + n] = (float)(Scale * window * Math.Cos(Math.PI / 72 * (2 * n + 1 + Lines) * (2 * k + 1)));
            }
        return kernel;
    }

    private static float[] BuildOddBandSigns()
    {
        var signs = new float[Bands];
        for (int b = 0; b < Bands; b++)
            signs[b] = (b & 1) == 0 ? 1f : -1f;
        return signs;
    }
}
