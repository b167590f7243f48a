using Velquin.Engine.Audio;
using Velquin.Engine.Storage;
using Velquin.Engine.Timeline;

namespace Velquin.Engine.Content;

/// <summary>
/// The app's built-in content: files under one folder, loaded by a relative path without its
/// extension. "mt/Faded" finds the beat map "mt/Faded.beatmap.json" and its clip beside it
/// (the clip's name from the beat map, plus ".qoa" or ".wav"); a path with no beat map but an
/// audio file finds the clip alone. Every load reads the files afresh. A folder made with
/// <see cref="InMemory"/> holds its files in memory and loads them the same way; one made with
/// <see cref="KeepingReads"/> keeps each file's bytes once read, for as long as the file keeps its
/// length and its time of writing.
/// </summary>
public sealed class ResourceFolder
{
    public const string BeatMapExtension = ".beatmap.json";
    private static readonly string[] AudioExtensions = { ".qoa", ".wav" };

    private readonly string rootWithSeparator;

    // The files of a folder held in memory, by full name under its root; null for one on disk.
    private readonly Dictionary<string, byte[]>? memory;

    // The files of a folder on disk read before, by full name, with the length and time of writing they had.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, KeptFile>? kept;

    private sealed record KeptFile(long length, DateTime written, byte[] bytes);

    public ResourceFolder(string root, ContentLimits? limits = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
        rootWithSeparator = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
        Limits = limits ?? ContentLimits.Default;
    }

    private ResourceFolder(IReadOnlyDictionary<string, byte[]> files, ContentLimits? limits)
        : this(Path.Combine(Path.GetTempPath(), "velquin-in-memory"), limits)
    {
        memory = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, bytes) in files) memory[Resolve(name, "")] = bytes;
    }

    /// <summary>
    /// A folder of files made on the spot and never written out: each is named by its path in the
    /// folder with its extension ("mt/Song.wav"). Nothing on disk is ever read from it.
    /// </summary>
    /// <exception cref="ArgumentException">A name is not a plain relative path.</exception>
    public static ResourceFolder InMemory(IReadOnlyDictionary<string, byte[]> files, ContentLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(files);
        return new ResourceFolder(files, limits);
    }

    /// <summary>
    /// The folder at <paramref name="root"/> that reads each file once and gives the same bytes to
    /// every later load while the file on disk keeps its length and time of writing (a file
    /// written anew is read anew). For a process that loads the same songs over and over, such as
    /// a server checking runs; loads from several threads at once are safe.
    /// </summary>
    public static ResourceFolder KeepingReads(string root, ContentLimits? limits = null) => new(root, limits, keepReads: true);

    private ResourceFolder(string root, ContentLimits? limits, bool keepReads) : this(root, limits)
    {
        if (keepReads) kept = new(StringComparer.Ordinal);
    }

    public string Root { get; }

    /// <summary>Files larger than <see cref="ContentLimits.MaxEntryBytes"/> are refused.</summary>
    public ContentLimits Limits { get; }

    /// <summary>The beat map (with its clip) or clip at <paramref name="path"/>, or null when there is none.</summary>
    /// <exception cref="ArgumentException">The path is not a plain relative path inside the folder.</exception>
    /// <exception cref="InvalidDataException">A file is there but damaged, or the beat map's clip is missing.</exception>
    public object? Load(string path)
    {
        string beatMapFile = Resolve(path, BeatMapExtension);
        if (Exists(beatMapFile)) return LoadBeatMap(path, beatMapFile);
        var clipFile = FindClip(path);
        return clipFile == null ? null : AudioClipReader.Read(LastSegment(path), ReadFile(clipFile));
    }

    public T? Load<T>(string path) where T : class => Load(path) as T;

    private BeatMap LoadBeatMap(string path, string file)
    {
        BeatMap map;
        try
        {
            map = BeatMapReader.Read(ReadFile(file));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Resource '{path}': {e.Message}", e);
        }
        string clipName = map.sourceClipName!;
        int slash = path.LastIndexOf('/');
        string clipPath = slash < 0 ? clipName : path[..(slash + 1)] + clipName;
        string? clipFile;
        try
        {
            clipFile = FindClip(clipPath);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"Resource '{path}': the clip name '{clipName}' is not a plain relative path ({e.Message})", e);
        }
        if (clipFile == null)
            throw new InvalidDataException($"Resource '{path}': its clip '{clipPath}' has no .qoa or .wav file beside it.");
        var clip = AudioClipReader.Read(LastSegment(clipPath), ReadFile(clipFile));
        if (clip.frequency != map.sampleRate)
            throw new InvalidDataException($"Resource '{path}': the beat map counts at {map.sampleRate} Hz but its clip plays at {clip.frequency} Hz.");
        map.sourceClip = clip;
        return map;
    }

    private string? FindClip(string path)
    {
        foreach (var ext in AudioExtensions)
        {
            string f = Resolve(path, ext);
            if (Exists(f)) return f;
        }
        return null;
    }

    private bool Exists(string file) => memory?.ContainsKey(file) ?? File.Exists(file);

    private byte[] ReadFile(string file)
    {
        if (memory != null)
        {
            var held = memory[file];
            if (held.Length > Limits.MaxEntryBytes)
                throw new InvalidDataException($"Resource file '{Path.GetFileName(file)}' is {held.Length} bytes, more than the {Limits.MaxEntryBytes} allowed.");
            return held;
        }
        var info = new FileInfo(file);
        long size = info.Length;
        if (size > Limits.MaxEntryBytes)
            throw new InvalidDataException($"Resource file '{Path.GetFileName(file)}' is {size} bytes, more than the {Limits.MaxEntryBytes} allowed.");
        if (kept == null) return RegularFile.ReadAllBytes(file, Limits.MaxEntryBytes);
        var written = info.LastWriteTimeUtc;
        if (kept.TryGetValue(file, out var k) && k.length == size && k.written == written) return k.bytes;
        byte[] bytes = RegularFile.ReadAllBytes(file, Limits.MaxEntryBytes);
        // Kept only when the file was the same before and after the read, so no half-written file stays.
        info.Refresh();
        if (bytes.Length == size && info.Length == size && info.LastWriteTimeUtc == written) kept[file] = new KeptFile(size, written, bytes);
        return bytes;
    }

    /// <summary>
    /// The full file name of <paramref name="path"/> + <paramref name="extension"/>, after making
    /// sure the path is relative, made of plain names joined by '/', and stays inside the folder.
    /// </summary>
    private string Resolve(string path, string extension)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) throw new ArgumentException("A resource path must not be empty.", nameof(path));
        if (path[0] == '/' || Path.IsPathRooted(path))
            throw new ArgumentException($"Resource path '{path}' must be relative to the resource folder.", nameof(path));
        if (path.IndexOfAny(['\\', ':', '\0']) >= 0)
            throw new ArgumentException($"Resource path '{path}' may only use '/' between plain names.", nameof(path));
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..")
                throw new ArgumentException($"Resource path '{path}' leaves the resource folder or has an empty part.", nameof(path));
        string full = Path.GetFullPath(Path.Combine(Root, path + extension));
        var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(rootWithSeparator, cmp))
            throw new ArgumentException($"Resource path '{path}' leaves the resource folder.", nameof(path));
        return full;
    }

    private static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];
}
