using Velquin.Engine;
using Velquin.Game.Services.Online;
using Velquin.Game.Song;

namespace Velquin.Game.Services;

/// <summary>
/// Sign-in and the per-song leaderboards: signing in only marks the player as signed in, a posted
/// score goes into the song's local table of ten best runs, and a table is shown on the menu's
/// leaderboard panel. With a score server (<see cref="online"/>) each run also goes there with
/// its replay, and the panel shows the server's table of the song beside this machine's.
/// </summary>
public sealed class GameServices : Component
{
    public GameConfig? gameConfig;
    public LocalLeaderboards? boards;

    /// <summary>Shows a song's table: its identifier and the runs, best first; set by the scene.</summary>
    public Action<string, IReadOnlyList<LeaderboardEntry>>? showTable;

    /// <summary>
    /// Shows the score server's table of a song beside the local one: its identifier and the runs,
    /// or null and the line that says why there are none (still coming, server down); set by the scene.
    /// </summary>
    public Action<string, IReadOnlyList<GlobalEntry>?, string>? showGlobalTable;

    /// <summary>Shows one line for the player (what the score server said of a run); set by the scene.</summary>
    public Action<string>? notify;

    /// <summary>The score server runs go to; none keeps them on this machine.</summary>
    public OnlineScores? online;

    /// <summary>What the score server said of the last run sent (for tests and the result screen).</summary>
    public string? lastOnlineLine;

    /// <summary>The identifier <see cref="showLeaderboard()"/> shows; the menu keeps it at the chosen song's.</summary>
    public string currentLeaderboardId = "";

    /// <summary>When a run is posted; replaced in tests.</summary>
    public Func<DateTime> clock = () => DateTime.UtcNow;

    protected override void Awake()
    {
        gameConfig ??= GetComponent<GameConfig>();
        if (boards == null)
        {
            string? prefs = Prefs.Current.FilePath;
            string? folder = prefs == null ? null : Path.GetDirectoryName(prefs);
            boards = LocalLeaderboards.Open(folder == null ? null : Path.Combine(folder, LocalLeaderboards.FileName));
        }
        activate();
    }

    private void activate()
    {
        if (gameConfig != null && !gameConfig.isLoginnedGameService()) SignIn();
    }

    public void SignIn() => gameConfig?.setLoginGameService(true);

    public void postScore(long score, string leaderboardId)
    {
        if (boards == null || string.IsNullOrEmpty(leaderboardId)) return;
        boards.Record(leaderboardId, (int)Math.Clamp(score, int.MinValue, int.MaxValue), clock());
    }

    /// <summary>Sends a run and its replay to the score server, when there is one.</summary>
    public void postOnline(string song, long score, byte[]? replay)
    {
        if (online == null || replay == null || song.Length == 0) return;
        notify?.Invoke("Sending the run to the score server ...");
        online.Post(song, (int)Math.Clamp(score, 0, int.MaxValue), clock(), replay, line =>
        {
            lastOnlineLine = line;
            if (line.Length > 0) notify?.Invoke(line);
        });
    }

    protected override void Update() => online?.Pump();

    /// <summary>The short form of a score server's line that fits the result screen (the log keeps the whole line).</summary>
    public static string ScreenLine(string line)
    {
        const string sent = "Sent to the score server: ";
        if (line.StartsWith(sent, StringComparison.Ordinal)) return "Score server: " + line[sent.Length..];
        if (line.Contains("kept and sent later", StringComparison.Ordinal)) return "Score server not reached: the run is kept and sent later";
        if (line.StartsWith("The score server refused", StringComparison.Ordinal)) return "The score server refused the run (the log says why)";
        return line;
    }

    protected override void OnDestroy() => online?.Dispose();

    public void showLeaderboard() => showLeaderboard(currentLeaderboardId);

    public void showLeaderboard(string id)
    {
        if (boards == null) return;
        Helpers.CallbackWithValue(showTable, id, boards.Top(id));
        if (online != null && showGlobalTable != null && id.Length > 0)
        {
            showGlobalTable(id, null, "Asking " + online.ServerUrl + " ...");
            online.FetchTable(id, (rows, problem) => showGlobalTable?.Invoke(id, rows, problem ?? ""));
        }
    }
}
