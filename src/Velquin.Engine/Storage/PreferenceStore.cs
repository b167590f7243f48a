using System.Globalization;
using System.Text.Json;
using Velquin.Engine.Diagnostics;

namespace Velquin.Engine.Storage;

/// <summary>
/// A key-value store of integers and strings kept in one JSON file (an object mapping each key to
/// its value). A change reaches the disk at once: the whole object is written to a temporary
/// file of its own beside the real one, flushed, renamed over it, and the folder flushed too, so a
/// crash or a kill leaves either the old file or the new one, never half of one, and a rename
/// once done stays done.
/// <para>
/// Several programs may share the file (two windows, headless runs, the content tools): each write
/// takes the lock file beside it ("preferences.json.lock"), reads the file as it is now, applies
/// this store's changes since its last write to it, key by key, and writes the result; the store
/// then holds what was written, so it also sees the others' changes. A number changed by
/// <see cref="AddInt"/> (a total) adds its change to the stored number, and one changed by
/// <see cref="OrInt"/> adds its bits, so two programs adding diamonds both keep theirs; a value
/// set outright replaces the stored one.
/// </para>
/// <para>
/// While <see cref="BeginCoalescing"/> is in force (a run in play) changes are written at most
/// once every <see cref="CoalesceMilliseconds"/>: one that comes sooner waits for
/// <see cref="FlushIfDue"/> or <see cref="Flush"/>; <see cref="EndCoalescing"/> writes what waits.
/// </para>
/// <para>
/// A string longer than <see cref="MaxStringLength"/> cannot be written: it is kept in memory for
/// the run and left out of the file (logged once); a file that holds one is copied aside before
/// it is first rewritten, so the value is never lost.
/// </para>
/// <para>
/// A file that cannot be understood is moved aside under a new name (never deleted) and the store
/// starts empty. A write that fails leaves the old file as it was and keeps the new value in
/// memory; the failure is logged once until a write succeeds again.
/// </para>
/// </summary>
public sealed class PreferenceStore
{
    private const string TempSuffix = ".tmp";
    private const string LockSuffix = ".lock";

    /// <summary>How long a write waits for another program that holds the file's lock.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(10);

    /// <summary>The longest string value written to the file.</summary>
    public const int MaxStringLength = 1 << 24;

    /// <summary>The shortest time between two writes while coalescing.</summary>
    public const long CoalesceMilliseconds = 1000;

    private readonly object gate = new();
    // Values are held unboxed, so changing a number (a diamond picked up in play) allocates nothing.
    // Room for the keys of a played-in game (settings, diamonds, a record per song), so a key
    // first set during a run (the first diamonds of a fresh install) does not grow the table.
    private readonly Dictionary<string, PrefValue> values = new(InitialKeys, StringComparer.Ordinal);
    // The changes since the last write, one a key, replayed onto the file as it is at the next write.
    private readonly Dictionary<string, Change> changes = new(InitialKeys, StringComparer.Ordinal);
    private bool clearedAll;
    // What AddInt added to each total since the store opened, whatever the others added.
    private readonly Dictionary<string, long> addedHere = new(8, StringComparer.Ordinal);

    internal const int InitialKeys = 128;
    private readonly string? path;
    private bool diskDisabled;
    private bool writeFailureReported;
    private int coalescing;
    private bool pending;
    private long lastWriteAt = long.MinValue / 2;
    private string? keepBeforeRewrite;
    private readonly HashSet<string> unwritableReported = new(StringComparer.Ordinal);

    /// <summary>Milliseconds of a steady clock that spaces coalesced writes; tests set their own.</summary>
    public Func<long> Clock { get; set; } = () => Environment.TickCount64;

    /// <summary>Number of times the file has been written (renamed into place) by this store.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Whether changes are waiting to be written.</summary>
    public bool HasPendingWrite
    {
        get { lock (gate) return pending; }
    }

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

    /// <summary>
    /// Adds <paramref name="delta"/> to a total (a missing key counts as
    /// <paramref name="defaultValue"/>), held between <paramref name="min"/> and
    /// <paramref name="max"/>; the file gets the same change added to what it holds then, so
    /// totals changed by other programs meanwhile are kept. Returns the new total.
    /// </summary>
    public int AddInt(string key, int delta, int defaultValue = 0, int min = int.MinValue, int max = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            long current = values.TryGetValue(key, out var v) && v.text == null ? v.number : defaultValue;
            int total = (int)Math.Clamp(current + delta, min, max);
            values[key] = new PrefValue(total, null);
            addedHere[key] = addedHere.GetValueOrDefault(key) + delta;
            changes.TryGetValue(key, out var before);
            changes[key] = before.kind switch
            {
                ChangeKind.None => new Change(ChangeKind.Add, delta, null, defaultValue, min, max),
                ChangeKind.Add when before.min == min && before.max == max =>
                    new Change(ChangeKind.Add, (int)Math.Clamp((long)before.number + delta, int.MinValue, int.MaxValue), null, defaultValue, min, max),
                _ => new Change(ChangeKind.Set, total, null),
            };
            Save();
            return total;
        }
    }

    /// <summary>The sum of what <see cref="AddInt"/> added to <paramref name="key"/> in this store since it opened (not what other programs added).</summary>
    public long AddedHere(string key)
    {
        lock (gate) return addedHere.GetValueOrDefault(key);
    }

    /// <summary>Adds the bits of <paramref name="bits"/> to a set of flags; the file gets the same bits added to what it holds then.</summary>
    public int OrInt(string key, int bits)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            int current = values.TryGetValue(key, out var v) && v.text == null ? v.number : 0;
            int flags = current | bits;
            values[key] = new PrefValue(flags, null);
            changes.TryGetValue(key, out var before);
            changes[key] = before.kind switch
            {
                ChangeKind.None => new Change(ChangeKind.Or, bits, null),
                ChangeKind.Or => new Change(ChangeKind.Or, before.number | bits, null),
                _ => new Change(ChangeKind.Set, flags, null),
            };
            Save();
            return flags;
        }
    }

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
            // Deleted from the file too when another program wrote it after this store last looked.
            values.Remove(key);
            changes[key] = new Change(ChangeKind.Delete, 0, null);
            Save();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            changes.Clear();
            clearedAll = true;
            Save();
        }
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            changes[key] = new Change(ChangeKind.Set, value.number, value.text);
            Save();
        }
    }

    /// <summary>From now until the matching <see cref="EndCoalescing"/>, writes come at most once a second.</summary>
    public void BeginCoalescing()
    {
        lock (gate) coalescing++;
    }

    /// <summary>Ends one <see cref="BeginCoalescing"/>; when none is left, what waits is written now.</summary>
    public void EndCoalescing()
    {
        lock (gate)
        {
            if (coalescing > 0) coalescing--;
            if (coalescing == 0 && pending) Write();
        }
    }

    /// <summary>Writes what waits, now (a pause, a close).</summary>
    public void Flush()
    {
        lock (gate)
        {
            if (pending) Write();
        }
    }

    /// <summary>Writes what waits once a second has passed since the last write; cheap when nothing waits.</summary>
    public void FlushIfDue()
    {
        if (!Volatile.Read(ref pending)) return;
        lock (gate)
        {
            if (pending && Clock() - lastWriteAt >= CoalesceMilliseconds) Write();
        }
    }

    private void Load()
    {
        string file = path!;
        IDisposable? held = null;
        try
        {
            held = RegularFile.Lock(file + LockSuffix, LockWait);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reading needs no lock (the file is only ever replaced whole); writes will say why they fail.
        }
        try
        {
            // With the lock held no other program is writing: a temporary file is only ever left
            // by a write that was cut off; the real file stands.
            if (held != null) RemoveLeftovers(file);
            LoadLocked(file);
        }
        finally
        {
            held?.Dispose();
        }
    }

    private void LoadLocked(string file)
    {
        byte[] bytes;
        try
        {
            // Never waits on a FIFO or device at that path.
            byte[]? read = RegularFile.ReadAllBytesIfExists(file, Array.MaxLength);
            if (read == null) return;
            bytes = read;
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
        if (problem == null)
        {
            foreach (var (key, v) in values)
            {
                if (v.text == null || v.text.Length <= MaxStringLength) continue;
                keepBeforeRewrite ??= key;
                ReportUnwritable(key, v.text.Length);
            }
            return;
        }
        values.Clear();
        SetAside(file, problem);
    }

    private void ReportUnwritable(string key, int length)
    {
        if (unwritableReported.Add(key))
            Log.Error($"Preferences: \"{key}\" holds {length} characters, more than the {MaxStringLength} the file takes; it is kept for this run only");
    }

    /// <summary>A stamped name beside <paramref name="file"/> that nothing uses yet.</summary>
    private static string AsideName(string file, string what)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string kept = file + "." + what + "-" + stamp;
        for (int n = 2; File.Exists(kept) || Directory.Exists(kept); n++)
            kept = file + "." + what + "-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return kept;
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
        string kept = AsideName(file, "damaged");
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

    /// <summary>A change: written now, or while coalescing, when a second has passed since the last write.</summary>
    private void Save()
    {
        if (path == null || diskDisabled) return;
        pending = true;
        if (coalescing > 0 && Clock() - lastWriteAt < CoalesceMilliseconds) return;
        Write();
    }

    private void Write()
    {
        pending = false;
        if (path == null || diskDisabled) return;
        lastWriteAt = Clock();
        IDisposable? held = null;
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            held = RegularFile.Lock(path + LockSuffix, LockWait)
                ?? throw new IOException($"another program held {path + LockSuffix} for {LockWait.TotalSeconds:0} s");

            // The file as the other programs left it, with this store's changes on top.
            var merged = new Dictionary<string, PrefValue>(Math.Max(InitialKeys, values.Count), StringComparer.Ordinal);
            if (!clearedAll) ReadCurrent(path, merged);
            foreach (var (key, change) in changes) Apply(merged, key, change);

            // Made before any file is touched: a value that cannot be written leaves no trace on disk.
            byte[] json = Serialize(merged, ReportUnwritable);
            if (keepBeforeRewrite != null && File.Exists(path))
            {
                // The file holds a value it cannot take back: keep the file as it is before replacing it.
                string kept = AsideName(path, "kept");
                File.Copy(path, kept, overwrite: false);
                Log.Warn($"Preferences: kept {path} as {kept}, because \"{keepBeforeRewrite}\" in it is too long to be saved again");
            }
            keepBeforeRewrite = null;
            AtomicFile.WriteAllBytes(path, json);

            // The store now holds what the file holds (a value too long for the file stays as it was).
            foreach (var (key, v) in values)
                if (v.text != null && v.text.Length > MaxStringLength && !merged.ContainsKey(key) && !changes.ContainsKey(key) && !clearedAll)
                    merged[key] = v;
            values.Clear();
            foreach (var (key, v) in merged) values[key] = v;
            changes.Clear();
            clearedAll = false;
            WriteCount++;
            LastWriteSucceeded = true;
            writeFailureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            // The changes stay to be replayed by the next write.
            LastWriteSucceeded = false;
            if (!writeFailureReported)
            {
                writeFailureReported = true;
                Log.Error($"Preferences: could not save to {path} ({e.Message}); the previous file is unchanged and new values are kept in memory");
            }
        }
        finally
        {
            held?.Dispose();
        }
    }

    /// <summary>Reads the file as it is now into <paramref name="into"/>; a damaged one is set aside and counts as empty.</summary>
    private void ReadCurrent(string file, Dictionary<string, PrefValue> into)
    {
        // An unreadable file throws: nothing is written over what cannot be read.
        byte[]? bytes = RegularFile.ReadAllBytesIfExists(file, Array.MaxLength);
        if (bytes == null) return;
        string? problem = Parse(bytes, into);
        if (problem == null) return;
        into.Clear();
        string kept = AsideName(file, "damaged");
        File.Move(file, kept, overwrite: false);
        Log.Warn($"Preferences: {file} is damaged ({problem}); kept it as {kept} and wrote this program's values");
    }

    private static void Apply(Dictionary<string, PrefValue> into, string key, Change change)
    {
        switch (change.kind)
        {
            case ChangeKind.Set:
                into[key] = new PrefValue(change.number, change.text);
                break;
            case ChangeKind.Delete:
                into.Remove(key);
                break;
            case ChangeKind.Add:
            {
                long stored = into.TryGetValue(key, out var v) && v.text == null ? v.number : change.defaultValue;
                into[key] = new PrefValue((int)Math.Clamp(stored + change.number, change.min, change.max), null);
                break;
            }
            case ChangeKind.Or:
            {
                int stored = into.TryGetValue(key, out var v) && v.text == null ? v.number : 0;
                into[key] = new PrefValue(stored | change.number, null);
                break;
            }
        }
    }

    /// <summary>
    /// The temporary files of writes that were cut off (called with the lock held, so no write of
    /// this file is under way), including those of earlier versions, which wrote "NAME.*.tmp".
    /// </summary>
    private static void RemoveLeftovers(string file)
    {
        TryDelete(file + TempSuffix);
        foreach (string temp in AtomicFile.Leftovers(file).ToList()) TryDelete(temp);
        string? dir = Path.GetDirectoryName(file);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        try
        {
            foreach (string temp in Directory.EnumerateFiles(dir, Path.GetFileName(file) + ".*" + TempSuffix))
                TryDelete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a stale temp file is harmless */ }
    }

    internal static byte[] Serialize(Dictionary<string, PrefValue> values, Action<string, int>? skipped = null)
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
                else if (v.text.Length <= MaxStringLength) w.WriteString(key, v.text);
                else skipped?.Invoke(key, v.text.Length);
            }
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.ToArray();
    }

    /// <summary>One stored value: a number, or a text when <see cref="text"/> is set.</summary>
    internal readonly record struct PrefValue(int number, string? text);

    private enum ChangeKind : byte { None, Set, Delete, Add, Or }

    /// <summary>One key's change since the last write: a value set, a key deleted, a number added (held within min..max) or bits added.</summary>
    private readonly record struct Change(ChangeKind kind, int number, string? text, int defaultValue = 0, int min = int.MinValue, int max = int.MaxValue);
}
