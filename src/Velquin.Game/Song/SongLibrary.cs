using System.IO.Compression;
using System.Text.Json;
using Velquin.Engine;

namespace Velquin.Game.Song;

/// <summary>
/// The player's own songs: plain content bundles in the folder "library" of the data folder,
/// one "ASSET.bundle" per song, made by "velquin-content import". The bundle's beat map is the
/// asset ASSET with the one track ASSET + "Track"; the beat map's name is the song's title.
/// Each becomes a <see cref="SongDataModel"/> like a catalogue row: unlocked, free, with its
/// progress saved under its event identifier.
/// </summary>
public static class SongLibrary
{
    public const string FolderName = "library";
    public const string BundleExtension = ".bundle";

    /// <summary>The address of every library song: its bundle lies in the data folder, plain, not on a server.</summary>
    public const string SongUrlPrefix = "library:";

    /// <summary>The catalogue's usual smallest gap for its distance scale, in samples at 44100 Hz.</summary>
    public const float PerfectSamplesAt44100 = 20000f;

    public static string Folder(string dataDirectory) => Path.Combine(dataDirectory, FolderName);

    public static string BundlePath(string dataDirectory, string assetName) => Path.Combine(Folder(dataDirectory), assetName + BundleExtension);

    public static string TrackId(string assetName) => assetName + "Track";

    /// <summary>Whether the record is a library song (its bundle is read as it is, not decrypted).</summary>
    public static bool IsLibrarySong(SongDataModel song) => song.songUrl.StartsWith(SongUrlPrefix, StringComparison.Ordinal);

    /// <summary>
    /// The library's songs, ordered by title. A bundle that does not read is left out with a
    /// warning in the log; a missing folder is an empty library.
    /// </summary>
    public static List<SongDataModel> List(string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        var songs = new List<SongDataModel>();
        string folder = Folder(dataDirectory);
        if (!Directory.Exists(folder)) return songs;
        string[] files;
        try { files = Directory.GetFiles(folder, "*" + BundleExtension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The song library \"{folder}\" cannot be read ({e.Message})");
            return songs;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string path in files)
        {
            try
            {
                var (title, rate) = ReadHeader(path);
                songs.Add(Record(path, title, rate));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
            {
                Log.Warn($"The library song \"{Path.GetFileName(path)}\" is left out: {e.Message}");
            }
        }
        songs.Sort((a, b) => string.Compare(a.name, b.name, StringComparison.OrdinalIgnoreCase) is var c and not 0 ? c : string.CompareOrdinal(a.assetName, b.assetName));
        return songs;
    }

    /// <summary>The table of an own song's runs: its own, named after its bundle, apart from every catalogue song's.</summary>
    public static string LeaderboardId(string asset) => "library/" + asset;

    /// <summary>The record of one library bundle, as <see cref="List"/> makes it.</summary>
    public static SongDataModel Record(string bundlePath, string title, int sampleRate)
    {
        string asset = Path.GetFileNameWithoutExtension(bundlePath);
        var theme = (asset.Length > 0 ? asset[^1] % 3 : 0) switch { 0 => THEME.SNOW, 1 => THEME.DESERT, _ => THEME.SPRING };
        var song = new SongDataModel(title, SongUrlPrefix + asset, "", asset, TrackId(asset), LeaderboardId(asset), 1.0f, 0,
            false, 0, PerfectSamplesAt44100 * sampleRate / 44100f, false, false, "", theme)
        {
            localPath = bundlePath,
        };
        return song;
    }

    /// <summary>The title (the beat map's name) and sample rate of a library bundle, read without its audio.</summary>
    /// <exception cref="InvalidDataException">The file is not a library bundle.</exception>
    public static (string Title, int SampleRate) ReadHeader(string bundlePath)
    {
        string asset = Path.GetFileNameWithoutExtension(bundlePath);
        // Only a plain file of a bundle's size: a device or a FIFO under a bundle's name is refused.
        FileStream file;
        try { file = RegularFile.OpenRead(bundlePath, SongBundle.MaxBytes); }
        catch (IOException e) when (e is not FileNotFoundException) { throw new InvalidDataException(e.Message, e); }
        using var zip = new ZipArchive(file, ZipArchiveMode.Read);
        var index = zip.GetEntry(ContentBundle.IndexEntry) ?? throw new InvalidDataException("it has no index");
        string? entryName = null;
        using (var doc = JsonDocument.Parse(ReadSmall(index)))
        {
            foreach (var a in doc.RootElement.GetProperty("assets").EnumerateArray())
                if (a.GetProperty("name").GetString() == asset && a.GetProperty("type").GetString() == ContentBundle.BeatMapType)
                    entryName = a.GetProperty("entry").GetString();
        }
        var entry = (entryName == null ? null : zip.GetEntry(entryName)) ?? throw new InvalidDataException($"it holds no beat map named \"{asset}\"");
        var map = BeatMapReader.Read(ReadSmall(entry));
        if (map.GetTrack(TrackId(asset)) == null) throw new InvalidDataException($"its beat map has no track \"{TrackId(asset)}\"");
        string title = string.IsNullOrWhiteSpace(map.name) ? asset : map.name;
        return (title, map.sampleRate);
    }

    /// <summary>
    /// Puts <paramref name="landings"/> in place of the events of the song's track in its bundle:
    /// every other entry (the audio, the index) is copied as it was, the beat map keeps its name,
    /// clip, rate and other tracks, and the bundle is replaced whole or not at all. The song's
    /// asset name, and with it its saved progress, stays the same.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a library bundle, or the landings are not ascending from 0.</exception>
    public static void SaveLandings(string bundlePath, int[] landings)
    {
        ArgumentNullException.ThrowIfNull(landings);
        if (landings.Length == 0 || landings[0] != 0) throw new InvalidDataException("the landings must start at sample 0");
        for (int i = 1; i < landings.Length; i++)
            if (landings[i] <= landings[i - 1]) throw new InvalidDataException("the landings must ascend");
        string asset = Path.GetFileNameWithoutExtension(bundlePath);
        byte[] old;
        try { old = RegularFile.ReadAllBytes(bundlePath, SongBundle.MaxBytes); }
        catch (IOException e) when (e is not FileNotFoundException) { throw new InvalidDataException(e.Message, e); }
        using var source = new ZipArchive(new MemoryStream(old, writable: false), ZipArchiveMode.Read);
        var index = source.GetEntry(ContentBundle.IndexEntry) ?? throw new InvalidDataException("it has no index");
        string? mapEntry = null;
        using (var doc = JsonDocument.Parse(ReadSmall(index)))
        {
            foreach (var a in doc.RootElement.GetProperty("assets").EnumerateArray())
                if (a.GetProperty("name").GetString() == asset && a.GetProperty("type").GetString() == ContentBundle.BeatMapType)
                    mapEntry = a.GetProperty("entry").GetString();
        }
        var entry = (mapEntry == null ? null : source.GetEntry(mapEntry)) ?? throw new InvalidDataException($"it holds no beat map named \"{asset}\"");
        var map = BeatMapReader.Read(ReadSmall(entry));
        string track = TrackId(asset);
        if (map.GetTrack(track) == null) throw new InvalidDataException($"its beat map has no track \"{track}\"");
        var tracks = map.tracks.Select(t => t.id == track ? new BeatTrack(track, landings) : t).ToArray();
        byte[] newMap = BeatMapWriter.Write(new BeatMap(map.name, map.sampleRate, tracks, map.sourceClipName));
        AtomicFile.Write(bundlePath, stream =>
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
            foreach (var e in source.Entries)
            {
                bool isMap = e.FullName == mapEntry;
                // Audio does not pack smaller: it is stored, as the import stores it.
                var copy = zip.CreateEntry(e.FullName, isMap || e.FullName == ContentBundle.IndexEntry ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
                copy.LastWriteTime = e.LastWriteTime;
                using var to = copy.Open();
                if (isMap) to.Write(newMap);
                else
                {
                    using var from = e.Open();
                    from.CopyTo(to);
                }
            }
        });
    }

    /// <summary>The landings of the song's track in its bundle, and the length of its clip in sample frames.</summary>
    /// <exception cref="InvalidDataException">The file is not a library bundle.</exception>
    public static (BeatMap Map, int[] Landings) ReadLandings(ContentBundle bundle, string asset)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var map = bundle.LoadAsset(asset) as BeatMap ?? throw new InvalidDataException($"it holds no beat map named \"{asset}\"");
        var track = map.GetTrack(TrackId(asset)) ?? throw new InvalidDataException($"its beat map has no track \"{TrackId(asset)}\"");
        var landings = new int[track.events.Count];
        for (int i = 0; i < landings.Length; i++) landings[i] = track.events[i].startSample;
        return (map, landings);
    }

    private static byte[] ReadSmall(ZipArchiveEntry entry)
    {
        const int limit = 16 * 1024 * 1024;
        if (entry.Length > limit) throw new InvalidDataException($"its entry \"{entry.FullName}\" is too large");
        using var s = entry.Open();
        using var ms = new MemoryStream((int)entry.Length);
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
