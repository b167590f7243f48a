using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Velquin.ContentTools.Scores;

/// <summary>A run the server has checked, as it is kept.</summary>
public sealed record KeptRun(string Board, string Song, string KeyId, string PublicKey, string Name, int Score, string Achievement,
    DateTime EndedAt, DateTime SubmittedAt, string ReplayHash, byte[] Replay);

/// <summary>One line of a table: a player's best run on it.</summary>
public readonly record struct TableRow(int Rank, string Name, string KeyId, int Score, DateTime EndedAt);

/// <summary>Why a run was not kept although it passed every check: its replay is kept already.</summary>
public sealed class DuplicateReplayException(string keptBy) : Exception("the replay is kept already")
{
    public string KeptBy { get; } = keptBy;
}

/// <summary>
/// The kept runs and the players who sent them, in SQLite (a file: nothing to set up) or in
/// PostgreSQL (a connection string "Host=…;Database=…": several servers share one database).
/// Every statement takes its values as parameters; no value is ever written into SQL text.
/// </summary>
public sealed class ScoreStore : IDisposable
{
    private readonly DbDataSource source;

    public bool IsPostgres { get; }

    /// <summary>What the store is, for the server's first lines (a connection string without its password).</summary>
    public string Description { get; }

    private ScoreStore(DbDataSource source, bool postgres, string description)
    {
        this.source = source;
        IsPostgres = postgres;
        Description = description;
    }

    /// <summary>Whether <paramref name="scoresDb"/> is a PostgreSQL connection string rather than a file name.</summary>
    public static bool IsConnectionString(string scoresDb) => scoresDb.Contains('=') && scoresDb.Contains(';', StringComparison.Ordinal) || scoresDb.StartsWith("Host=", StringComparison.OrdinalIgnoreCase);

    /// <summary>Opens (and makes, when new) the store <paramref name="scoresDb"/> names.</summary>
    /// <exception cref="IOException">It cannot be opened; the message is one line.</exception>
    public static ScoreStore Open(string scoresDb)
    {
        ScoreStore store;
        try
        {
            if (IsConnectionString(scoresDb))
            {
                var builder = new NpgsqlConnectionStringBuilder(scoresDb);
                string shown = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
                store = new ScoreStore(NpgsqlDataSource.Create(builder), true, shown);
            }
            else
            {
                string full = Path.GetFullPath(scoresDb);
                string? folder = Path.GetDirectoryName(full);
                if (folder != null) Directory.CreateDirectory(folder);
                var builder = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 };
                store = new ScoreStore(new SqliteSource(builder.ToString()), false, $"SQLite {full}");
            }
        }
        catch (ArgumentException e)
        {
            throw new IOException($"--scores-db is not a usable connection string ({e.Message})", e);
        }
        try
        {
            store.Create();
        }
        catch (DbException e)
        {
            store.Dispose();
            throw new IOException($"the scores database ({store.Description}) cannot be opened: {e.Message}", e);
        }
        return store;
    }

    private void Create()
    {
        using var connection = Connect();
        if (!IsPostgres)
        {
            // Readers never wait for the writer, and a commit waits for the log alone.
            Execute(connection, "PRAGMA journal_mode=WAL");
            Execute(connection, "PRAGMA synchronous=NORMAL");
        }
        string id = IsPostgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        string blob = IsPostgres ? "BYTEA" : "BLOB";
        using var transaction = connection.BeginTransaction();
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS players (
                key_id TEXT PRIMARY KEY,
                public_key TEXT NOT NULL,
                name TEXT NOT NULL,
                first_seen TEXT NOT NULL)
            """, transaction);
        Execute(connection, $"""
            CREATE TABLE IF NOT EXISTS runs (
                id {id},
                board TEXT NOT NULL,
                song TEXT NOT NULL,
                key_id TEXT NOT NULL REFERENCES players (key_id),
                score INTEGER NOT NULL,
                achievement TEXT NOT NULL,
                ended_at TEXT NOT NULL,
                submitted_at TEXT NOT NULL,
                replay_hash TEXT NOT NULL UNIQUE,
                replay {blob} NOT NULL)
            """, transaction);
        Execute(connection, "CREATE INDEX IF NOT EXISTS runs_board_player ON runs (board, key_id, score)", transaction);
        Execute(connection, "CREATE INDEX IF NOT EXISTS runs_board_score ON runs (board, score)", transaction);
        transaction.Commit();
    }

    private DbConnection Connect()
    {
        var connection = source.CreateConnection();
        connection.Open();
        return connection;
    }

    private static void Execute(DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private static DbCommand Command(DbConnection connection, string sql, DbTransaction? transaction, params (string name, object value)[] values)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in values)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            command.Parameters.Add(p);
        }
        return command;
    }

    public static string Time(DateTime t) => t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    private static DateTime ParseTime(string text) =>
        DateTime.ParseExact(text, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    /// <summary>The key that sent this replay, or null when no kept run has it.</summary>
    public string? ReplayKeptBy(string replayHash)
    {
        using var connection = Connect();
        using var command = Command(connection, "SELECT key_id FROM runs WHERE replay_hash = @hash", null, ("@hash", replayHash));
        return command.ExecuteScalar() as string;
    }

    /// <summary>Keeps a checked run (and the player, under the name it came with); returns the player's rank on the table and their best score there.</summary>
    /// <exception cref="DuplicateReplayException">Another server kept the same replay a moment before.</exception>
    public (int rank, int best) Keep(KeptRun run)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        using (var player = Command(connection, """
            INSERT INTO players (key_id, public_key, name, first_seen) VALUES (@key, @public, @name, @now)
            ON CONFLICT (key_id) DO UPDATE SET name = excluded.name
            """, transaction, ("@key", run.KeyId), ("@public", run.PublicKey), ("@name", run.Name), ("@now", Time(run.SubmittedAt))))
            player.ExecuteNonQuery();
        using (var insert = Command(connection, """
            INSERT INTO runs (board, song, key_id, score, achievement, ended_at, submitted_at, replay_hash, replay)
            VALUES (@board, @song, @key, @score, @achievement, @ended, @submitted, @hash, @replay)
            ON CONFLICT (replay_hash) DO NOTHING
            """, transaction, ("@board", run.Board), ("@song", run.Song), ("@key", run.KeyId), ("@score", run.Score),
            ("@achievement", run.Achievement), ("@ended", Time(run.EndedAt)), ("@submitted", Time(run.SubmittedAt)),
            ("@hash", run.ReplayHash), ("@replay", run.Replay)))
        {
            if (insert.ExecuteNonQuery() == 0)
            {
                transaction.Rollback();
                throw new DuplicateReplayException(ReplayKeptBy(run.ReplayHash) ?? "");
            }
        }
        int rank;
        int best = BestOf(connection, transaction, run.Board, run.KeyId);
        using (var better = Command(connection, """
            SELECT COUNT(DISTINCT key_id) FROM runs WHERE board = @board AND key_id <> @key AND score > @best
            """, transaction, ("@board", run.Board), ("@key", run.KeyId), ("@best", best)))
            rank = 1 + Convert.ToInt32(better.ExecuteScalar(), CultureInfo.InvariantCulture);
        transaction.Commit();
        return (rank, best);
    }

    private static int BestOf(DbConnection connection, DbTransaction transaction, string board, string keyId)
    {
        using var best = Command(connection, "SELECT MAX(score) FROM runs WHERE board = @board AND key_id = @key", transaction, ("@board", board), ("@key", keyId));
        return Convert.ToInt32(best.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The best run of each player on <paramref name="board"/>, best first; of equal scores the earlier run first.</summary>
    public List<TableRow> Top(string board, int count)
    {
        using var connection = Connect();
        using var command = Command(connection, """
            SELECT p.name, r.key_id, r.score, r.ended_at FROM runs r JOIN players p ON p.key_id = r.key_id
            WHERE r.board = @board AND r.id = (
                SELECT b.id FROM runs b WHERE b.board = r.board AND b.key_id = r.key_id
                ORDER BY b.score DESC, b.ended_at, b.id LIMIT 1)
            ORDER BY r.score DESC, r.ended_at, r.id
            LIMIT @count
            """, null, ("@board", board), ("@count", count));
        var rows = new List<TableRow>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
            rows.Add(new TableRow(rows.Count + 1, reader.GetString(0), reader.GetString(1), Convert.ToInt32(reader.GetValue(2), CultureInfo.InvariantCulture), ParseTime(reader.GetString(3))));
        return rows;
    }

    /// <summary>How many runs are kept in all (for tests and the server's first lines).</summary>
    public long RunCount()
    {
        using var connection = Connect();
        using var command = Command(connection, "SELECT COUNT(*) FROM runs", null);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        source.Dispose();
        if (!IsPostgres) SqliteConnection.ClearAllPools();
    }

    /// <summary>SQLite's connections as a data source, as Npgsql's are.</summary>
    private sealed class SqliteSource(string connectionString) : DbDataSource
    {
        public override string ConnectionString => connectionString;

        protected override DbConnection CreateDbConnection() => new SqliteConnection(connectionString);
    }
}
