using System.Diagnostics.CodeAnalysis;

namespace Velquin.ContentServer;

/// <summary>
/// Makes files of the content tree that are not on disk yet. The server asks it only for paths
/// that are well-formed addresses of one of the served folders and have no file; whatever it
/// produces is kept on disk and served like any other file from then on.
/// </summary>
public interface IContentProducer
{
    /// <summary>
    /// Whether this producer knows <paramref name="relativePath"/> (e.g.
    /// "asset_bundle/Velquin/Lily_encrypted"). <paramref name="produce"/> is called at most once
    /// per missing file, on a worker thread; it returns the whole file and may throw.
    /// </summary>
    bool TryGetProducer(string relativePath, [MaybeNullWhen(false)] out Func<byte[]> produce);
}
