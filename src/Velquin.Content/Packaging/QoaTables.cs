namespace Velquin.Content.Packaging;

/// <summary>
/// The fixed tables of the QOA format. Scale factor s is round((s + 1)^2.75); the dequantised
/// steps are the scale factor times ±0.75, ±2.5, ±4.5, ±7 (rounded away from zero); the
/// reciprocals are 65536 / scale factor, rounded up, for a division by multiplication.
/// </summary>
internal static class QoaTables
{
    public const int SliceLength = 20;
    public const int SlicesPerFrame = 256;
    public const int FrameLength = SliceLength * SlicesPerFrame;
    public const int MaxChannels = 8;

    /// <summary>Index of a residual clamped to -8..8 (offset by 8) to its 3-bit code.</summary>
    public static ReadOnlySpan<byte> Quantise => [7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6];

    public static ReadOnlySpan<int> ScaleFactors => [1, 7, 21, 45, 84, 138, 211, 304, 421, 562, 731, 928, 1157, 1419, 1715, 2048];

    public static ReadOnlySpan<int> Reciprocals => [65536, 9363, 3121, 1457, 781, 475, 311, 216, 156, 117, 90, 71, 57, 47, 39, 32];

    /// <summary>Dequantised residual of code q at scale factor s: index s * 8 + q.</summary>
    public static readonly int[] Dequantise = BuildDequantise();

    public static int FrameSize(int channels, int samples) =>
        8 + 16 * channels + 8 * ((samples + SliceLength - 1) / SliceLength) * channels;

    private static int[] BuildDequantise()
    {
        // Steps in quarters, so the products stay exact in integers: 0.75, 2.5, 4.5, 7.
        ReadOnlySpan<int> quarters = [3, -3, 10, -10, 18, -18, 28, -28];
        var table = new int[16 * 8];
        for (int s = 0; s < 16; s++)
        {
            for (int q = 0; q < 8; q++)
            {
                int p = ScaleFactors[s] * quarters[q];
                int magnitude = (Math.Abs(p) + 2) / 4; // ties away from zero
                table[s * 8 + q] = p < 0 ? -magnitude : magnitude;
            }
        }
        return table;
    }
}
