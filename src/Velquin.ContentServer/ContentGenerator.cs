using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Velquin.Engine;

namespace Velquin.ContentServer;

/// <summary>
/// Makes missing files, once each: concurrent first requests for one file
/// share one run. A made file is written under a temporary name and renamed into place, so a
/// failing producer or a full disk never leaves part of a file that would later be served.
/// </summary>
internal sealed class ContentGenerator(ContentTree tree, ServerLog log)
{
    private readonly ConcurrentDictionary<string, Lazy<Task>> running = new(StringComparer.Ordinal);

    /// <summary>Completes when the file is on disk; faults when it could not be made.</summary>
    public async Task EnsureAsync(ContentPath path, Func<byte[]> produce)
    {
        var run = running.GetOrAdd(path.RelativePath,
            _ => new Lazy<Task>(() => Task.Run(() => Generate(path, produce)), LazyThreadSafetyMode.ExecutionAndPublication));
        try
        {
            await run.Value.ConfigureAwait(false);
        }
        finally
        {
            // A failed run is forgotten so that a later request tries again.
            running.TryRemove(new KeyValuePair<string, Lazy<Task>>(path.RelativePath, run));
        }
    }

    private void Generate(ContentPath path, Func<byte[]> produce)
    {
        // A request that found the file missing just before another run finished must not make it again.
        if (tree.Find(path, out _) == FileLookup.Found) return;
        var clock = Stopwatch.StartNew();
        try
        {
            if (!tree.PrepareFolders(path)) throw new IOException("a folder of the path is a link or a file");
            byte[] bytes = produce() ?? throw new InvalidOperationException("the producer gave nothing");
            if (bytes.Length == 0) throw new InvalidOperationException("the producer gave an empty file");
            AtomicFile.WriteAllBytes(tree.FullPath(path), bytes);
            log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Content server: made {path.RelativePath} ({bytes.Length} bytes) in {clock.Elapsed.TotalSeconds:0.00} s"));
        }
        catch (Exception e)
        {
            log.Error($"Content server: could not make {path.RelativePath}: {e.Message}");
            throw;
        }
    }
}
