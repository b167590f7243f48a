using System.Globalization;
using System.Text.Json;

namespace Velquin.Engine;

/// <summary>
/// A key-value store of integers and strings kept in one JSON file (an object mapping each key to
/// its value). Every change reaches the disk at once: the whole object is written to a temporary
/// file beside the real one, flushed, and renamed over it, so a crash leaves either the old file
/// or the new one, never half of one.
/// <para>
/// A file that cannot be understood is moved aside under a new name (never deleted) and the store
/// starts empty. A write that fails leaves the old file as it was and keeps the new value in
/// memory; the failure is logged once until a write succeeds again.
/// </para>
/// </summary>
public sealed class PreferenceStore
{
    private const string TempSuffix = ".tmp";

    private readonly object gate = new();
    // Values are held unboxed, so changing a number (a diamond picked up in play) allocates nothing.
    private readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private bool diskDisabled;
    private bool writeFailureReported;

    /// <summary>A store that lives only in memory (for tests and tools).</summary>
    public PreferenceStore() { }

    /// <summary>Opens the store kept in <paramref name="filePath"/>; a missing file is an empty store.</summary>
    public PreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        path = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The file behind the store, or null for a store in memory.</summary>
    public string? FilePath => path;

    /// <summary>Whether the last write reached the disk (always true in memory).</summary>
    public bool LastWriteSucceeded { get; private set; } = true;

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.text == null ? v.number : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.text != null ? v.text : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public IReadOnlyList<string> Keys
    {
        get { lock (gate) return values.Keys.ToArray(); }
    }

    public void SetInt(string key, int value) => Set(key, new PrefValue(value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new PrefValue(0, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key)) Save();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            Save();
        }
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            Save();
        }
    }

    private void Load()
    {
        string file = path!;
        byte[] bytes;
        try
        {
            if (!File.Exists(file)) return;
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file is there but out of reach: writing over it could destroy progress we
            // simply cannot read right now, so this run keeps its changes in memory.
            diskDisabled = true;
            Log.Error($"Preferences: {file} cannot be read ({e.Message}); starting from defaults, changes will not be saved this run");
            return;
        }

        string? problem = Parse(bytes, values);
        if (problem == null) return;
        values.Clear();
        SetAside(file, problem);
    }

    /// <summary>Reads the file's object into <paramref name="into"/>; returns what is wrong, or null.</summary>
    internal static string? Parse(byte[] bytes, Dictionary<string, PrefValue> into)
    {
        try
        {
            // An editor may have saved the file with a byte-order mark; the text is the same.
            ReadOnlyMemory<byte> json = bytes;
            if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        into[member.Name] = new PrefValue(0, member.Value.GetString()!);
                        break;
                    case JsonValueKind.Number when member.Value.TryGetInt32(out int i):
                        into[member.Name] = new PrefValue(i, null);
                        break;
                    default:
                        return $"\"{member.Name}\" is neither a 32-bit integer nor a string";
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"not valid JSON ({e.Message})";
        }
    }

    private void SetAside(string file, string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string kept = file + ".damaged-" + stamp;
        for (int n = 2; File.Exists(kept) || Directory.Exists(kept); n++)
            kept = file + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(file, kept, overwrite: false);
            Log.Warn($"Preferences: {file} is damaged ({problem}); kept it as {kept} and started from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It could not be moved out of the way, so it must not be overwritten either.
            diskDisabled = true;
            Log.Error($"Preferences: {file} is damaged ({problem}) and could not be set aside ({e.Message}); starting from defaults, changes will not be saved this run");
        }
    }

    private void Save()
    {
        if (path == null || diskDisabled) return;
        string temp = path + TempSuffix;
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize(values));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            LastWriteSucceeded = true;
            writeFailureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastWriteSucceeded = false;
            TryDelete(temp);
            if (!writeFailureReported)
            {
                writeFailureReported = true;
                Log.Error($"Preferences: could not save to {path} ({e.Message}); the previous file is unchanged and new values are kept in memory");
            }
        }
    }

    private static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a stale temp file is harmless */ }
    }

    internal static byte[] Serialize(Dictionary<string, PrefValue> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            w.WriteStartObject();
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                var v = values[key];
                if (v.text == null) w.WriteNumber(key, v.number);
                else w.WriteString(key, v.text);
            }
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.ToArray();
    }

    /// <summary>One stored value: a number, or a text when <see cref="text"/> is set.</summary>
    internal readonly record struct PrefValue(int number, string? text);
}
