namespace Velquin.ContentServer;

/// <summary>What <see cref="ContentTree.Find"/> found at a content path.</summary>
internal enum FileLookup
{
    Found,
    Missing,

    /// <summary>Something is there that the server never serves (a link, a folder).</summary>
    Refused,
}
