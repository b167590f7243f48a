namespace Velquin.Content.Mp3;

/// <summary>
/// Finds the granules that need short blocks: where the energy of the signal's first difference
/// (its highs, where a coarse granule's noise is heard first) jumps within 64 samples well over
/// what the 512 samples before it held. An attack is given to the granule whose three short
/// windows it falls in.
/// </summary>
internal static class TransientDetector
{
    private const int Block = 64;
    private const int History = 8;

    /// <summary>A jump by this factor of energy (about 10 dB) over the mean of the blocks before is an attack.</summary>
    public const float AttackRatio = 10f;

    /// <summary>Blocks quieter than this (a 64-sample block's energy near −60 dBFS) are never attacks.</summary>
    private const float Floor = 64e-6f;

    /// <summary>
    /// Input sample a reaches the middle of the filterbank's output 225 samples later (subband step
    /// s = (a + 225) / 32); granule g takes the attacks at steps 18g − 10 to 18g + 8, so that the
    /// attack lies in its second or third short window, the first still before it. (Measured on the
    /// previews: giving the attack to the granule before, with the attack in its first window,
    /// left 2 to 9 dB more pre-echo in the songs with near-silence before their landings.)
    /// </summary>
    private const int Alignment = 225 + 10 * 32;

    /// <summary>
    /// Marks in <paramref name="needsShort"/> (one per granule) every granule with an attack in
    /// any channel. <paramref name="signals"/> hold each channel from index <paramref name="start"/> on.
    /// </summary>
    public static void Find(float[][] signals, int start, int length, Span<bool> needsShort)
    {
        int blocks = length / Block;
        Span<float> history = stackalloc float[History];
        foreach (float[] signal in signals)
        {
            history.Clear();
            float sum = 0;
            for (int k = 0; k < blocks; k++)
            {
                int from = start + k * Block;
                float energy = 0;
                for (int i = from; i < from + Block; i++)
                {
                    float d = signal[i] - signal[i - 1];
                    energy += d * d;
                }
                float mean = sum / History;
                if (energy > Floor && energy > AttackRatio * mean)
                {
                    int granule = (k * Block + Alignment) / Mp3Tables.GranuleSize;
                    if (granule < needsShort.Length)
                        needsShort[granule] = true;
                }
                int slot = k % History;
                sum += energy - history[slot];
                history[slot] = energy;
            }
        }
    }
}
