using System.IO.Compression;
using System.Text.Json;
using Velquin.Engine;

namespace Velquin.Content.Packaging;

/// <summary>
/// Writes a content bundle (a zip with "index.json") of one beat map and its audio clip. The
/// beat map is deflated; the audio is stored, since encoded audio does not compress. Entries carry
/// a fixed time stamp, so the same content always gives the same bytes.
/// </summary>
public static class BundleWriter
{
    private static readonly DateTimeOffset Stamp = new(2001, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The name of the clip asset that goes with the beat map asset <paramref name="assetName"/>.</summary>
    public static string ClipAssetName(string assetName) => assetName + ".audio";

    /// <param name="assetName">Name of the beat map asset; the clip asset is <see cref="ClipAssetName"/>.</param>
    /// <param name="map">The beat map; its clip is replaced by the bundle's, and its name by <paramref name="mapName"/>.</param>
    /// <param name="audio">A WAV or QOA file at the beat map's sample rate.</param>
    /// <param name="mapName">The name the beat map carries; the asset name when none is given.</param>
    public static byte[] Write(string assetName, BeatMap map, byte[] audio, string? mapName = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(audio);
        var clip = AudioClipReader.Read(ClipAssetName(assetName), audio);
        if (clip.frequency != map.sampleRate)
            throw new ArgumentException($"the beat map counts at {map.sampleRate} Hz but the audio plays at {clip.frequency} Hz", nameof(audio));
        string audioEntry = assetName + (clip.encodedAudio!.format == AudioEncoding.Qoa ? ".qoa" : ".wav");
        string mapEntry = assetName + ResourceFolder.BeatMapExtension;
        var bundled = new BeatMap(mapName ?? assetName, map.sampleRate, map.tracks, ClipAssetName(assetName));

        using var ms = new MemoryStream(audio.Length + 64 * 1024);
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            AddEntry(zip, ContentBundle.IndexEntry, Index(assetName, mapEntry, audioEntry), CompressionLevel.Optimal);
            AddEntry(zip, mapEntry, BeatMapWriter.Write(bundled), CompressionLevel.Optimal);
            AddEntry(zip, audioEntry, audio, CompressionLevel.NoCompression);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// The same bundle as <see cref="Write(string, BeatMap, byte[], string?)"/> with a QOA clip,
    /// written to <paramref name="output"/> with the clip copied from <paramref name="qoa"/> (from its
    /// start) a block at a time, so the clip is never held whole.
    /// </summary>
    public static void WriteQoa(Stream output, string assetName, BeatMap map, Stream qoa, string? mapName = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(qoa);
        string audioEntry = assetName + ".qoa";
        string mapEntry = assetName + ResourceFolder.BeatMapExtension;
        var bundled = new BeatMap(mapName ?? assetName, map.sampleRate, map.tracks, ClipAssetName(assetName));
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        AddEntry(zip, ContentBundle.IndexEntry, Index(assetName, mapEntry, audioEntry), CompressionLevel.Optimal);
        AddEntry(zip, mapEntry, BeatMapWriter.Write(bundled), CompressionLevel.Optimal);
        var entry = zip.CreateEntry(audioEntry, CompressionLevel.NoCompression);
        entry.LastWriteTime = Stamp;
        using var s = entry.Open();
        qoa.Position = 0;
        qoa.CopyTo(s, 1 << 16);
    }

    private static byte[] Index(string assetName, string mapEntry, string audioEntry)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", ContentBundle.Format);
            w.WriteNumber("version", ContentBundle.Version);
            w.WriteStartArray("assets");
            Asset(w, assetName, ContentBundle.BeatMapType, mapEntry);
            Asset(w, ClipAssetName(assetName), ContentBundle.AudioClipType, audioEntry);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void Asset(Utf8JsonWriter w, string name, string type, string entry)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteString("type", type);
        w.WriteString("entry", entry);
        w.WriteEndObject();
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = Stamp;
        using var s = entry.Open();
        s.Write(bytes);
    }
}
