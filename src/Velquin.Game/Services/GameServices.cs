using Velquin.Engine;
using Velquin.Game.Song;

namespace Velquin.Game.Services;

/// <summary>
/// Sign-in and the per-song leaderboards, all on this machine: signing in only marks the player
/// as signed in, a posted score goes into the song's local table of ten best runs, and a table
/// is shown on the menu's leaderboard panel.
/// </summary>
public sealed class GameServices : Component
{
    public GameConfig? gameConfig;
    public LocalLeaderboards? boards;

    /// <summary>Shows a song's table: its identifier and the runs, best first; set by the scene.</summary>
    public Action<string, IReadOnlyList<LeaderboardEntry>>? showTable;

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

    public void showLeaderboard() => showLeaderboard(currentLeaderboardId);

    public void showLeaderboard(string id)
    {
        if (boards == null) return;
        Helpers.CallbackWithValue(showTable, id, boards.Top(id));
    }
}
