using System.Globalization;
using System.Text.Json;
using Velquin.Engine;
using Velquin.Game.Content;

namespace Velquin.Game.Services;

/// <summary>One run on a song's table: its score and when it was played (UTC).</summary>
public readonly record struct LeaderboardEntry(int score, DateTime date);

/// <summary>
/// The per-song tables of best runs, ten a song, kept in one file beside the preferences
/// ("leaderboards.json", written whole under another name and then put in place). A file that
/// cannot be read is set aside as "leaderboards.json.damaged" (then "-2", "-3", …: one set aside
/// before is never overwritten) and the tables start empty.
/// <para>
/// Several programs may share the file: a save takes the lock file beside it
/// ("leaderboards.json.lock"), reads the tables as they are now, adds the runs this program made
/// since its last save and writes the result, so no program's runs undo another's.
/// </para>
/// </summary>
public sealed class LocalLeaderboards
{
    public const string FileName = "leaderboards.json";
    public const int Size = 10;
    /// <summary>
    /// Written into each saved file and compared on load; a file with another number is treated as
    /// damaged, so raising this sets existing files aside unless Parse learns to read them.
    /// </summary>
    public const int Version = 1;

    private readonly Dictionary<string, List<LeaderboardEntry>> boards = new(StringComparer.Ordinal);
    // Runs that made a table here since the last save that reached the file.
    private readonly List<(string id, LeaderboardEntry run)> unsaved = [];

    /// <summary>How long a save waits for another program that holds the lock.</summary>
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(10);

    /// <summary>The file behind the tables; none keeps them in memory.</summary>
    public string? path;

    public static LocalLeaderboards Open(string? path)
    {
        var lb = new LocalLeaderboards { path = path };
        if (path == null) return lb;
        try
        {
            lb.ReadCurrent(path, lb.boards);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The leaderboards in {path} cannot be read ({e.Message}); this session keeps its runs in memory");
            lb.path = null;
        }
        return lb;
    }

    /// <summary>
    /// Reads the tables as the file holds them now into <paramref name="into"/>; a damaged file is
    /// set aside under a name not yet taken and counts as empty.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read, or is damaged and cannot be set aside.</exception>
    private void ReadCurrent(string file, Dictionary<string, List<LeaderboardEntry>> into)
    {
        byte[]? bytes = RegularFile.ReadAllBytesIfExists(file, 1 << 22);
        if (bytes == null) return;
        try
        {
            Parse(bytes, into);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentNullException)
        {
            into.Clear();
            string aside = AsideName(file + ".damaged");
            File.Move(file, aside, overwrite: false);
            Log.Warn($"The leaderboards in {file} are damaged ({e.Message}); kept as {aside}, the tables start empty");
        }
    }

    /// <summary><paramref name="name"/>, or when that is taken "-2", "-3", … after it.</summary>
    internal static string AsideName(string name)
    {
        string kept = name;
        for (int n = 2; File.Exists(kept) || Directory.Exists(kept); n++)
            kept = name + "-" + n.ToString(CultureInfo.InvariantCulture);
        return kept;
    }

    private static void Parse(byte[] bytes, Dictionary<string, List<LeaderboardEntry>> boards)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("boards", out var all) || all.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("expected an object with \"boards\"");
        if (root.TryGetProperty("version", out var v) && v.GetInt32() != Version)
            throw new InvalidDataException($"version {v.GetInt32()} is not {Version}");
        foreach (var board in all.EnumerateObject())
        {
            var list = new List<LeaderboardEntry>();
            foreach (var run in board.Value.EnumerateArray())
            {
                int score = run.GetProperty("score").GetInt32();
                var date = DateTime.Parse(run.GetProperty("date").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                list.Add(new LeaderboardEntry(score, date));
            }
            Sort(list);
            if (list.Count > Size) list.RemoveRange(Size, list.Count - Size);
            boards[board.Name] = list;
        }
    }

    /// <summary>The table of a song, best first (equal scores: the earlier run first).</summary>
    public IReadOnlyList<LeaderboardEntry> Top(string leaderboardId) =>
        boards.TryGetValue(leaderboardId, out var list) ? list : Array.Empty<LeaderboardEntry>();

    /// <summary>Adds a run; true when it made the table (which is then written).</summary>
    public bool Record(string leaderboardId, int score, DateTime date)
    {
        if (!boards.TryGetValue(leaderboardId, out var list)) boards[leaderboardId] = list = new List<LeaderboardEntry>();
        var entry = new LeaderboardEntry(score, date.ToUniversalTime());
        if (list.Count >= Size && Compare(entry, list[^1]) >= 0) return false;
        list.Add(entry);
        Sort(list);
        if (list.Count > Size) list.RemoveAt(list.Count - 1);
        unsaved.Add((leaderboardId, entry));
        Save();
        return true;
    }

    private static void Sort(List<LeaderboardEntry> list) => list.Sort(Compare);

    /// <summary>
    /// Negative puts a first. The score operands are swapped to sort downwards: for 200 against
    /// 150, 150.CompareTo(200) is negative, so 200 leads. Dates sort upwards.
    /// </summary>
    private static int Compare(LeaderboardEntry a, LeaderboardEntry b) =>
        a.score != b.score ? b.score.CompareTo(a.score) : a.date.CompareTo(b.date);

    private void Save()
    {
        if (path == null) return;
        IDisposable? held = null;
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            held = RegularFile.Lock(path + ".lock", LockWait)
                ?? throw new IOException($"another program held {path}.lock for {LockWait.TotalSeconds:0} s");
            // The tables as the others left them, with this program's new runs added.
            var merged = new Dictionary<string, List<LeaderboardEntry>>(StringComparer.Ordinal);
            ReadCurrent(path, merged);
            foreach (var (id, run) in unsaved)
            {
                if (!merged.TryGetValue(id, out var list)) merged[id] = list = [];
                list.Add(run);
            }
            foreach (var list in merged.Values)
            {
                Sort(list);
                if (list.Count > Size) list.RemoveRange(Size, list.Count - Size);
            }
            WriteFile(merged);
            unsaved.Clear();
            boards.Clear();
            foreach (var (id, list) in merged) boards[id] = list;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The runs stay in memory and go with the next save.
            Log.Warn($"The leaderboards could not be written to {path} ({e.Message})");
        }
        finally
        {
            held?.Dispose();
        }
    }

    private void WriteFile(Dictionary<string, List<LeaderboardEntry>> boards)
    {
        AtomicFile.Write(path!, stream =>
        {
            using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartObject("boards");
            foreach (var (id, list) in boards)
            {
                w.WriteStartArray(id);
                foreach (var run in list)
                {
                    w.WriteStartObject();
                    w.WriteNumber("score", run.score);
                    w.WriteString("date", run.date.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        });
    }

    /// <summary>"1  123  2026-12-23 22:05", one line a run.</summary>
    public static string Line(int rank, LeaderboardEntry e) =>
        string.Create(CultureInfo.InvariantCulture, $"{rank,2}  {e.score,6}  {e.date:yyyy-MM-dd HH:mm}");
}
