using System.Security.Cryptography;
using Velquin.Content.Packaging;
using Velquin.Engine;
using Velquin.Game.Content;
using Velquin.Game.Song;

namespace Velquin.Content.Import;

/// <summary>
/// Turns a song file into a library song: decoded, its beats tracked, a beat map of one landing
/// per beat, and a plain bundle of that beat map and the audio (QOA, at the file's own rate and
/// channels) in the library folder of the data folder. The song's asset name comes from the
/// file's bytes, so the same file is the same song however often it is imported.
/// </summary>
public static class SongImporter
{
    /// <summary>Whether FLAC files can be read here: the system's FLAC library (libFLAC) is installed.</summary>
    public static bool FlacAvailable => FlacDecoder.Available;

    /// <summary>No two landings closer than this.</summary>
    public const double MinGapSeconds = 0.2;

    /// <summary>Endless mode wraps this long before the clip ends; the last landing keeps a beat more from there.</summary>
    public const double EndMarginSeconds = 0.2;

    /// <summary>The song's asset name: "Import" and 16 hex digits of the file's SHA-256.</summary>
    public static string AssetNameOf(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        return "Import" + Convert.ToHexStringLower(SHA256.HashData(file))[..16];
    }

    /// <summary>The song's asset name from the file's bytes, read from the start of <paramref name="file"/> to its end.</summary>
    public static string AssetNameOf(Stream file)
    {
        ArgumentNullException.ThrowIfNull(file);
        file.Position = 0;
        return "Import" + Convert.ToHexStringLower(SHA256.HashData(file))[..16];
    }

    /// <summary>Decodes and tracks a file, without writing anything; the decoded audio is kept whole (for tests and benches).</summary>
    /// <exception cref="ImportRefusedException">The file cannot become a song.</exception>
    public static (DecodedAudio Audio, BeatAnalysis Beats, int[] Events) Analyse(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var samples = new CollectingSink();
        var analysis = new AnalysisSink();
        var info = AudioFileDecoder.Decode(new MemoryStream(file, writable: false), new TeeSink(samples, analysis));
        var beats = analysis.Analyse();
        int[] events = Events(beats.Beats, beats.Bpm, info.SampleRate, (int)info.Frames);
        RequireEnough(events);
        return (new DecodedAudio(samples.ToArray(), info.Channels, info.SampleRate, info.Format, info.Title), beats, events);
    }

    /// <summary>The fewest landings a song is made of (the start counted).</summary>
    public const int MinEvents = 8;

    /// <summary>Refuses landings too few to make a song.</summary>
    /// <exception cref="ImportRefusedException">Fewer than <see cref="MinEvents"/>.</exception>
    public static void RequireEnough(int[] events)
    {
        ArgumentNullException.ThrowIfNull(events);
        if (events.Length < MinEvents) throw new ImportRefusedException($"only {events.Length} beats fit the song; at least {MinEvents} are needed");
    }

    /// <summary>
    /// The landings: the start (sample 0, where the ball stands), then the beats from the first
    /// that leaves at least three quarters of a beat (and 0.2 s) for the first jump, none closer
    /// than 0.2 s to the one before, the last at least a beat before the end margin.
    /// </summary>
    public static int[] Events(int[] beats, double bpm, int sampleRate, int frames)
    {
        double period = 60.0 * sampleRate / bpm;
        int gap = (int)Math.Ceiling(MinGapSeconds * sampleRate);
        double leadIn = Math.Max(gap, 0.75 * period);
        double last = frames - EndMarginSeconds * sampleRate - period;
        var events = new List<int> { 0 };
        foreach (int b in beats)
        {
            if (b < leadIn) continue;
            if (b > last) break;
            if (b - events[^1] < gap) continue;
            events.Add(b);
        }
        return [.. events];
    }

    /// <summary>The beat map and audio as a library bundle whose beat map is named <paramref name="title"/>.</summary>
    public static byte[] Bundle(string assetName, string title, DecodedAudio audio, int[] events)
    {
        var map = new BeatMap(title, audio.SampleRate, [new BeatTrack(SongLibrary.TrackId(assetName), events)], assetName);
        byte[] qoa = QoaEncoder.Encode(audio.Samples, audio.Channels, audio.SampleRate);
        return BundleWriter.Write(assetName, map, qoa, title);
    }

    /// <summary>
    /// Imports <paramref name="file"/> into the library of <paramref name="dataDirectory"/>. A
    /// file already there is not analysed again: the song it made is returned as it is.
    /// </summary>
    /// <param name="fileName">The file's name, for the title when the tags give none.</param>
    /// <param name="title">The title the player chose, or null.</param>
    /// <exception cref="ImportRefusedException">The file cannot become a song.</exception>
    public static ImportResult Import(byte[] file, string fileName, string? title, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(file);
        return Import(new MemoryStream(file, writable: false), fileName, title, dataDirectory);
    }

    /// <summary>
    /// Imports the song file <paramref name="file"/> (seekable, read from its start) into the
    /// library of <paramref name="dataDirectory"/>, streaming: the file is read a block at a time,
    /// each block of its audio goes into the onset curve and into the QOA encoder (whose output
    /// waits in a temporary file of the library folder until the beats are known), and the bundle
    /// is written from there. What the import holds at once is the same at any length of song.
    /// </summary>
    /// <inheritdoc cref="Import(byte[], string, string?, string)"/>
    public static ImportResult Import(Stream file, string fileName, string? title, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(dataDirectory);
        string asset = AssetNameOf(file);
        string path = SongLibrary.BundlePath(dataDirectory, asset);
        if (File.Exists(path))
        {
            try
            {
                var (existing, _) = SongLibrary.ReadHeader(path);
                return new ImportResult(asset, existing, path, null, 0, true);
            }
            catch (InvalidDataException)
            {
                // A damaged earlier import is made again.
            }
        }
        string folder = SongLibrary.Folder(dataDirectory);
        Directory.CreateDirectory(folder);
        // Named as the atomic writes' temporary files are, so a killed import's is cleaned up as theirs are.
        string temp = Path.Combine(folder, $".{asset}.qoa.{Guid.NewGuid():N}.tmp");
        using var qoa = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16, FileOptions.DeleteOnClose);
        var encoder = new QoaStreamWriter(qoa);
        var analysis = new AnalysisSink();
        var audio = AudioFileDecoder.Decode(file, new TeeSink(analysis, new QoaSink(encoder)));
        encoder.Finish();
        var beats = analysis.Analyse();
        int[] events = Events(beats.Beats, beats.Bpm, audio.SampleRate, (int)audio.Frames);
        RequireEnough(events);
        string chosen = Id3Tags.Clean(title) ?? audio.Title ?? Id3Tags.Clean(Path.GetFileNameWithoutExtension(fileName)) ?? asset;
        chosen = Unique(chosen, dataDirectory, asset);
        var map = new BeatMap(chosen, audio.SampleRate, [new BeatTrack(SongLibrary.TrackId(asset), events)], asset);
        AtomicFile.Write(path, s => BundleWriter.WriteQoa(s, asset, map, qoa, chosen));
        return new ImportResult(asset, chosen, path, beats, events.Length, false)
        {
            Seconds = audio.Seconds,
            FirstLandingSeconds = (double)events[1] / audio.SampleRate,
        };
    }

    /// <summary>A title no catalogue row and no other library song has: "Title", else "Title (2)", "Title (3)", ….</summary>
    private static string Unique(string title, string dataDirectory, string asset)
    {
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var row in SongCatalogue.Build("")) { taken.Add(row.name); taken.Add(row.assetName); }
        foreach (var song in SongLibrary.List(dataDirectory))
            if (song.assetName != asset) taken.Add(song.name);
        if (!taken.Contains(title)) return title;
        for (int n = 2; ; n++)
            if (!taken.Contains($"{title} ({n})")) return $"{title} ({n})";
    }
}

/// <summary>What an import did: the song's asset name, title and bundle, and the tracking (null when it was already in the library).</summary>
public sealed record ImportResult(string AssetName, string Title, string BundlePath, BeatAnalysis? Beats, int Events, bool AlreadyThere)
{
    public double Seconds { get; init; }

    /// <summary>Where the first landing after the start lies, in seconds from the song's start.</summary>
    public double FirstLandingSeconds { get; init; }
}
