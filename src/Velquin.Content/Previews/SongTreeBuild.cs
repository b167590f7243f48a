using System.Diagnostics.CodeAnalysis;
using Velquin.Content.Packaging;
using Velquin.Content.Synth;
using Velquin.ContentServer;
using Velquin.Game.Song;

namespace Velquin.Content.Previews;

/// <summary>
/// One build of the whole content tree (the files of <see cref="SongContentTree"/>, byte for byte
/// the same): each row's song is rendered once for both its bundle and its preview and let go as
/// soon as the two are made, and no more than a given number of songs render at once, since a song
/// being rendered holds a few hundred megabytes for a moment. <see cref="Paths"/> puts each row's
/// two files side by side, so that, made in that order, few songs wait for their second file.
/// </summary>
public sealed class SongTreeBuild : IPlannedContentProducer
{
    private readonly Dictionary<string, (SongDataModel Row, bool Bundle)> files = new(StringComparer.Ordinal);
    private readonly Dictionary<SongDataModel, int> uses = [];
    private readonly Dictionary<SongDataModel, Shared> rendering = [];
    private readonly SemaphoreSlim renders;
    private readonly string password;
    private readonly byte[] salt;

    /// <summary>
    /// Songs rendered at once at most in a build: a song holds up to about 200 MB while it renders
    /// (the longest, 137 s), so three keep a build of any number of jobs near a gigabyte.
    /// </summary>
    public const int MostRendersAtOnce = 3;

    /// <param name="renders">How many songs may render at once; at least 1.</param>
    /// <exception cref="ArgumentException">The password is empty.</exception>
    public SongTreeBuild(string password, byte[] salt, int renders)
    {
        ArgumentException.ThrowIfNullOrEmpty(password);
        ArgumentNullException.ThrowIfNull(salt);
        ArgumentOutOfRangeException.ThrowIfLessThan(renders, 1);
        this.password = password;
        this.salt = salt.ToArray();
        this.renders = new SemaphoreSlim(renders);
        var paths = new List<string>();
        foreach (SongDataModel row in SongContent.Catalogue())
        {
            if (!row.isLocal) Add(paths, SongContent.BundleRelativePath(row), row, bundle: true);
            if (!string.IsNullOrEmpty(row.trailerUrl)) Add(paths, SongPreview.RelativePath(row), row, bundle: false);
        }
        Paths = paths;
    }

    private void Add(List<string> paths, string path, SongDataModel row, bool bundle)
    {
        if (!files.TryAdd(path, (row, bundle))) return;
        paths.Add(path);
        uses[row] = uses.GetValueOrDefault(row) + 1;
    }

    /// <summary>Only these files will be asked for: a row's song is kept for those of its files among them.</summary>
    public void Plan(IReadOnlyCollection<string> relativePaths)
    {
        ArgumentNullException.ThrowIfNull(relativePaths);
        lock (rendering)
        {
            uses.Clear();
            foreach (string path in relativePaths)
                if (files.TryGetValue(path, out var file)) uses[file.Row] = uses.GetValueOrDefault(file.Row) + 1;
        }
    }

    /// <summary>Every file of the tree, each row's bundle and preview one after the other, rows in catalogue order.</summary>
    public IReadOnlyList<string> Paths { get; }

    /// <summary>Songs rendered so far (one a row, however many of its files were made).</summary>
    public int SongsRendered => Volatile.Read(ref songsRendered);

    private int songsRendered;

    public bool TryGetProducer(string relativePath, [MaybeNullWhen(false)] out Func<byte[]> produce)
    {
        if (!files.TryGetValue(relativePath, out var file))
        {
            produce = null;
            return false;
        }
        produce = file.Bundle
            ? () => SongContent.BuildEncryptedBundle(file.Row, password, salt, () => Take(file.Row))
            : () => SongPreview.Build(Take(file.Row));
        return true;
    }

    // The row's song, rendered by the first of its files to ask and kept for the others; the
    // last one to take it lets it go. A render that failed fails each of them alike.
    private SynthesisedSong Take(SongDataModel row)
    {
        Shared shared;
        lock (rendering)
        {
            if (!rendering.TryGetValue(row, out shared!))
                rendering[row] = shared = new Shared(new Lazy<SynthesisedSong>(() => Render(row)), uses.GetValueOrDefault(row, 1));
            if (--shared.Left == 0) rendering.Remove(row);
        }
        return shared.Song.Value;
    }

    private SynthesisedSong Render(SongDataModel row)
    {
        renders.Wait();
        try
        {
            Interlocked.Increment(ref songsRendered);
            return SongSynth.Synthesise(row);
        }
        finally
        {
            renders.Release();
        }
    }

    private sealed class Shared(Lazy<SynthesisedSong> song, int left)
    {
        public Lazy<SynthesisedSong> Song { get; } = song;
        public int Left { get; set; } = left;
    }
}
