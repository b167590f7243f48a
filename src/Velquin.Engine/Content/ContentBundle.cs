using System.IO.Compression;
using System.Text.Json;
using Velquin.Engine.Audio;
using Velquin.Engine.Timeline;

namespace Velquin.Engine.Content;

/// <summary>
/// A content bundle opened from bytes in memory: a zip archive whose "index.json" lists its
/// assets (beat maps and audio clips) by name (format "velquin-bundle", version 1; see
/// docs/bundle.md). Entries are only ever found through the index and read into memory; no name
/// from the archive reaches the file system.
/// </summary>
public sealed class ContentBundle
{
    public const string IndexEntry = "index.json";
    public const string Format = "velquin-bundle";
    public const int Version = 1;
    public const string BeatMapType = "beatmap";
    public const string AudioClipType = "audioclip";

    private readonly ZipArchive archive;
    private readonly Dictionary<string, Asset> assets = new(StringComparer.Ordinal);
    private readonly List<string> assetNames = new();
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    private long bytesRead;

    private sealed record Asset(string name, string type, ZipArchiveEntry entry);

    internal ContentBundle(ContentLibrary library, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Library = library;
        ZipArchive? zip = null;
        try
        {
            archive = zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var e in archive.Entries)
                if (!entries.TryAdd(e.FullName, e)) throw Fail($"the archive holds '{e.FullName}' twice");
            if (!entries.TryGetValue(IndexEntry, out var indexEntry)) throw Fail($"'{IndexEntry}' is missing");
            ReadIndex(ReadEntry(indexEntry, library.Limits.MaxIndexBytes), entries);
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException or IOException or ArgumentException)
        {
            zip?.Dispose();
            if (e is InvalidDataException && e.Message.StartsWith("Content bundle", StringComparison.Ordinal)) throw;
            throw Fail($"not a readable zip archive ({e.Message})");
        }
    }

    /// <summary>Opens a bundle in the shared library.</summary>
    public static ContentBundle Open(byte[] bytes) => ContentLibrary.Default.Open(bytes);

    /// <summary>Unloads every bundle of the shared library, and with <paramref name="unloadAllLoadedObjects"/> what was loaded from them.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllLoadedObjects) => ContentLibrary.Default.UnloadAll(unloadAllLoadedObjects);

    public ContentLibrary Library { get; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>Asset names in index order.</summary>
    public IReadOnlyList<string> GetAllAssetNames() => assetNames.ToArray();

    public bool Contains(string name) => assets.ContainsKey(name);

    /// <summary>The index type of an asset ("beatmap", "audioclip"), or null when absent.</summary>
    public string? GetAssetType(string name) => assets.TryGetValue(name, out var a) ? a.type : null;

    /// <summary>
    /// The asset named <paramref name="name"/> (a <see cref="BeatMap"/> with its source clip from
    /// this bundle, or an <see cref="AudioClip"/>), or null when the bundle has none. Loading the
    /// same name again returns the same object.
    /// </summary>
    /// <exception cref="InvalidDataException">The asset's data is damaged or does not fit together.</exception>
    public object? LoadAsset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsOpen) throw new InvalidOperationException("The content bundle was unloaded.");
        if (loaded.TryGetValue(name, out var done)) return done;
        if (!assets.TryGetValue(name, out var asset)) return null;
        object result = asset.type == BeatMapType ? LoadBeatMap(asset) : LoadClip(asset);
        loaded[name] = result;
        return result;
    }

    /// <summary>The asset if it exists and is a <typeparamref name="T"/>; otherwise null.</summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!assets.TryGetValue(name, out var asset)) return null;
        var expected = typeof(T) == typeof(BeatMap) ? BeatMapType : typeof(T) == typeof(AudioClip) ? AudioClipType : null;
        if (expected != null && asset.type != expected) return null;
        return LoadAsset(name) as T;
    }

    /// <summary>
    /// Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the clips loaded from it
    /// also lose their audio data. Objects already handed out stay usable as plain data.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsOpen) return;
        IsOpen = false;
        if (unloadAllLoadedObjects)
            foreach (var o in loaded.Values)
                if (o is AudioClip clip) clip.UnloadAudioData();
        loaded.Clear();
        archive.Dispose();
        Library.Remove(this);
    }

    private BeatMap LoadBeatMap(Asset asset)
    {
        var bytes = ReadAsset(asset);
        BeatMap map;
        try
        {
            map = BeatMapReader.Read(bytes);
        }
        catch (InvalidDataException e)
        {
            throw Fail($"asset '{asset.name}': {e.Message}");
        }
        string clipName = map.sourceClipName!;
        if (!assets.TryGetValue(clipName, out var clipAsset))
            throw Fail($"beat map '{asset.name}' names clip '{clipName}', which the bundle does not hold");
        if (clipAsset.type != AudioClipType)
            throw Fail($"beat map '{asset.name}' names '{clipName}' as its clip, but that asset is a {clipAsset.type}");
        var clip = (AudioClip)LoadAsset(clipName)!;
        if (clip.frequency != map.sampleRate)
            throw Fail($"beat map '{asset.name}' counts at {map.sampleRate} Hz but its clip '{clipName}' plays at {clip.frequency} Hz");
        map.sourceClip = clip;
        return map;
    }

    private AudioClip LoadClip(Asset asset)
    {
        var bytes = ReadAsset(asset);
        try
        {
            return AudioClipReader.Read(asset.name, bytes);
        }
        catch (InvalidDataException e)
        {
            throw Fail($"asset '{asset.name}': {e.Message}");
        }
    }

    private byte[] ReadAsset(Asset asset)
    {
        var limits = Library.Limits;
        long room = limits.MaxTotalBytes - bytesRead;
        var bytes = ReadEntry(asset.entry, Math.Min(limits.MaxEntryBytes, room));
        bytesRead += bytes.Length;
        return bytes;
    }

    private void ReadIndex(byte[] json, Dictionary<string, ZipArchiveEntry> entries)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw Fail($"'{IndexEntry}' is not valid JSON ({e.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fail($"'{IndexEntry}' must be a JSON object");
            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != Format)
                throw Fail($"'{IndexEntry}' must have format '{Format}'");
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version))
                throw Fail($"'{IndexEntry}' must have a whole-number version");
            if (version != Version) throw Fail($"version {version} is not supported (this build reads version {Version})");
            if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array)
                throw Fail($"'{IndexEntry}' must have a list of assets");
            if (list.GetArrayLength() > Library.Limits.MaxAssets)
                throw Fail($"the index lists {list.GetArrayLength()} assets, more than the {Library.Limits.MaxAssets} allowed");

            long declared = 0;
            int i = 0;
            foreach (var a in list.EnumerateArray())
            {
                string where = $"asset {i++}";
                if (a.ValueKind != JsonValueKind.Object) throw Fail($"{where} must be an object");
                string name = IndexString(a, "name", where);
                where = $"asset '{name}'";
                string type = IndexString(a, "type", where);
                string entryName = IndexString(a, "entry", where);
                if (type != BeatMapType && type != AudioClipType)
                    throw Fail($"{where} has type '{type}' (known types: {BeatMapType}, {AudioClipType})");
                if (!entries.TryGetValue(entryName, out var entry)) throw Fail($"{where} names entry '{entryName}', which the archive does not hold");
                if (entry.Length > Library.Limits.MaxEntryBytes)
                    throw Fail($"entry '{entryName}' unpacks to {entry.Length} bytes, more than the {Library.Limits.MaxEntryBytes} allowed");
                if (!assets.TryAdd(name, new Asset(name, type, entry))) throw Fail($"the index lists asset '{name}' twice");
                assetNames.Add(name);
                declared += entry.Length;
            }
            if (declared > Library.Limits.MaxTotalBytes)
                throw Fail($"the assets unpack to {declared} bytes, more than the {Library.Limits.MaxTotalBytes} allowed");
        }
    }

    private static string IndexString(JsonElement obj, string field, string where)
    {
        if (!obj.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } s)
            throw Fail($"{where} needs a non-empty '{field}'");
        return s;
    }

    /// <summary>
    /// Reads a whole entry, counting what actually comes out of the decompressor: an entry whose
    /// header understates its size is refused once it passes the stated size (or fails its
    /// checksum when cut there), and the stated size itself must be within <paramref name="limit"/>.
    /// </summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, long limit)
    {
        string name = entry.FullName;
        long stated = entry.Length;
        if (stated > limit) throw Fail($"entry '{name}' unpacks to {stated} bytes, more than the {limit} allowed");
        var buffer = new byte[stated];
        try
        {
            using var s = entry.Open();
            int got = 0;
            while (got < buffer.Length)
            {
                int n = s.Read(buffer, got, buffer.Length - got);
                if (n == 0) throw Fail($"entry '{name}' ends after {got} of its {stated} bytes (damaged)");
                got += n;
            }
            Span<byte> probe = stackalloc byte[1];
            if (s.Read(probe) != 0) throw Fail($"entry '{name}' unpacks to more than the {stated} bytes its header states; refused");
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("Content bundle", StringComparison.Ordinal))
        {
            throw Fail($"entry '{name}' is damaged ({e.Message})");
        }
        catch (Exception e) when (e is NotSupportedException or IOException)
        {
            throw Fail($"entry '{name}' cannot be read ({e.Message})");
        }
        // The decompressor may stop at the stated size by itself; the checksum then tells a
        // truncated or altered entry from a whole one.
        if (Crc32.Compute(buffer) != entry.Crc32) throw Fail($"entry '{name}' does not match its checksum (damaged)");
        return buffer;
    }

    /// <summary>
    /// A failure of this bundle. Names from the archive may hold anything; control and format
    /// characters (a line break, an escape sequence, a direction override) are written as
    /// escapes, so the message is always one plain line.
    /// </summary>
    private static InvalidDataException Fail(string message) => new("Content bundle: " + Printable(message).TrimEnd('.') + ".");

    /// <summary><paramref name="text"/> with every control or format character as \n, \t, \r or \uXXXX.</summary>
    public static string Printable(string text)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) sb.Append(c);
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029'
        || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format;
}
