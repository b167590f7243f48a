using System.Numerics;

namespace Velquin.Content.Mp3;

/// <summary>
/// The 32-band polyphase analysis filterbank: every 32 new samples give one sample in each of the
/// 32 subbands.
/// </summary>
internal static class PolyphaseAnalysis
{
    public const int Bands = 32;
    public const int WindowLength = 512;

    /// <summary>The analysis window reversed, so that the oldest sample meets element 0.</summary>
    private static readonly float[] ReversedWindow = BuildReversedWindow();

    /// <summary>
    /// cos((2k + 1) j π / 64), stored by j then k: the matrixing after the 64 window sums were
    /// folded onto 32 by the symmetries of the cosine.
    /// </summary>
    private static readonly float[] Matrix = BuildMatrix();

    /// <summary>
    /// One step of the filterbank. <paramref name="signal"/> must hold the 512 samples ending at
    /// <paramref name="newest"/>; <paramref name="scratch"/> needs 96 floats.
    /// </summary>
    public static void Step(ReadOnlySpan<float> signal, int newest, Span<float> output, Span<float> scratch)
    {
        ReadOnlySpan<float> x = signal.Slice(newest - (WindowLength - 1), WindowLength);
        Span<float> sums = scratch[..64];
        Span<float> folded = scratch.Slice(64, 32);
        int lanes = Vector<float>.Count;
        ReadOnlySpan<float> w = ReversedWindow;
        for (int q = 0; q < 64; q += lanes)
        {
            var acc = Vector<float>.Zero;
            for (int j = 0; j < WindowLength; j += 64)
                acc += new Vector<float>(x.Slice(j + q)) * new Vector<float>(w.Slice(j + q));
            acc.CopyTo(sums.Slice(q));
        }

        // sums[q] is the window sum Y[63 - q] of the standard's notation, where X[0] is the newest sample.
        folded[0] = sums[63 - 16];
        for (int j = 1; j <= 16; j++)
            folded[j] = sums[63 - (16 + j)] + sums[63 - (16 - j)];
        for (int j = 17; j < 32; j++)
            folded[j] = sums[63 - (16 + j)] - sums[63 - (80 - j)];

        ReadOnlySpan<float> m = Matrix;
        for (int k = 0; k < Bands; k += lanes)
        {
            var acc = Vector<float>.Zero;
            for (int j = 0; j < 32; j++)
                acc += new Vector<float>(m.Slice(j * Bands + k)) * folded[j];
            acc.CopyTo(output.Slice(k));
        }
    }

    private static float[] BuildReversedWindow()
    {
        var window = new float[WindowLength];
        for (int i = 0; i < WindowLength; i++)
            window[WindowLength - 1 - i] = Mp3Tables.SynthesisWindow[i] / 32f;
        return window;
    }

    private static float[] BuildMatrix()
    {
        var matrix = new float[32 * Bands];
        for (int j = 0; j < 32; j++)
            for (int k = 0; k < Bands; k++)
                matrix[j * Bands + k] = (float)Math.Cos((2 * k + 1) * j * Math.PI / 64);
        return matrix;
    }
}
