using System.Diagnostics;
using Velquin.Engine;

namespace Velquin.ContentServer;

/// <summary>
/// Writes a whole content tree at once, for a static host or a CDN: the same layout the server
/// serves and fills on demand. Every file is made again and compared with the one on disk; only
/// new or changed files are written (through a temporary file and a rename), so an unchanged
/// file keeps its date and a host or cache in front of it sees nothing new.
/// </summary>
public static class ContentTreeBuilder
{
    /// <param name="root">The folder to fill; made when missing.</param>
    /// <param name="relativePaths">The files to make, e.g. "asset_bundle/Velquin/Lily_encrypted".</param>
    /// <param name="parallelism">How many files are made at once; at least 1.</param>
    /// <param name="onDone">Called once per file as it finishes, from worker threads.</param>
    /// <returns>One entry per path, in the order given.</returns>
    /// <exception cref="ArgumentException">A path is not one the server would serve.</exception>
    public static IReadOnlyList<BuiltFile> Build(string root, IReadOnlyList<string> relativePaths, IContentProducer producer,
        int parallelism, Action<BuiltFile>? onDone = null)
    {
        ArgumentNullException.ThrowIfNull(relativePaths);
        ArgumentNullException.ThrowIfNull(producer);
        ArgumentOutOfRangeException.ThrowIfLessThan(parallelism, 1);
        var paths = new ContentPath[relativePaths.Count];
        for (int i = 0; i < paths.Length; i++)
            if (!ContentPath.TryParse("/" + relativePaths[i], out paths[i]))
                throw new ArgumentException($"{relativePaths[i]}: not a path of the content tree", nameof(relativePaths));
        var tree = new ContentTree(root);
        var results = new BuiltFile[paths.Length];
        Parallel.For(0, paths.Length, new ParallelOptions { MaxDegreeOfParallelism = parallelism }, i =>
        {
            results[i] = BuildOne(tree, paths[i], producer);
            onDone?.Invoke(results[i]);
        });
        return results;
    }

    private static BuiltFile BuildOne(ContentTree tree, ContentPath path, IContentProducer producer)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            if (!producer.TryGetProducer(path.RelativePath, out Func<byte[]>? produce))
                throw new InvalidOperationException("no producer knows this path");
            byte[] bytes = produce();
            if (bytes == null || bytes.Length == 0) throw new InvalidOperationException("the producer gave an empty file");
            if (!tree.PrepareFolders(path)) throw new IOException("a folder of the path is a link or a file");
            FileLookup lookup = tree.Find(path, out FoundFile file);
            if (lookup == FileLookup.Refused) throw new IOException("a link or a folder stands at the path");
            if (lookup == FileLookup.Found && file.Length == bytes.Length && File.ReadAllBytes(file.FullName).AsSpan().SequenceEqual(bytes))
                return new BuiltFile(path.RelativePath, BuildOutcome.Unchanged, bytes.Length, clock.Elapsed, null);
            AtomicFile.WriteAllBytes(tree.FullPath(path), bytes);
            return new BuiltFile(path.RelativePath, BuildOutcome.Written, bytes.Length, clock.Elapsed, null);
        }
        catch (Exception e)
        {
            return new BuiltFile(path.RelativePath, BuildOutcome.Failed, 0, clock.Elapsed, e.Message);
        }
    }
}
