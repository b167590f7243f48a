/*
 * Checks the leaderboard panel from both of its entrances: the result screen after a real run, and
 * the button on a song's row. Each test builds its own MenuRig, gets a score into the table by
 * playing or by posting it, then reads the panel's texts by the names of its child objects. The
 * panel is a sibling of the song list and of the result screen, so both tests find it through the
 * parent.
 */
using System.Numerics;
using Velquin.Engine;

namespace Velquin.App.Tests.Menu;

public sealed class LeaderboardFlowTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void The_result_screen_opens_the_songs_table_with_the_run_just_played()
    {
        using var rig = new MenuRig("http://127.0.0.1:9/", dir.Path);
        rig.Tap(MenuRig.ButtonIn(rig.Row(1), "PlayArea"));
        rig.PumpUntil(() => rig.Menu.gameplayScript != null, "Sunny Day");
        rig.touches.Press(new Vector2(270f, 300f));
        rig.host.RunFrame();
        rig.touches.Release();
        // The ball is dropped once and never steered, so the run ends by itself.
        rig.PumpUntil(() => rig.Menu.gameOverShown, "the result", realSeconds: 20);
        // The score depends on how the run went, so it is read here and built into the pattern
        // below.
        int score = rig.Menu.gameplayScript!.score;

        rig.Tap(MenuRig.ButtonIn(rig.Menu.rootGameOver!.transform, "Scores"));
        var panel = rig.Menu.rootGameOver.transform.parent!.Find("Leaderboard")!;
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal("Sunny Day", panel.Find("Card")!.Find("Title")!.GetComponent<Text>()!.text);
        string first = panel.Find("Card")!.Find("Run0")!.GetComponent<Text>()!.text;
        // The row holds the rank, the score and the time to the minute; the time is matched by
        // shape only. An empty second row shows that the run was entered once.
        Assert.Matches($@"^ 1\s+{score}\s+\d{{4}}-\d\d-\d\d \d\d:\d\d$", first);
        Assert.Equal("", panel.Find("Card")!.Find("Run1")!.GetComponent<Text>()!.text);
        Assert.True(rig.scene.Config.isLoginnedGameService());
    }

    [Fact]
    public void Each_song_row_opens_its_own_songs_table_and_logs_it()
    {
        using var log = Log.Capture();
        using var rig = new MenuRig("http://127.0.0.1:9/", dir.Path);
        var sunny = rig.Song("Sunny Day");
        // Posting 17 under the song's own board id fills its table without a run.
        rig.scene.Root.GetComponentInChildren<Velquin.Game.Services.GameServices>()!.postScore(17, sunny.leaderBoardId);
        var panel = rig.Menu.rootSongList!.transform.parent!.Find("Leaderboard")!;

        rig.Tap(MenuRig.ButtonIn(rig.Row(1), "Leaderboard"));
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal("Sunny Day", panel.Find("Card")!.Find("Title")!.GetComponent<Text>()!.text);
        Assert.Matches(@"^ 1\s+17\s", panel.Find("Card")!.Find("Run0")!.GetComponent<Text>()!.text);
        Assert.Contains(log.Entries, e => e.Message == "show Leader board");
        rig.Key(Key.Escape);
        Assert.False(panel.gameObject.activeSelf);

        // A song without runs says so; the row's play area was not pressed on the way.
        rig.Tap(MenuRig.ButtonIn(rig.Row(0), "Leaderboard"));
        Assert.Equal("Faded", panel.Find("Card")!.Find("Title")!.GetComponent<Text>()!.text);
        Assert.True(panel.Find("Card")!.Find("Empty")!.gameObject.activeSelf);
        // No run and no loading panel: the tap reached the leaderboard button without also
        // starting the song.
        Assert.Null(rig.Menu.gameplayScript);
        Assert.False(rig.Menu.loading!.activeSelf);
    }
}
