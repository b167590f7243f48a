namespace Velquin.Content.Mp3;

/// <summary>
/// How much noise each scale-factor band of a granule can hide: the band energies spread over
/// the Bark scale by a two-slope spreading function (27 dB a Bark downwards, 15 upwards),
/// 5.5 dB under that, never under the threshold of hearing. A long block is
/// also held to twice what the previous granule allowed, so that a rise inside a long block is
/// not buried in noise spread over the whole granule; a short block's windows likewise each
/// follow the one before (four times), the first the long granule before it. Works on the transform's lines, so it costs little beside them.
/// </summary>
internal sealed class PsychoModel
{
    private const int LongBands = GranuleCoder.LongBands;
    private const int ShortBands = GranuleCoder.ShortBands;

    /// <summary>
    /// Line energy of a full-scale sine in a long granule, and as well in each window of a short
    /// one (a short window's lines carry three times the energy per sample): the level the
    /// threshold of hearing is placed against.
    /// </summary>
    private const double FullScaleEnergy = 1.0;

    /// <summary>The sound level of a full-scale sine assumed for the threshold of hearing, in dB SPL.</summary>
    private const double FullScaleSpl = 96;

    /// <summary>
    /// The mask lies 5.5 dB under the spread energy, as for a noise-like masker. The crest of a
    /// band's transform lines is too unsteady a sign of tonality to lower it further by band: the
    /// larger offsets of tonal maskers made the noise follow the spectrum too closely.
    /// </summary>
    private static readonly float MaskOffset = MathF.Pow(10, -0.55f);

    /// <summary>How far a band may rise over the last granule's allowance before a long block is held back.</summary>
    private const float PreEchoRise = 2f;

    /// <summary>How far a short window's allowance may rise over the window before it.</summary>
    private const float ShortRise = 4f;

    private static readonly Table Long = new(Mp3Tables.LongBands, LongBands, 22050.0 / 576, 1);
    private static readonly Table Short = new(Mp3Tables.ShortBands, ShortBands, 22050.0 / 192, 3);

    private readonly float[] _previous = new float[LongBands];
    private readonly float[] _energy = new float[LongBands];
    private bool _hasPrevious;

    /// <summary>
    /// Fills <paramref name="allowed"/> with the noise energy each band may carry: 22 values for a
    /// long block, 13 × 3 (band, then window) for a short one. <paramref name="lines"/> are in
    /// coded order.
    /// </summary>
    public void Allowed(ReadOnlySpan<float> lines, int blockType, Span<float> allowed)
    {
        if (blockType == BlockTypes.Short)
        {
            Span<float> window = stackalloc float[ShortBands];
            for (int w = 0; w < 3; w++)
            {
                Mask(lines, Short, w, window);
                for (int b = 0; b < ShortBands; b++)
                {
                    float a = window[b];
                    // Each window may rise over the one before only by so much; the first over
                    // the long granule before it.
                    if (w > 0)
                        a = MathF.Min(a, ShortRise * allowed[b * 3 + w - 1]);
                    else if (_hasPrevious)
                        a = MathF.Min(a, ShortRise * PreviousOver(3 * Mp3Tables.ShortBands[b], 3 * Mp3Tables.ShortBands[b + 1]));
                    allowed[b * 3 + w] = a;
                }
            }
            _hasPrevious = false;
            return;
        }

        Mask(lines, Long, 0, allowed);
        for (int b = 0; b < LongBands; b++)
        {
            if (_hasPrevious)
                allowed[b] = MathF.Min(allowed[b], PreEchoRise * _previous[b]);
            _previous[b] = allowed[b];
        }
        _hasPrevious = true;
    }

    /// <summary>
    /// The previous long granule's allowance over long lines [from, to), taken as spread evenly
    /// over each band's lines: what a short window of the same frequencies may carry (a short
    /// window's lines hold a granule's energy per window).
    /// </summary>
    private float PreviousOver(int from, int to)
    {
        ReadOnlySpan<int> edges = Mp3Tables.LongBands;
        float sum = 0;
        for (int j = 0; j < LongBands; j++)
        {
            int low = Math.Max(from, edges[j]), high = Math.Min(to, edges[j + 1]);
            if (high > low)
                sum += _previous[j] * (high - low) / (edges[j + 1] - edges[j]);
        }
        return sum;
    }

    private void Mask(ReadOnlySpan<float> lines, Table table, int window, Span<float> mask)
    {
        int bands = table.Bands;
        ReadOnlySpan<int> edges = table.Edges;
        for (int b = 0; b < bands; b++)
        {
            int width = edges[b + 1] - edges[b];
            int start = table.Windows == 3 ? 3 * edges[b] + window * width : edges[b];
            float energy = 0;
            for (int i = start; i < start + width; i++)
                energy += lines[i] * lines[i];
            _energy[b] = energy;
        }
        ReadOnlySpan<float> spread = table.Spread;
        for (int b = 0; b < bands; b++)
        {
            float sum = 0;
            for (int j = 0; j < bands; j++)
                sum += _energy[j] * spread[b * bands + j];
            mask[b] = MathF.Max(sum * MaskOffset, table.Quiet[b]);
        }
    }

    /// <summary>The bands of one block length: their Bark positions, the spreading between them, the threshold of hearing.</summary>
    private sealed class Table
    {
        public Table(int[] edges, int bands, double hertzPerLine, int windows)
        {
            Edges = edges;
            Bands = bands;
            Windows = windows;
            Bark = new float[bands];
            Quiet = new float[bands];
            Spread = new float[bands * bands];
            for (int b = 0; b < bands; b++)
            {
                double low = edges[b] * hertzPerLine;
                double high = edges[b + 1] * hertzPerLine;
                Bark[b] = (float)ToBark((low + high) / 2);
                double quietest = double.PositiveInfinity;
                for (double f = Math.Max(low, 20); f <= high; f += hertzPerLine / 2)
                    quietest = Math.Min(quietest, ThresholdOfHearing(f));
                Quiet[b] = (float)(FullScaleEnergy * Math.Pow(10, (quietest - FullScaleSpl) / 10));
            }
            for (int b = 0; b < bands; b++)
                for (int j = 0; j < bands; j++)
                {
                    double dz = Bark[b] - Bark[j];
                    double attenuation = dz < 0 ? -27 * dz : 15 * dz;
                    Spread[b * bands + j] = (float)Math.Pow(10, -attenuation / 10);
                }
        }

        public int[] Edges { get; }
        public int Bands { get; }
        public int Windows { get; }
        public float[] Bark { get; }
        public float[] Quiet { get; }
        public float[] Spread { get; }

        private static double ToBark(double hertz) => 13 * Math.Atan(0.00076 * hertz) + 3.5 * Math.Atan(Math.Pow(hertz / 7500, 2));

        /// <summary>The threshold in quiet, in dB SPL.</summary>
        private static double ThresholdOfHearing(double hertz)
        {
            double k = hertz / 1000;
            return 3.64 * Math.Pow(k, -0.8) - 6.5 * Math.Exp(-0.6 * (k - 3.3) * (k - 3.3)) + 1e-3 * Math.Pow(k, 4);
        }
    }
}
