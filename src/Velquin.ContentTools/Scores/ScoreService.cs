using System.Globalization;
using System.Text.Json;
using Velquin.ContentServer.Scores;
using Velquin.Engine;
using Velquin.Game.Services.Online;

namespace Velquin.ContentTools.Scores;

/// <summary>
/// The checks a run passes before it is kept, cheapest first: size, form, name, time, signature,
/// the sender's rate, a replay not kept before, then the replay played again, which has to come
/// to the score claimed. A run that fails any of them is refused in one line and nothing of it is
/// stored.
/// </summary>
public sealed class ScoreService : IScoreService
{
    private readonly ScoreStore store;
    private readonly IReplayVerifier verifier;
    private readonly Func<string, string?> boardOfSong;
    private readonly RateLimit rate;

    /// <summary>How far ahead of the server's clock a run's end may lie (clocks differ a little).</summary>
    public static readonly TimeSpan ClockSlack = TimeSpan.FromMinutes(5);

    /// <summary>The server's clock; replaced in tests.</summary>
    public Func<DateTime> clock = () => DateTime.UtcNow;

    /// <param name="boardOfSong">The leaderboard id of a song's asset name, null for no such song.</param>
    /// <param name="perMinute">Submissions one key may send in a minute (counted before the replay is played).</param>
    public ScoreService(ScoreStore store, IReplayVerifier verifier, Func<string, string?> boardOfSong, int perMinute = 6)
    {
        this.store = store;
        this.verifier = verifier;
        this.boardOfSong = boardOfSong;
        rate = new RateLimit(perMinute, TimeSpan.FromMinutes(1));
    }

    public int MaxBodyBytes => ScoreSubmission.MaxBodyBytes;

    public ScoreAnswer Submit(ReadOnlyMemory<byte> body)
    {
        try
        {
            var (status, json) = Check(body.Span);
            return new ScoreAnswer(status, json);
        }
        catch (Exception e) when (e is IOException or System.Data.Common.DbException or InvalidOperationException)
        {
            Log.Error($"A run could not be kept: {e.Message}");
            return new ScoreAnswer(503, ScoreAnswer.ErrorJson("the scores database cannot be reached; send the run again later"));
        }
    }

    private (int, byte[]) Check(ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxBodyBytes) return Refuse(413, $"the submission is larger than {MaxBodyBytes} bytes");
        ScoreSubmission s;
        try { s = ScoreSubmission.FromJson(body); }
        catch (InvalidDataException e) { return Refuse(400, e.Message); }
        if (s.replay.Length > ScoreSubmission.MaxReplayBytes) return Refuse(413, $"the replay is larger than {ScoreSubmission.MaxReplayBytes / 1024} KB");
        if (ScoreSubmission.NameProblem(s.name) is { } nameProblem) return Refuse(400, nameProblem);
        DateTime now = clock();
        if (s.endedAt > now + ClockSlack) return Refuse(400, $"the run ends in the future ({ScoreSubmission.FormatTime(s.endedAt)}, the server's clock says {ScoreSubmission.FormatTime(now)})");
        string? board = boardOfSong(s.song);
        if (board == null) return Refuse(404, $"no song \"{s.song}\" on this server");

        byte[] keyDer;
        try
        {
            if (!s.SignatureHolds(out keyDer)) return Refuse(401, "the signature does not match the run and the public key");
        }
        catch (InvalidDataException e) { return Refuse(400, e.Message); }
        string keyId = ScoreSubmission.KeyId(keyDer);
        if (!rate.Take(keyId, now)) return Refuse(429, $"more than {rate.Limit} runs from this player in a minute; send it again later");

        string replayHash = ScoreSubmission.ReplayHash(s.replay);
        if (store.ReplayKeptBy(replayHash) is { } keptBy) return Duplicate(keptBy, keyId);

        ReproducedRun played;
        try { played = verifier.Reproduce(s.song, s.replay); }
        catch (ReplayRefusedException e) { return Refuse(422, e.Message); }
        if (!string.Equals(played.Song, s.song, StringComparison.Ordinal)) return Refuse(422, $"the replay is a run of \"{played.Song}\", not of \"{s.song}\"");
        if (played.Score != s.score) return Refuse(422, $"the replay comes to a score of {played.Score}, not {s.score}");

        int rank, best;
        try
        {
            (rank, best) = store.Keep(new KeptRun(board, s.song, keyId, s.publicKey, s.name, played.Score, played.Achievement, s.endedAt, now, replayHash, s.replay));
        }
        catch (DuplicateReplayException e) { return Duplicate(e.KeptBy, keyId); }
        Log.Info($"Kept {played.Score} on {s.song} by {s.name} ({keyId[..8]}), rank {rank}");
        return (200, Json(w =>
        {
            w.WriteBoolean("ok", true);
            w.WriteString("board", board);
            w.WriteNumber("score", played.Score);
            w.WriteNumber("rank", rank);
            w.WriteNumber("best", best);
            string title = HeadlessReplayVerifier.TitleOfSong(s.song);
            w.WriteString("message", played.Score >= best
                ? $"kept: {played.Score} on {title}, rank {rank.ToString(CultureInfo.InvariantCulture)}"
                : $"kept: {played.Score} on {title}; your best, {best.ToString(CultureInfo.InvariantCulture)}, is rank {rank.ToString(CultureInfo.InvariantCulture)}");
        }));
    }

    /// <summary>
    /// The same replay again: from its own sender it was kept already (a retry whose answer was
    /// lost), from anyone else it is someone else's run signed anew.
    /// </summary>
    private static (int, byte[]) Duplicate(string keptBy, string keyId) => keptBy == keyId
        ? Refuse(409, "this run is kept already")
        : Refuse(409, "this replay is another player's run, kept already under their key");

    private static (int, byte[]) Refuse(int status, string message) => (status, ScoreAnswer.ErrorJson(message));

    public ScoreAnswer Table(string board, int count)
    {
        try
        {
            var rows = store.Top(board, count);
            return new ScoreAnswer(200, Json(w =>
            {
                w.WriteString("board", board);
                w.WriteStartArray("runs");
                foreach (var row in rows)
                {
                    w.WriteStartObject();
                    w.WriteNumber("rank", row.Rank);
                    w.WriteString("name", row.Name);
                    w.WriteString("player", row.KeyId[..8]);
                    w.WriteNumber("score", row.Score);
                    w.WriteString("date", ScoreSubmission.FormatTime(row.EndedAt));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }));
        }
        catch (Exception e) when (e is IOException or System.Data.Common.DbException or InvalidOperationException)
        {
            Log.Error($"A table could not be read: {e.Message}");
            return new ScoreAnswer(503, ScoreAnswer.ErrorJson("the scores database cannot be reached; try again later"));
        }
    }

    private static byte[] Json(Action<Utf8JsonWriter> fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            fields(w);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>At most <see cref="Limit"/> takes per key in any window of the given length (this process's count).</summary>
    private sealed class RateLimit(int limit, TimeSpan window)
    {
        private readonly Dictionary<string, Queue<DateTime>> taken = new(StringComparer.Ordinal);
        private DateTime lastSweep;

        public int Limit => limit;

        public bool Take(string key, DateTime now)
        {
            lock (taken)
            {
                if (now - lastSweep > window)
                {
                    // Keys quiet for a whole window are forgotten, so the map does not grow for ever.
                    foreach (var (k, q) in taken.ToList())
                        if (q.Count == 0 || now - q.Last() > window) taken.Remove(k);
                    lastSweep = now;
                }
                if (!taken.TryGetValue(key, out var times)) taken[key] = times = new Queue<DateTime>();
                while (times.Count > 0 && now - times.Peek() >= window) times.Dequeue();
                if (times.Count >= limit) return false;
                times.Enqueue(now);
                return true;
            }
        }
    }
}
