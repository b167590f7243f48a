/*
 * Drives the song list with scripted mouse, keyboard and gamepad input, then reads the outcome
 * from the menu's objects, the diamond total and the world's quit flag. The constructor builds one
 * MenuRig on the temp folder, and xUnit makes a new instance for each test case, so each starts
 * with its own rig and folder. Several tests depend on the song table itself: its 43 entries, the
 * names of the first two, and a locked song priced at 20 diamonds.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Menu;
using Velquin.Game.Song;

namespace Velquin.App.Tests.Menu;

/// <summary>The song list under the player's mouse and keys: rows, unlocks, drags, Enter and Esc.</summary>
public sealed class SongListTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly MenuRig rig;

    public SongListTests() => rig = new MenuRig("http://127.0.0.1:9/", dir.Path);

    public void Dispose()
    {
        // The rig was built on the folder's path, so it is taken down before the folder.
        rig.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Gives the index of the first song still locked at exactly this price, or -1 when there is
    /// none; the caller checks for that before using it as a row.
    /// </summary>
    private int FirstLockedAt(int price) => rig.Menu.songs.FindIndex(s => s.isLock && s.pointUnlock == price);

    [Fact]
    public void Rows_are_recycled_and_bound_by_index_with_their_number_title_best_and_icons()
    {
        var list = rig.Menu.scrollRect!;
        Assert.Equal(43, list.totalCount);
        // 43 songs must share at most 12 cells, and the same range is checked again after the move
        // to the last row.
        Assert.InRange(list.cellCount, 1, 12);
        Assert.Equal("1", rig.Row(0).order!.text);
        Assert.Equal("Faded", rig.Row(0).title!.text);

        // The song is changed before its row is asked for, so the new values can show only if
        // binding reads them from the song.
        var last = rig.Menu.songs[42];
        last.isLock = false;
        last.score = 77;
        last.archivementReach = ARCHIVEMENT.TWO_CROWN;
        var row = rig.Row(42);
        Assert.Equal("43", row.order!.text);
        Assert.Equal("77", row.score!.text);
        Assert.Equal(["crown", "crown", "crown"], row.archivements.Select(i => i.sprite));
        // All three icons take the crown sprite, and only the colour tells the two that were
        // reached from the third.
        Assert.Equal(2, row.archivements.Count(i => i.color == row.crownLight.color));
        Assert.InRange(list.cellCount, 1, 12);
        // Row 0 has no cell any more once the list stands at row 42.
        Assert.Null(list.GetCell(0));
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(19, false)]
    public void A_locked_song_unlocks_with_exactly_its_price_and_not_with_one_diamond_less(int diamonds, bool unlocks)
    {
        int idx = FirstLockedAt(20);
        Assert.True(idx >= 0);
        // The balance is set straight in the store, on either side of the price: 20 is just
        // enough, 19 is one short.
        rig.store.SetInt(GameConfig.PREF_TOTAL_DIAMONDS, diamonds);
        var row = rig.Row(idx);
        Assert.True(row.lockUI!.gameObject.activeSelf);
        Assert.Equal("20", row.pointUnlock!.text);

        rig.Tap(MenuRig.ButtonIn(row, "UnlockArea"));
        var song = rig.Menu.songs[idx];
        // Spending asks first, with the price and what is left; Esc cancels, Enter confirms.
        Assert.Equal(unlocks, rig.Menu.confirmDialog!.activeSelf);
        if (unlocks)
        {
            Assert.Equal($"Unlock \"{song.name}\" for 20 diamonds? 0 diamonds will be left.", rig.Menu.confirmText!.text);
            rig.Key(Key.Escape);
            Assert.False(rig.Menu.confirmDialog.activeSelf);
            Assert.True(song.isLock);
            Assert.Equal(20, rig.scene.Config.GetTotalDiamonds());
            // After the cancel the song is still locked and all 20 diamonds are there, so the same
            // button has to open the question a second time.
            rig.Tap(MenuRig.ButtonIn(row, "UnlockArea"));
            rig.Key(Key.Enter);
            Assert.False(rig.Menu.confirmDialog.activeSelf);
        }

        Assert.Equal(!unlocks, song.isLock);
        Assert.Equal(unlocks ? 0 : 19, rig.scene.Config.GetTotalDiamonds());
        // The label is compared only when the song unlocks; in the other case both sides are null
        // and the line checks nothing.
        Assert.Equal(unlocks ? "0" : null, unlocks ? rig.Menu.textDiamonds!.text : null);
        Assert.Equal(unlocks, row.unlockUI!.gameObject.activeSelf);
        Assert.Equal(!unlocks, row.shortOfDiamonds!.activeSelf);
        // The pattern fails on null as well as on a locked entry, so with 19 diamonds either a
        // missing record or a locked one is accepted.
        Assert.Equal(unlocks, GameConfig.GetSongData(song.eventID) is { isLock: false });
        // Unlocking must not also start the song.
        Assert.Null(rig.Menu.selectedSong);
    }

    [Fact]
    public void A_drag_over_a_row_scrolls_the_list_and_never_plays_the_song()
    {
        var list = rig.Menu.scrollRect!;
        var start = MenuRig.Centre(MenuRig.ButtonIn(rig.Row(3), "PlayArea"));
        rig.touches.Press(start);
        rig.host.RunFrame();
        for (int i = 1; i <= 10; i++)
        {
            // Ten steps of 30, a frame apart, move the pointer 300 in all, so the list sees a drag
            // and not one jump. The check below asks for more than 200 of scroll.
            rig.touches.Move(start + new Vector2(0, 30 * i));
            rig.host.RunFrame();
        }
        rig.touches.Release();
        rig.host.RunFrame();
        // Read one frame after the release, so any growth during the next half second comes from
        // the list's own motion.
        double afterDrag = list.scrollPosition;
        rig.RunSeconds(0.5);

        Assert.True(afterDrag > 200, $"scrolled {afterDrag}");
        Assert.True(list.scrollPosition > afterDrag, "the list coasts on after the finger lets go");
        Assert.Null(rig.Menu.selectedSong);
        Assert.False(rig.Menu.loading!.activeSelf);
    }

    [Fact]
    public void The_keyboard_moves_through_the_rows_and_Enter_plays_the_chosen_one()
    {
        rig.Key(Key.Down);
        rig.Key(Key.Down);
        rig.Key(Key.End);
        Assert.Equal(42, rig.Menu.scrollRect!.selectedIndex);
        rig.Key(Key.Home);
        // From row 0 two presses of Down reach row 2; the Up after that goes back to row 1, and
        // Enter must play that second song.
        rig.Key(Key.Down);
        rig.Key(Key.Down);
        Assert.Equal(2, rig.Menu.scrollRect.selectedIndex);
        rig.Key(Key.Up);
        rig.Key(Key.Enter);
        Assert.Equal("Sunny Day", rig.Menu.selectedSong?.name);
    }

    [Fact]
    public void Esc_asks_before_it_quits_and_only_on_the_song_list()
    {
        rig.Menu.play(rig.Song("Faded"), 0);
        rig.PumpUntil(() => rig.Menu.gameplayScript != null, "Faded");
        rig.Key(Key.Escape);
        Assert.False(rig.Menu.quitDialog!.activeSelf);
        Assert.False(rig.World.QuitRequested);

        // The result is shown by a direct call, so the run need not be played to its fall.
        rig.Menu.showGameOver();
        rig.Key(Key.Escape);
        Assert.False(rig.Menu.quitDialog.activeSelf);
        Assert.False(rig.World.QuitRequested);

        rig.Menu.backToHome();
        rig.Key(Key.Escape);
        Assert.True(rig.Menu.quitDialog.activeSelf);
        // The text is found by the object names Card and Text, so renaming either in the dialog
        // breaks this line.
        Assert.Equal(MenuController.QuitText, rig.Menu.quitDialog.transform.Find("Card")!.Find("Text")!.GetComponent<Text>()!.text);
        Assert.False(rig.World.QuitRequested);
        // Esc stays: the question goes, the list is back, and the next Esc asks again.
        rig.Key(Key.Escape);
        Assert.False(rig.Menu.quitDialog.activeSelf);
        Assert.False(rig.World.QuitRequested);
        rig.Key(Key.Escape);
        Assert.True(rig.Menu.quitDialog.activeSelf);
        // Enter presses the focused Quit.
        Assert.Equal("Quit", rig.Menu.eventSystem!.focused?.gameObject.name);
        rig.Key(Key.Enter);
        Assert.True(rig.World.QuitRequested);
    }

    [Fact]
    public void Esc_closes_the_dialogs_over_the_song_list_top_most_first_before_it_asks()
    {
        rig.Tap(MenuRig.ButtonIn(rig.Row(0), "Practice"));
        rig.Menu.showErrorMsgBox("Something went wrong");
        rig.host.RunFrame();
        // Whichever dialog is on top is noted before Esc, so the test does not depend on which of
        // the two that is.
        var first = rig.Menu.eventSystem!.Tree.TopModal!.gameObject;
        rig.Key(Key.Escape);
        Assert.False(first.activeSelf);
        // One Esc closes one dialog: the other must still be open.
        Assert.True(rig.Menu.msgBox!.activeSelf || rig.Menu.practicePanel!.activeSelf);
        rig.Key(Key.Escape);
        Assert.False(rig.Menu.msgBox.activeSelf);
        Assert.False(rig.Menu.practicePanel!.activeSelf);
        // The quit question must not come with the Esc that closes the last dialog, only with the
        // next one.
        Assert.False(rig.Menu.quitDialog!.activeSelf);
        rig.Key(Key.Escape);
        Assert.True(rig.Menu.quitDialog.activeSelf);
        Assert.False(rig.World.QuitRequested);
    }

    [Fact]
    public void A_gamepad_plays_from_the_list_to_a_run_and_B_asks_to_quit()
    {
        var pad = new ScriptedGamepad();
        rig.World.UiInput.Gamepad = pad;
        void Push(PadButtons b)
        {
            // The button is down for one frame and up for the next, so two pushes of the same
            // button count as two presses.
            pad.Set(b, true);
            rig.host.RunFrame();
            pad.Set(b, false);
            rig.host.RunFrame();
        }
        // Unplugged, the pad does nothing; plugged in mid-game, it works from its next frame.
        pad.state.connected = false;
        Push(PadButtons.DpadDown);
        // -1 means no row is chosen yet; the first press that counts then chooses row 0.
        Assert.Equal(-1, rig.Menu.scrollRect!.selectedIndex);
        pad.state.connected = true;
        Push(PadButtons.DpadDown);
        Assert.Equal(0, rig.Menu.scrollRect.selectedIndex);
        Push(PadButtons.A);
        rig.PumpUntil(() => rig.Menu.gameplayScript != null, "the first song");
        var gc = rig.Menu.gameplayScript!;
        // The A that chose the song must not drop the ball as well: half a second later the run
        // still waits, and only the next A starts it.
        rig.RunSeconds(0.5);
        Assert.Equal(Velquin.Game.Gameplay.STATE.PAUSE, gc.state);
        Push(PadButtons.A);
        rig.PumpUntil(() => gc.state == Velquin.Game.Gameplay.STATE.PLAYING, "the first landing");
        // The stick steers: full deflection puts the ball one lane over.
        float x0 = gc.ballScript.transform.localPosition.X;
        pad.state.stickX = 1f;
        rig.host.RunFrame();
        rig.host.RunFrame();
        float moved = gc.ballScript.transform.localPosition.X - x0;
        // Within two frames the ball must cover at least half a lane and end no more than 1
        // percent past a full one.
        Assert.InRange(moved, Velquin.Game.Gameplay.Ball.LaneWidth * 0.5f, Velquin.Game.Gameplay.Ball.LaneWidth * 1.01f);
        pad.state.stickX = 0f;

        Push(PadButtons.Start);
        Assert.True(rig.Menu.pauseMenu!.isOpen);
        // Three presses bring the focus to SongList, so this count depends on the order of the
        // pause menu's buttons.
        Push(PadButtons.DpadDown);
        Push(PadButtons.DpadDown);
        Push(PadButtons.DpadDown);
        Assert.Equal("SongList", rig.Menu.eventSystem!.focused?.gameObject.name);
        Push(PadButtons.A);
        Assert.True(rig.Menu.rootSongList!.activeSelf);
        Push(PadButtons.B);
        Assert.True(rig.Menu.quitDialog!.activeSelf);
        // A presses the focused button of the quit question, as Enter does on the keyboard.
        Push(PadButtons.A);
        Assert.True(rig.World.QuitRequested);
    }
}
