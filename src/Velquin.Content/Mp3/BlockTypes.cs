namespace Velquin.Content.Mp3;

/// <summary>
/// The block types of a granule: a long block, the long start and stop windows that lead into
/// and out of short blocks, and three short blocks.
/// </summary>
internal static class BlockTypes
{
    public const int Normal = 0;
    public const int Start = 1;
    public const int Short = 2;
    public const int Stop = 3;

    /// <summary>
    /// The block type of every granule from which granules need short blocks: a short granule's
    /// neighbours take the start and stop windows, and a long granule between two short ones
    /// becomes short too (no window both starts and stops).
    /// </summary>
    public static void Assign(ReadOnlySpan<bool> needsShort, Span<int> types)
    {
        int n = needsShort.Length;
        for (int g = 0; g < n; g++)
        {
            bool before = g > 0 && needsShort[g - 1];
            bool after = g + 1 < n && needsShort[g + 1];
            types[g] = needsShort[g] || (before && after) ? Short
                : after ? Start
                : before ? Stop
                : Normal;
        }
    }
}
