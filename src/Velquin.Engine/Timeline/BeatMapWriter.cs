/*
 * Serialises a beat map as indented JSON, either to a caller's stream or, through a temporary
 * memory stream, to a byte array. Arguments and clip name are checked before the first write, so a
 * refused map leaves the destination untouched.
 */
using System.Text.Json;
using Velquin.Engine.Audio;

namespace Velquin.Engine.Timeline;

/// <summary>Writes a beat map in the form <see cref="BeatMapReader"/> reads (version 1).</summary>
public static class BeatMapWriter
{
    private static readonly JsonWriterOptions Options = new() { Indented = true };

    public static byte[] Write(BeatMap map)
    {
        using var ms = new MemoryStream();
        Write(map, ms);
        return ms.ToArray();
    }

    public static void Write(BeatMap map, Stream destination)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(destination);
        // The attached clip's name is used only when sourceClipName is null; an empty
        // sourceClipName does not fall back and is refused below.
        string clip = map.sourceClipName ?? map.sourceClip?.name
            ?? throw new ArgumentException($"beat map '{map.name}' names no audio clip", nameof(map));
        if (clip.Length == 0) throw new ArgumentException($"beat map '{map.name}' names no audio clip", nameof(map));
        // Disposing the writer flushes its buffer but leaves the destination open, so the array
        // overload can read its stream afterwards.
        using var w = new Utf8JsonWriter(destination, Options);
        w.WriteStartObject();
        w.WriteString("format", BeatMapReader.Format);
        w.WriteNumber("version", BeatMapReader.Version);
        w.WriteString("name", map.name);
        w.WriteString("clip", clip);
        w.WriteNumber("sampleRate", map.sampleRate);
        w.WriteStartObject("tracks");
        foreach (var t in map.tracks)
        {
            w.WriteStartArray(t.id);
            foreach (var e in t.events) w.WriteNumberValue(e.startSample);
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
