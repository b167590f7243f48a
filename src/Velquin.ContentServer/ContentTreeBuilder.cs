using System.Collections.Concurrent;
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
    /// <param name="stamp">
    /// What the files are made from (the producer's code and secrets, as a hash), or null. With a
    /// stamp, a file the last build with the same stamp left, of the length and date it left it
    /// with, is taken as unchanged without being made again (<see cref="StampsFileName"/> at the
    /// root keeps what each build left).
    /// </param>
    public static IReadOnlyList<BuiltFile> Build(string root, IReadOnlyList<string> relativePaths, IContentProducer producer,
        int parallelism, Action<BuiltFile>? onDone = null, string? stamp = null)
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
        var left = stamp == null ? new Dictionary<string, FileStamp>() : ReadStamps(root, stamp);
        var toMake = new List<int>();
        for (int i = 0; i < paths.Length; i++)
        {
            if (left.TryGetValue(paths[i].RelativePath, out var was) && Unchanged(tree, paths[i], was))
            {
                results[i] = new BuiltFile(paths[i].RelativePath, BuildOutcome.Unchanged, was.length, TimeSpan.Zero, null);
                onDone?.Invoke(results[i]);
            }
            else toMake.Add(i);
        }
        (producer as IPlannedContentProducer)?.Plan([.. toMake.Select(i => paths[i].RelativePath)]);
        // The files are taken in the order given, one at a time, so a producer can order its work by it.
        Parallel.ForEach(Partitioner.Create(toMake, EnumerablePartitionerOptions.NoBuffering),
            new ParallelOptions { MaxDegreeOfParallelism = parallelism }, i =>
            {
                results[i] = BuildOne(tree, paths[i], producer);
                onDone?.Invoke(results[i]);
            });
        if (stamp != null) WriteStamps(root, stamp, tree, paths, results);
        return results;
    }

    /// <summary>The file at the root of a stamped build's tree that keeps what each file was left as; the server never serves it.</summary>
    public const string StampsFileName = ".build-stamps";

    private readonly record struct FileStamp(long length, long writeTicks);

    private static bool Unchanged(ContentTree tree, ContentPath path, FileStamp was)
    {
        if (tree.Find(path, out FoundFile file) != FileLookup.Found || file.Length != was.length) return false;
        return File.GetLastWriteTimeUtc(file.FullName).Ticks == was.writeTicks;
    }

    /// <summary>The files the last build with this stamp left: "stamp" on the first line, then "path TAB length TAB ticks".</summary>
    private static Dictionary<string, FileStamp> ReadStamps(string root, string stamp)
    {
        var stamps = new Dictionary<string, FileStamp>(StringComparer.Ordinal);
        try
        {
            using var reader = new StreamReader(Path.Combine(root, StampsFileName));
            if (reader.ReadLine() != stamp) return stamps;
            while (reader.ReadLine() is { } line)
            {
                var parts = line.Split('\t');
                if (parts.Length == 3 && long.TryParse(parts[1], out long length) && long.TryParse(parts[2], out long ticks))
                    stamps[parts[0]] = new FileStamp(length, ticks);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return stamps;
    }

    private static void WriteStamps(string root, string stamp, ContentTree tree, ContentPath[] paths, BuiltFile[] results)
    {
        var text = new System.Text.StringBuilder(stamp).Append('\n');
        for (int i = 0; i < paths.Length; i++)
        {
            if (results[i].Outcome == BuildOutcome.Failed || tree.Find(paths[i], out FoundFile file) != FileLookup.Found) continue;
            text.Append(paths[i].RelativePath).Append('\t').Append(file.Length).Append('\t')
                .Append(File.GetLastWriteTimeUtc(file.FullName).Ticks).Append('\n');
        }
        try
        {
            AtomicFile.WriteAllBytes(Path.Combine(root, StampsFileName), System.Text.Encoding.UTF8.GetBytes(text.ToString()));
        }
        catch (IOException)
        {
            // Without the stamps the next build makes every file again; nothing is lost.
        }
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
