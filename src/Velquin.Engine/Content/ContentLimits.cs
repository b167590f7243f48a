namespace Velquin.Engine.Content;

/// <summary>
/// Bounds on what a content bundle may make the engine read, so a hostile or broken bundle
/// cannot exhaust memory.
/// </summary>
public sealed class ContentLimits
{
    public static ContentLimits Default { get; } = new();

    /// <summary>Largest decompressed size of one entry.</summary>
    public long MaxEntryBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Largest decompressed size of all indexed entries of one bundle together.</summary>
    public long MaxTotalBytes { get; init; } = 1024L * 1024 * 1024;

    /// <summary>Largest decompressed size of the bundle's index.</summary>
    public long MaxIndexBytes { get; init; } = 1024 * 1024;

    /// <summary>Most assets one index may list.</summary>
    public int MaxAssets { get; init; } = 4096;
}
