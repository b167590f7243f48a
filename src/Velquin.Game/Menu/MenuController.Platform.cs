using Velquin.Game.Services;

namespace Velquin.Game.Menu;

public sealed partial class MenuController
{
    /// <summary>The local screen views and the local leaderboards; set by the scene.</summary>
    public GoogleAnalyticsHelper? googleAnalytics;
    public GameServices? gameServices;

    /// <summary>Shows the leaderboard of the song last chosen.</summary>
    public void showSongLeaderboard()
    {
        if (gameServices == null) return;
        gameServices.showLeaderboard(selectedSong?.leaderBoardId ?? gameServices.currentLeaderboardId);
    }
}
