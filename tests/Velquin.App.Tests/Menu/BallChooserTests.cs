/*
 * Runs the ball chooser in a full menu scene, tapping its cells and buttons and then checking both
 * what is shown and what the scene's Config has stored. Each test builds a rig on a preference
 * file in its own temporary folder. A restart is played by flushing and disposing one rig and
 * building another on the same file. Helpers open the chooser, bring a cell into being and tap it,
 * so tests refer to skins by index.
 */
using Velquin.Engine;
using Velquin.Game.Menu;
using Velquin.Game.Song;

namespace Velquin.App.Tests.Menu;

/// <summary>The ball chooser in the whole scene, through its controls: free and bought skins, buying, choosing, and a restart.</summary>
public sealed class BallChooserTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    private string PrefsFile => dir.File("prefs.json");

    /// <summary>
    /// SetTotalDiamonds adds to the stored total, so the difference is passed: with 5 stored and 5
    /// wanted the change is 0. With no selection given, the stored choice is left alone, which the
    /// restart tests depend on.
    /// </summary>
    private MenuRig Rig(int diamonds = 30, int? selected = null)
    {
        var store = new PreferenceStore(PrefsFile);
        var rig = new MenuRig("http://127.0.0.1:9/", dir.Path, store);
        rig.scene.Config.SetTotalDiamonds(diamonds - rig.scene.Config.GetTotalDiamonds());
        if (selected is { } s) rig.scene.Config.setSelectedBallIndex(s);
        return rig;
    }

    /// <summary>
    /// Opens the chooser by its header button, checks that it has taken the song list's place, and
    /// runs a frame before any cell is asked for.
    /// </summary>
    private static BallListController Open(MenuRig rig)
    {
        rig.Tap(MenuRig.ButtonIn(rig.Menu.rootSongList!.transform, "Balls"));
        Assert.True(rig.Menu.rootBallList!.activeSelf);
        Assert.False(rig.Menu.songlistPanel!.activeSelf);
        rig.host.RunFrame();
        return rig.Menu.rootBallList.GetComponent<BallListController>()!;
    }

    /// <summary>
    /// A skin out of view may have no cell yet, so its row is selected and a frame run to create
    /// it. Selecting a row does not choose the skin: the first test walks through every cell this
    /// way and the mark stays on skin 0.
    /// </summary>
    private static ScrollIndexCallbackBallList Cell(MenuRig rig, BallListController chooser, int index)
    {
        var list = chooser.script!.ls!;
        if (list.GetCell(index) == null)
        {
            list.Select(index);
            rig.host.RunFrame();
        }
        return list.GetCell(index)!.GetComponent<ScrollIndexCallbackBallList>()!;
    }

    private static void TapCell(MenuRig rig, BallListController chooser, int index) =>
        rig.Tap(Cell(rig, chooser, index).GetComponent<Button>()!);

    private static Button Buy(BallListController chooser) => chooser.btnUnlockBall!.GetComponent<Button>()!;

    [Fact]
    public void A_fresh_install_has_the_first_two_skins_free_the_first_chosen_and_a_price_on_every_other()
    {
        using var rig = Rig();
        var chooser = Open(rig);
        // Other tests tap skins by fixed index, up to 5, so the scene must have enough of them.
        Assert.True(rig.Menu.ballMats.Count >= 8);
        Assert.Equal(rig.Menu.ballMats.Count, chooser.balls.Count);
        for (int i = 0; i < chooser.balls.Count; i++)
        {
            var cell = Cell(rig, chooser, i);
            // Skins 0 and 1 are free and show no price; from index 2 on each costs 25.
            Assert.Equal(i >= 2, cell.bgTextDiamond!.activeSelf);
            if (i >= 2) Assert.Equal("25", cell.text!.text);
            Assert.Equal(i == 0, cell.bgSelected!.activeSelf);
            Assert.Same(rig.Menu.ballMats[i], cell.ballMesh!.material);
        }
        Assert.Same(rig.Menu.ballMats[0], chooser.BallSkin!.material);
        Assert.False(chooser.btnUnlockBall!.activeSelf);
    }

    [Fact]
    public void Tapping_skins_moves_the_mark_and_stores_the_choice_and_a_locked_one_is_only_previewed()
    {
        using var rig = Rig();
        var chooser = Open(rig);
        Assert.False(chooser.OnClickBall(chooser.balls[0], 0)); // the chosen skin again changes nothing

        TapCell(rig, chooser, 1);
        Assert.Equal(1, rig.scene.Config.getSelectedBallIndex());
        Assert.True(Cell(rig, chooser, 1).bgSelected!.activeSelf);
        Assert.False(Cell(rig, chooser, 0).bgSelected!.activeSelf);

        // Skin 4 is locked, so the large ball wears it and the buy button appears, but the stored
        // choice stays at 1.
        TapCell(rig, chooser, 4);
        Assert.True(chooser.btnUnlockBall!.activeSelf);
        Assert.Same(rig.Menu.ballMats[4], chooser.BallSkin!.material);
        Assert.Equal(1, rig.scene.Config.getSelectedBallIndex());

        TapCell(rig, chooser, 0);
        Assert.False(chooser.btnUnlockBall.activeSelf);
        Assert.Equal(0, rig.scene.Config.getSelectedBallIndex());
    }

    [Fact]
    public void Back_leaves_the_chooser_for_the_list_and_only_there_asks_to_quit()
    {
        using var rig = Rig();
        Open(rig);
        // The first Escape only closes the chooser. The second, pressed on the song list, opens
        // the quit dialog, and the game still waits for an answer.
        rig.Key(Key.Escape);
        Assert.False(rig.Menu.rootBallList!.activeSelf);
        Assert.True(rig.Menu.songlistPanel!.activeSelf);
        Assert.False(rig.Menu.quitDialog!.activeSelf);
        rig.Key(Key.Escape);
        Assert.True(rig.Menu.quitDialog.activeSelf);
        Assert.False(rig.World.QuitRequested);
    }

    /// <summary>
    /// The price is 25, so 25 diamonds are just enough and leave 0, while 24 are one short and the
    /// dialog does not open.
    /// </summary>
    [Theory]
    [InlineData(25, true)]
    [InlineData(24, false)]
    public void Buying_takes_the_price_only_when_it_can_be_paid(int diamonds, bool bought)
    {
        using var rig = Rig(diamonds);
        var chooser = Open(rig);
        TapCell(rig, chooser, 3);
        rig.Tap(Buy(chooser));
        Assert.Equal(bought, rig.Menu.confirmDialog!.activeSelf);
        if (bought)
        {
            Assert.Matches(@"^Buy the \w+ ball for 25 diamonds\? 0 diamonds will be left\.$", rig.Menu.confirmText!.text);
            // Escape declines the purchase, so no diamonds are taken and the skin stays locked
            // until the second attempt is confirmed with Yes.
            rig.Key(Key.Escape);
            Assert.Equal(25, rig.scene.Config.GetTotalDiamonds());
            Assert.False(chooser.balls[3].isUnlock);
            // Back went to the dialog only: the chooser is still open.
            Assert.True(rig.Menu.rootBallList!.activeSelf);
            rig.Tap(Buy(chooser));
            rig.Tap(MenuRig.ButtonIn(rig.Menu.confirmDialog.transform, "Yes"));
        }
        Assert.Equal(bought ? 0 : 24, rig.scene.Config.GetTotalDiamonds());
        // Buying skin 3 stores 16, a single bit (1 << 4). Without a purchase the value is 0
        // although two skins are free, so the free ones are not recorded here.
        Assert.Equal(bought ? 16 : 0, rig.scene.Config.getFlagBallUnlock());
        // A purchase also chooses the skin, with no further tap on its cell.
        Assert.Equal(bought ? 3 : 0, rig.scene.Config.getSelectedBallIndex());
        Assert.Equal(bought, chooser.balls[3].isUnlock);
        Assert.Equal(!bought, chooser.btnUnlockBall!.activeSelf);
        Assert.Equal(!bought, chooser.shortOfDiamonds!.activeSelf);
        Assert.Equal(!bought, Cell(rig, chooser, 3).bgTextDiamond!.activeSelf);
        if (bought) Assert.Equal("0", rig.Menu.textDiamonds!.text);
    }

    [Fact]
    public void A_skin_bought_survives_a_restart_and_dresses_the_ball_of_the_next_run()
    {
        using (var rig = Rig())
        {
            var chooser = Open(rig);
            TapCell(rig, chooser, 5);
            rig.Tap(Buy(chooser));
            // Enter accepts the purchase dialog, as a tap on Yes does.
            rig.Key(Key.Enter);
            rig.Tap(MenuRig.ButtonIn(rig.Menu.rootBallList!.transform, "Back"));
            Assert.True(rig.Menu.songlistPanel!.activeSelf);
            // The store is flushed before the rig is disposed, so that the next rig finds the
            // purchase in the file.
            rig.store.Flush();
        }
        // 30 diamonds less the price of 25 leave 5, so asking for 5 changes nothing in the stored
        // total.
        using var again = Rig(diamonds: 5);
        var reopened = Open(again);
        Assert.True(reopened.balls[5].isUnlock);
        Assert.True(reopened.balls[5].isSelected);
        Assert.False(Cell(again, reopened, 5).bgTextDiamond!.activeSelf);
        reopened.OnClickBall(reopened.balls[0], 0);
        reopened.OnClickBall(reopened.balls[5], 5); // free now: chosen again without paying
        Assert.Equal(5, again.scene.Config.GetTotalDiamonds());
        again.Tap(MenuRig.ButtonIn(again.Menu.rootBallList!.transform, "Back"));

        again.Tap(MenuRig.ButtonIn(again.Row(1), "PlayArea"));
        // The song starts some frames after the tap, so the ball can be looked up only once
        // gameplayScript is set.
        again.PumpUntil(() => again.Menu.gameplayScript != null, "the song");
        var ball = again.Menu.gameplayScript!.ball.GetComponent<MeshRenderer>()!;
        Assert.Same(again.Menu.ballMats[5], ball.sharedMaterial);
    }

    /// <summary>
    /// One index lies past the last skin and one before the first. Both must fall back to skin 0,
    /// in the menu's own lookup before the chooser opens as well as in the chooser.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    public void A_stored_choice_outside_the_skins_is_the_first_skin(int stored)
    {
        using var rig = Rig(selected: stored);
        Assert.Same(rig.Menu.ballMats[0], rig.Menu.getSelectedBallsMaterial());
        var chooser = Open(rig);
        Assert.Same(rig.Menu.ballMats[0], chooser.BallSkin!.material);
        Assert.True(Cell(rig, chooser, 0).bgSelected!.activeSelf);
    }

    [Fact]
    public void The_header_ball_shows_the_stored_skin_from_the_first_frame_after_a_restart()
    {
        // Finds the picture of the ball inside the header button that opens the chooser.
        static Image HeaderBall(MenuRig rig) =>
            MenuRig.ButtonIn(rig.Menu.rootSongList!.transform, "Balls").transform.Find("Ball")!.GetComponent<Image>()!;
        using (var rig = Rig(selected: 1))
        {
            rig.host.RunFrame();
            Assert.Same(rig.Menu.ballMats[1], HeaderBall(rig).material);
            rig.store.Flush();
        }
        using var again = Rig();
        // No frame is run here after the restart, unlike in the first rig, so the header must have
        // its skin as soon as the rig is built.
        Assert.Same(again.Menu.ballMats[1], HeaderBall(again).material);
        // A choice in the chooser shows in the header once the chooser closes.
        var chooser = Open(again);
        TapCell(again, chooser, 0);
        again.Tap(MenuRig.ButtonIn(again.Menu.rootBallList!.transform, "Back"));
        Assert.Same(again.Menu.ballMats[0], HeaderBall(again).material);
    }
}
