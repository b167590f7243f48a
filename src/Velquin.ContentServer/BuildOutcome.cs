namespace Velquin.ContentServer;

/// <summary>What <see cref="ContentTreeBuilder"/> did with one file.</summary>
public enum BuildOutcome
{
    /// <summary>The file was new or its bytes changed; it was written.</summary>
    Written,

    /// <summary>The file on disk already held exactly these bytes; it was left alone (date and ETag kept).</summary>
    Unchanged,

    /// <summary>The file could not be made or written; what was there before is untouched.</summary>
    Failed,
}
