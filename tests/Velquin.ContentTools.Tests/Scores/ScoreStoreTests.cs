/*
 * Puts a score store through the same checks on SQLite and PostgreSQL, with the kind given by each
 * theory row. PostgresFixture holds one database server for the whole test collection and gives
 * every caller a database of its own, so no test counts another's runs. Tests fill a store with
 * Run and Keep, then read it back through Top, ReplayKeptBy and RunCount.
 */
using Velquin.ContentTools.Scores;

namespace Velquin.ContentTools.Tests.Scores;

/// <summary>One PostgreSQL server for every test of the project that needs one (a few seconds to start).</summary>
public sealed class PostgresFixture : IDisposable
{
    public PostgresServer Server { get; } = new();
    private int databases;

    /// <summary>A fresh, empty database; skips the test when no server could be started.</summary>
    public string NewDatabase()
    {
        // Skip.If throws, so no database is asked for without a server; the calling test must be
        // skippable, or this counts as a failure.
        Skip.If(Server.Unavailable != null, Server.Unavailable);
        // Gives names such as scores_1_4242 and scores_2_4242; the process id keeps two test
        // processes on one server apart.
        return Server.NewDatabase($"scores_{Interlocked.Increment(ref databases)}_{Environment.ProcessId}");
    }

    public void Dispose() => Server.Dispose();
}

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, and they receive the
/// same fixture.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "PostgreSQL";
}

/// <summary>The kept runs and tables on both kinds of store, the same statements on each.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ScoreStoreTests(PostgresFixture postgres) : IDisposable
{
    private readonly TempFolder temp = new();

    private ScoreStore Open(string kind) => ScoreStore.Open(kind == "postgres" ? postgres.NewDatabase() : temp.File("scores.db"));

    /// <summary>
    /// The second time is the same for every run, so only the minute sets two runs apart in time.
    /// </summary>
    private static KeptRun Run(string key, string name, int score, string hash, int minute = 0, string board = "B1") =>
        new(board, "Faded", key, "pk-" + key, name, score, "ONE_STAR", new DateTime(2027, 1, 1, 12, minute, 0, DateTimeKind.Utc),
            new DateTime(2027, 1, 1, 13, 0, 0, DateTimeKind.Utc), hash, [1, 2, 3]);

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void A_table_holds_each_players_best_run_best_first_and_a_replay_is_kept_once(string kind)
    {
        using var store = Open(kind);
        Assert.Equal((1, 10), store.Keep(Run("aa", "Ada", 10, "h1")));
        Assert.Equal((1, 30), store.Keep(Run("bb", "Bo", 30, "h2")));
        // Keep returns the rank and score of the player's best run on that table, not of the run
        // just given.
        Assert.Equal((2, 20), store.Keep(Run("aa", "Ada", 20, "h3", 1)));
        Assert.Equal((1, 30), store.Keep(Run("cc", "Cy", 30, "h4", 5)));  // equal to Bo's, later: Bo stays first
        Assert.Equal((3, 20), store.Keep(Run("aa", "Ada", 5, "h6", 6)));   // below Ada's best: her best's rank
        store.Keep(Run("aa", "Ada", 99, "h5", board: "B2"));          // another table

        var table = store.Top("B1", 10);
        Assert.Equal(["Bo 30", "Cy 30", "Ada 20"], table.Select(r => $"{r.Name} {r.Score}"));
        Assert.Equal([1, 2, 3], table.Select(r => r.Rank));
        Assert.Equal(["Bo 30"], store.Top("B1", 1).Select(r => $"{r.Name} {r.Score}"));

        // The same replay again, from anyone: refused, nothing added.
        var again = Assert.Throws<DuplicateReplayException>(() => store.Keep(Run("dd", "Di", 50, "h2")));
        Assert.Equal("bb", again.KeptBy);
        Assert.Equal("bb", store.ReplayKeptBy("h2"));
        Assert.Null(store.ReplayKeptBy("nope"));
        // Four runs of Ada's and one each of Bo's and Cy's; the table is shorter because it lists
        // a player once.
        Assert.Equal(6, store.RunCount());
        Assert.DoesNotContain(store.Top("B1", 10), r => r.Name == "Di");
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void Values_never_become_sql_and_a_player_keeps_the_latest_name(string kind)
    {
        using var store = Open(kind);
        const string evil = "x'); DROP TABLE runs; --";
        store.Keep(Run("aa", evil, 5, "h'1"));
        store.Keep(Run("aa", "Ada", 6, "h2", 1));
        store.Keep(Run("bb", "Bo", 7, "h3", board: "B1' OR '1'='1"));
        // Taken as text, the odd board name finds only Bo's run; run as SQL, its OR would match
        // every row. Ada appears once, under her later name.
        Assert.Equal(["Bo", "Ada"], store.Top("B1' OR '1'='1", 10).Select(r => r.Name).Concat(store.Top("B1", 10).Select(r => r.Name)));
        Assert.Equal("aa", store.ReplayKeptBy("h'1"));
        Assert.Equal(3, store.RunCount());
    }

    [Fact]
    public void A_store_that_cannot_be_opened_says_so_in_one_line()
    {
        // Nothing listens on the port, and the timeout of 2 seconds bounds the wait.
        string dead = $"Host=127.0.0.1;Port={FreePort()};Database=none;Username=nobody;Timeout=2";
        var e = Assert.Throws<IOException>(() => ScoreStore.Open(dead));
        Assert.Contains("cannot be opened", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.True(ScoreStore.IsConnectionString("Host=db;Database=velquin"));
        Assert.False(ScoreStore.IsConnectionString("/srv/velquin/scores.db"));
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port, which is known only once the listener has
        // started.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose() => temp.Dispose();
}
