using Velquin.Game.Services;

namespace Velquin.Game.Menu;

public sealed partial class MenuController
{
    /// <summary>The local screen views and the local leaderboards; set by the scene.</summary>
    public GoogleAnalyticsHelper? googleAnalytics;
    public GameServices? gameServices;

    /// <summary>The title the leaderboard panel shows for the table asked for last (songs may share a table's identifier).</summary>
    public string? leaderboardTitle;

    /// <summary>Shows the leaderboard of the song last chosen.</summary>
    public void showSongLeaderboard()
    {
        if (gameServices == null) return;
        leaderboardTitle = selectedSong?.name;
        gameServices.showLeaderboard(selectedSong?.leaderBoardId ?? gameServices.currentLeaderboardId);
    }

    /// <summary>A song row's leaderboard control: that song's table.</summary>
    public void showLeaderboardOf(Song.SongDataModel song)
    {
        if (gameServices == null) return;
        leaderboardTitle = song.name;
        gameServices.showLeaderboard(song.leaderBoardId);
    }
}
