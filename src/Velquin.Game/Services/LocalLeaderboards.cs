/*
 * Holds each song's best runs in memory and mirrors them to a JSON file. Open reads the file
 * through Parse; after that Record is the way in, and it rewrites the whole file through Save
 * whenever a run makes a table. Loading and recording both sort with Compare and cut to Size, so a
 * table is in order and within its limit whenever Top returns it. A null path turns saving off
 * while the tables go on working in memory.
 */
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
/// cannot be read is set aside as "leaderboards.json.damaged" (never overwritten) and the tables
/// start empty.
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

    /// <summary>
    /// Keys are matched by exact, case-sensitive identifier. Top hands out the stored list itself,
    /// not a copy, so a table obtained earlier changes when a later run is recorded.
    /// </summary>
    private readonly Dictionary<string, List<LeaderboardEntry>> boards = new(StringComparer.Ordinal);

    /// <summary>The file behind the tables; none keeps them in memory.</summary>
    public string? path;

    public static LocalLeaderboards Open(string? path)
    {
        var lb = new LocalLeaderboards { path = path };
        if (path == null) return lb;
        byte[]? bytes;
        try
        {
            bytes = RegularFile.ReadAllBytesIfExists(path, 1 << 22);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The leaderboards in {path} cannot be read ({e.Message}); this session keeps its runs in memory");
            // Clearing the path stops Save from replacing a file that exists but could not be read
            // this time.
            lb.path = null;
            return lb;
        }
        // With no file yet, the path is kept and the first recorded run creates it.
        if (bytes == null) return lb;
        try
        {
            lb.Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException)
        {
            string aside = path + ".damaged";
            Log.Warn($"The leaderboards in {path} are damaged ({e.Message}); kept as {aside}, the tables start empty");
            // Parse fills the tables board by board, so a failure halfway leaves the earlier ones
            // behind; they are dropped to start from empty.
            lb.boards.Clear();
            // After a successful move the path is free and the next Save writes a new file there.
            // If an earlier ".damaged" file exists, the move fails rather than replace it, and the
            // path is cleared so that neither file is overwritten.
            try { File.Move(path, aside, overwrite: false); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { lb.path = null; }
        }
        return lb;
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("boards", out var all) || all.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("expected an object with \"boards\"");
        // A file without a version is accepted; version 2, for example, throws here and Open sets
        // the file aside.
        if (root.TryGetProperty("version", out var v) && v.GetInt32() != Version)
            throw new InvalidDataException($"version {v.GetInt32()} is not {Version}");
        foreach (var board in all.EnumerateObject())
        {
            var list = new List<LeaderboardEntry>();
            foreach (var run in board.Value.EnumerateArray())
            {
                int score = run.GetProperty("score").GetInt32();
                // A date without a zone is taken as UTC and one with an offset is converted:
                // 22:05+02:00 becomes 20:05 UTC. Compare needs the dates on one clock.
                var date = DateTime.Parse(run.GetProperty("date").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                list.Add(new LeaderboardEntry(score, date));
            }
            // The order and length in the file are not relied on: sorting first makes the cut
            // below drop the worst runs.
            Sort(list);
            if (list.Count > Size) list.RemoveRange(Size, list.Count - Size);
            // If a name occurs twice in the file, the later board replaces the earlier one.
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
        // In a full table a run must rank strictly before the last one. If the last is 120 points
        // at 10:00, another 120 at 11:00 is refused, while 120 at 09:00 enters and pushes the old
        // last out.
        if (list.Count >= Size && Compare(entry, list[^1]) >= 0) return false;
        list.Add(entry);
        Sort(list);
        if (list.Count > Size) list.RemoveAt(list.Count - 1);
        // Save logs a failed write instead of throwing, so true means the run is in the table, not
        // that it reached the disk.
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

    /// <summary>
    /// All tables are written each time, so after a failed write the next successful one also
    /// brings the missed runs to disk.
    /// </summary>
    private void Save()
    {
        if (path == null) return;
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            AtomicFile.Write(path, stream =>
            {
                // Disposed when the callback ends, which flushes the buffered JSON into the
                // stream.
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
                        // The literal Z is right because Record and Parse both bring dates to UTC.
                        // Fractions of a second are dropped: 10:00:05.7 reads back as 10:00:05, so
                        // equal scores within one second tie after a reload.
                        w.WriteString("date", run.date.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The leaderboards could not be written to {path} ({e.Message})");
        }
    }

    /// <summary>"1  123  2026-12-23 22:05", one line a run.</summary>
    public static string Line(int rank, LeaderboardEntry e) =>
        string.Create(CultureInfo.InvariantCulture, $"{rank,2}  {e.score,6}  {e.date:yyyy-MM-dd HH:mm}");
}
