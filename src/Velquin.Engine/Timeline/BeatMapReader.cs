/*
 * Turns the UTF-8 JSON bytes of a beat map into a BeatMap, stopping at the first problem found.
 * Both Read overloads end in the memory one, which parses, checks format and version ahead of the
 * remaining fields, then builds one BeatTrack per property of 'tracks'. The helpers fetch typed
 * values and throw through Fail, so their messages share one prefix. No state is kept between
 * calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Velquin.Engine.Timeline;

/// <summary>
/// Reads the JSON file form of a beat map (format "velquin-beatmap", version 1; see
/// docs/beatmap.md). Whether a track's events ascend is not checked here; see
/// <see cref="BeatTrack.IsAscending"/>.
/// </summary>
public static class BeatMapReader
{
    public const string Format = "velquin-beatmap";
    public const int Version = 1;

    /// <summary>
    /// Nesting deeper than 16 makes the parser throw, which Read reports as invalid JSON; a valid
    /// map needs only three levels.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16 };

    /// <summary>Reads a beat map; its clip is named (<see cref="BeatMap.sourceClipName"/>) but not resolved.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a valid version 1 beat map.</exception>
    public static BeatMap Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Read(bytes.AsMemory());
    }

    public static BeatMap Read(ReadOnlyMemory<byte> bytes)
    {
        var span = bytes.Span;
        // The parser refuses a UTF-8 byte order mark, so a leading EF BB BF is sliced off without
        // copying; the length test comes first to keep the indexing in range.
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) bytes = bytes[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, Options);
        }
        catch (JsonException e)
        {
            throw Fail($"not valid JSON ({e.Message})");
        }
        // Elements are usable only until the document is disposed, so the BeatMap is built from
        // extracted strings and numbers inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fail("the document must be a JSON object");
            // Runs before any lookup, because TryGetProperty would quietly return the last of
            // several equal names.
            RejectDuplicates(root, "the document");

            string format = RequiredString(root, "format");
            if (format != Format) throw Fail($"format is '{format}', expected '{Format}'");
            int version = RequiredInt(root, "version");
            if (version != Version) throw Fail($"version {version} is not supported (this build reads version {Version})");

            string name = RequiredString(root, "name");
            string clip = RequiredString(root, "clip");
            if (clip.Length == 0) throw Fail("'clip' must name the audio clip");
            int sampleRate = RequiredInt(root, "sampleRate");
            if (sampleRate <= 0) throw Fail($"'sampleRate' must be positive, not {sampleRate}");

            if (!root.TryGetProperty("tracks", out var tracksEl)) throw Fail("'tracks' is missing");
            if (tracksEl.ValueKind != JsonValueKind.Object) throw Fail("'tracks' must be an object of track identifiers to lists of start samples");
            RejectDuplicates(tracksEl, "'tracks'");
            var tracks = new List<BeatTrack>();
            foreach (var prop in tracksEl.EnumerateObject())
                tracks.Add(ReadTrack(prop));
            return new BeatMap(name, sampleRate, tracks, clip);
        }
    }

    private static BeatTrack ReadTrack(JsonProperty prop)
    {
        string id = prop.Name;
        if (id.Length == 0) throw Fail("a track identifier must not be empty");
        if (prop.Value.ValueKind != JsonValueKind.Array) throw Fail($"track '{id}' must be a list of start samples");
        var events = new List<BeatEvent>(prop.Value.GetArrayLength());
        int index = 0;
        foreach (var e in prop.Value.EnumerateArray())
        {
            // Positions count from 0, so the second element of track 'kick' is reported as event
            // 1.
            string where = $"track '{id}' event {index}";
            events.Add(new BeatEvent(WholeNumber(e, where, allowNegative: false)));
            index++;
        }
        return new BeatTrack(id, events);
    }

    private static string RequiredString(JsonElement obj, string field)
    {
        if (!obj.TryGetProperty(field, out var v)) throw Fail($"'{field}' is missing");
        if (v.ValueKind != JsonValueKind.String) throw Fail($"'{field}' must be a string");
        return v.GetString()!;
    }

    private static int RequiredInt(JsonElement obj, string field)
    {
        if (!obj.TryGetProperty(field, out var v)) throw Fail($"'{field}' is missing");
        // Negatives pass here so that the caller can judge them: a sampleRate of -1 gets the 'must
        // be positive' message.
        return WholeNumber(v, $"'{field}'", allowNegative: true);
    }

    private static int WholeNumber(JsonElement v, string where, bool allowNegative)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Fail($"{where} must be a whole number, not {Describe(v)}");
        string raw = v.GetRawText();
        // Judged by spelling, not by value: 48000.0 and 48e3 are refused although both are whole.
        if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0) throw Fail($"{where} must be a whole number, not {raw}");
        if (!v.TryGetInt64(out long n)) throw Fail($"{where} is out of range ({raw})");
        if (n < 0 && !allowNegative) throw Fail($"{where} must not be negative ({raw})");
        // 3000000000 fits a long and gets this far, but exceeds int.MaxValue (2147483647), so the
        // cast below could not hold it.
        if (n > int.MaxValue || n < int.MinValue)
            throw Fail($"{where} is out of range ({raw}; the largest allowed is {int.MaxValue.ToString(CultureInfo.InvariantCulture)})");
        return (int)n;
    }

    /// <summary>
    /// Names are compared ordinally, so 'Kick' and 'kick' are two different tracks. Only direct
    /// properties are examined, hence separate calls for the root and for 'tracks'.
    /// </summary>
    private static void RejectDuplicates(JsonElement obj, string where)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
            if (!seen.Add(p.Name)) throw Fail($"{where} has '{p.Name}' twice");
    }

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => v.GetRawText(),
    };

    private static InvalidDataException Fail(string message) => new("Beat map: " + message + ".");
}
