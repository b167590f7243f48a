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

/// <summary>
/// A producer that makes several files from one costly piece of work (a song, say, for its bundle
/// and its preview): a build tells it first which of its files that build will make, so that it
/// keeps the work only as long as one of those still needs it.
/// </summary>
public interface IPlannedContentProducer : IContentProducer
{
    /// <summary>Called once, before any file of the build is made, with every path it will make.</summary>
    void Plan(IReadOnlyCollection<string> relativePaths);
}
