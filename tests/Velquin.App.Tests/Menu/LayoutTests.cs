/*
 * Drives the real menu through MenuRig, screen by screen, and hands each one to LayoutCheck while
 * a hidden window supplies the font. The theory walks one long path: the song list and its
 * dialogs, settings, the ball chooser, then a full run to its result; a second rig with a data
 * folder of its own shows a download and its failure. Each step starts from the screen the
 * previous one left, so the order of taps and Escapes matters. Faults are gathered along the way
 * and asserted once at the end, while the checks in between only prove that the intended screen is
 * open.
 */
using System.Numerics;
using Raylib_cs;
using Velquin.App.Desktop;
using Velquin.Engine;
using Velquin.Engine.Raylib;
using Velquin.Game.Gameplay;
using Velquin.Game.Menu;
using Velquin.Game.Services;
using Xunit.Abstractions;
using Key = Velquin.Engine.Input.Key;

namespace Velquin.App.Tests.Menu;

/// <summary>
/// Every screen of the game, reached as a player reaches it and measured with the window's own
/// font: no text overlaps another or a control it is not part of, no two controls overlap, and
/// nothing comes closer than a few units to a neighbour or to the edge of the picture.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each theory case, so the two widths never share a data
    /// folder.
    /// </summary>
    private readonly TempFolder dir = new();
    private readonly ITestOutputHelper output;

    public LayoutTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Gives one touch: a frame sees the finger down and the next sees it lifted. The walk uses it
    /// to start the run and again to resume it from the pause.
    /// </summary>
    private static void Drop(MenuRig rig)
    {
        rig.touches.Press(new Vector2(270f, 300f));
        rig.host.RunFrame();
        rig.touches.Release();
        rig.host.RunFrame();
    }

    /// <summary>The run's own texts where the window puts them (the score, the hints over the ball).</summary>
    private static IEnumerable<LayoutCheck.Extra> SceneTexts(MenuRig rig)
    {
        // Without a run there is nothing to add. Texts that are missing or inactive are skipped
        // too, so only what shows at that moment is measured.
        var gc = rig.Menu.gameplayScript;
        if (gc == null) yield break;
        foreach (var (t, name, anchor, panel) in new[]
                 {
                     (gc.textScore?.transform, "Score", new Vector2(0.5f, 0.085f), false),
                     (gc.startScreen, "StartScreen", new Vector2(0.5f, 0.7f), true),
                     (gc.pauseScreen, "PauseScreen", DesktopLooks.PauseBannerAnchor, true),
                 })
        {
            if (t == null || !t.gameObject.activeInHierarchy) continue;
            var label = t.GetComponent<Text>()!;
            // Anchors are fractions of the 540 x 960 picture: the score at (0.5, 0.085) lands at
            // (270, 81.6), whatever the window's width.
            yield return new LayoutCheck.Extra(name, label.text, label.fontSize, anchor * new Vector2(540f, 960f), panel);
        }
    }

    [SkippableTheory]
    [InlineData(540, 960)] // portrait
    [InlineData(1707, 960)] // a 16:9 window: the same screens, centred, their backdrops across the width
    public void No_screen_has_overlapping_or_crowded_texts_and_controls(int width, int height)
    {
        NeedsDesktop.RequireDisplay();
        // The layout follows this size, not that of the 64 x 64 window opened below.
        Screen.SetResolution(width, height, false);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads the flags when the window is created, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "layout");
        var faults = new List<string>();
        var seen = new List<string>();
        try
        {
            // Loaded after the window opens and disposed when the try block ends, before the
            // finally closes that window.
            using var font = new TextPainter();
            var check = new LayoutCheck(font);
            // Runs one frame first, so that what the last tap or key changed is laid out before it
            // is measured. With run set, the texts from SceneTexts join the check.
            void Look(string screen, MenuRig rig, bool run = false)
            {
                rig.host.RunFrame();
                seen.Add(screen);
                faults.AddRange(check.Faults(screen, rig.World, run ? SceneTexts(rig) : null));
            }

            // An own song in the library, so its row's delete question can be looked at.
            string dataA = Path.Combine(dir.Path, "a");
            Directory.CreateDirectory(dataA);
            Velquin.Content.Import.SongImporter.Import(MySongsTests.ClickTrack(0.5), "A song of my own.wav", null, dataA);
            using (var rig = new MenuRig("http://127.0.0.1:9/", dataA))
            {
                // SetTotalDiamonds is used as an addition here: a balance of 10 would be given 20
                // to reach 30. The prices picked below are compared with that 30.
                rig.scene.Config.SetTotalDiamonds(30 - rig.scene.Config.GetTotalDiamonds());
                Look("song list", rig);
                rig.Key(Key.Escape);
                Assert.True(rig.Menu.quitDialog!.activeSelf);
                Look("quit confirmation", rig);
                rig.Key(Key.Escape);

                rig.Menu.showErrorMsgBox("No video is available right now. Try again later.");
                Look("error box", rig);
                rig.Menu.hideErrorMsgBox();

                // A locked song's row asks before spending.
                var locked = Enumerable.Range(0, rig.Menu.songs.Count).First(i => rig.Menu.songs[i].isLock && rig.Menu.songs[i].pointUnlock <= 30);
                // The locked song costs at most the 30 diamonds held, so the tap leads to the
                // question. Escape then leaves it unbought.
                rig.Tap(MenuRig.ButtonIn(rig.Row(locked), "UnlockArea"));
                Assert.True(rig.Menu.confirmDialog!.activeSelf);
                Look("purchase confirmation", rig);
                rig.Key(Key.Escape);
                // A price above 30 cannot be paid, so this row answers with a refusal instead of
                // the dialog.
                var dear = Enumerable.Range(0, rig.Menu.songs.Count).First(i => rig.Menu.songs[i].isLock && rig.Menu.songs[i].pointUnlock > 30);
                rig.Tap(MenuRig.ButtonIn(rig.Row(dear), "UnlockArea"));
                Look("not enough diamonds on a row", rig);
                rig.RunSeconds(2);

                int own = rig.Menu.songs.FindIndex(Velquin.Game.Song.SongLibrary.IsLibrarySong);
                // FindIndex gives -1 when the import did not reach the list; failing here names
                // the cause before Row is asked for that index.
                Assert.True(own >= 0, "no own song in the list");
                rig.Tap(MenuRig.ButtonIn(rig.Row(own), "Edit"));
                Look("own song dialog", rig);
                rig.Tap(MenuRig.ButtonIn(rig.Menu.ownSongPanel!.transform, "AdjustBeat"));
                Assert.True(rig.Menu.beatAdjustPanel!.isOpen);
                Look("adjust beat", rig);
                rig.Key(Key.Escape);
                // Escape from the beat panel led back to the list, so the song's dialog has to be
                // opened again to reach Delete.
                rig.Tap(MenuRig.ButtonIn(rig.Row(own), "Edit"));
                rig.Tap(MenuRig.ButtonIn(rig.Menu.ownSongPanel.transform, "Delete"));
                Assert.True(rig.Menu.confirmDialog.activeSelf);
                Look("delete confirmation", rig);
                rig.Key(Key.Escape);
                rig.Key(Key.Home);

                rig.Tap(MenuRig.ButtonIn(rig.Row(0), "Leaderboard"));
                Look("leaderboard", rig);
                rig.Key(Key.Escape);

                rig.Tap(MenuRig.ButtonIn(rig.Row(0), "Practice"));
                Look("practice", rig);
                rig.Key(Key.Escape);

                rig.Tap(MenuRig.ButtonIn(rig.Menu.rootSongList!.transform, "OpenSettings"));
                Look("settings", rig);
                rig.Tap(MenuRig.ButtonIn(rig.Menu.settingsPanel!.panel.transform, "Calibrate"));
                Look("calibration", rig);
                rig.Menu.calibrationPanel!.Close();
                // The keys panel may be absent; the walk then goes on from the settings, which the
                // Escape after this block closes in either case.
                if (rig.Menu.keysPanel != null)
                {
                    rig.Tap(MenuRig.ButtonIn(rig.Menu.settingsPanel.panel.transform, "OpenKeys"));
                    Look("keys", rig);
                    // Back's first key waits for a new one; Down is Down's and is refused with a line.
                    rig.Key(Key.Enter);
                    rig.Key(Key.Down);
                    Assert.True(rig.Menu.keysPanel.isWaiting);
                    Look("keys: a taken key refused", rig);
                    // The first Escape ends the wait for a key, the second closes the keys panel.
                    rig.Key(Key.Escape);
                    rig.Key(Key.Escape);
                }
                rig.Key(Key.Escape);

                rig.Tap(MenuRig.ButtonIn(rig.Menu.rootSongList.transform, "AddSong"));
                Look("add-song chooser", rig);
                rig.Key(Key.Escape);

                rig.Tap(MenuRig.ButtonIn(rig.Menu.rootSongList.transform, "Balls"));
                Look("ball chooser", rig);
                var chooser = rig.Menu.rootBallList!.GetComponent<BallListController>()!;
                // Calls the handler directly with the third ball, whose skin is still locked, so
                // that Buy has something to sell.
                chooser.OnClickBall(chooser.balls[2], 2);
                Look("ball chooser with a locked skin", rig);
                rig.Tap(MenuRig.ButtonIn(rig.Menu.rootBallList.transform, "Buy"));
                Assert.True(rig.Menu.confirmDialog.activeSelf);
                Look("skin purchase confirmation", rig);
                rig.Key(Key.Escape);
                Assert.True(rig.Menu.rootBallList.activeSelf);
                // Adding the negated balance brings it to zero, so the same Buy button now meets
                // the refusal.
                rig.scene.Config.SetTotalDiamonds(-rig.scene.Config.GetTotalDiamonds());
                rig.Tap(MenuRig.ButtonIn(rig.Menu.rootBallList.transform, "Buy"));
                Look("ball chooser: not enough diamonds", rig);
                rig.RunSeconds(2);
                rig.Tap(MenuRig.ButtonIn(rig.Menu.rootBallList.transform, "Share"));
                Look("ball chooser: shared", rig);
                rig.RunSeconds(3);
                rig.Tap(MenuRig.ButtonIn(rig.Menu.rootBallList.transform, "Back"));
                // The balance is zero at this point, so this makes it 30 again, for the offer to
                // continue with diamonds.
                rig.scene.Config.SetTotalDiamonds(30);

                // A run: the start, a pause, its settings, the fall, both forms of the offer, the result.
                rig.Tap(MenuRig.ButtonIn(rig.Row(0), "PlayArea"));
                Look("warm-up", rig);
                rig.PumpUntil(() => rig.Menu.gameplayScript != null, "Faded");
                Look("run, waiting for the first touch", rig, run: true);
                var gc = rig.Menu.gameplayScript!;
                Drop(rig);
                // The touch alone does not make the state PLAYING; the ball has to land first.
                rig.PumpUntil(() => gc.state == STATE.PLAYING, "the first landing");
                Look("run", rig, run: true);
                rig.Key(Key.Escape);
                Assert.True(rig.Menu.pauseMenu!.isOpen);
                Assert.False(gc.pauseScreen!.gameObject.activeInHierarchy, "the pause banner shows under the open pause menu");
                Look("pause", rig, run: true);
                rig.Tap(MenuRig.ButtonIn(rig.Menu.pauseMenu.panel.transform, "Settings"));
                Look("settings from the pause", rig);
                rig.Key(Key.Escape);
                // Escape returned from the settings to the pause menu; Enter closes that menu but
                // leaves the run paused, which brings the banner into view.
                rig.Key(Key.Enter);
                Look("paused run", rig, run: true);
                Drop(rig);
                // No touch follows the resuming one, so the ball is left to fall. Either outcome
                // ends the wait.
                rig.PumpUntil(() => rig.Menu.countdownView!.gameObject.activeSelf || rig.Menu.gameOverShown, "the fall", realSeconds: 30);
                Look("continue with diamonds", rig);
                // Both forms of the offer are forced in turn on the same view, then the diamond
                // form is restored before Resume is tapped.
                rig.Menu.countdownView!.toggleView(true);
                Look("continue with a video", rig);
                rig.Menu.countdownView.toggleView(false);
                rig.Tap(MenuRig.ButtonIn(rig.Menu.countdownView, "Resume"));
                rig.RunSeconds(0.5);
                Look("run after a continue", rig, run: true);
                // The run's 85 stands above the 40 set on the song. The countdown is stopped and
                // hidden by hand, so that the result comes up without waiting for a second offer
                // to run out.
                gc.score = 85;
                rig.Song("Faded").score = 40;
                gc.gameover();
                rig.Menu.countdownView.StopCountdown();
                rig.Menu.countdownView.hideCountDownView();
                rig.Menu.showGameOver();
                rig.RunSeconds(2);
                Look("result", rig);
            }

            // A fresh folder and no content server: Lily cannot be on the machine, and its
            // download has to fail.
            using (var rig = new MenuRig("http://127.0.0.1:9/", Path.Combine(dir.Path, "b")))
            {
                // The download panel of a song that is not on the machine, then its failure.
                rig.Menu.play(rig.Song("Lily"), 2);
                Look("download panel", rig);
                rig.PumpUntil(() => rig.Menu.panelFail!.activeSelf, "the failure panel", realSeconds: 15);
                Look("download failed", rig);
            }
        }
        finally
        {
            Raylib.CloseWindow();
            // The screen size is shared state, so it is put back even when a step above throws.
            Screen.SetResolution(540, 960, false);
        }
        // Written before the assertion, so a failing case still lists its screens and every fault,
        // not just the first.
        output.WriteLine($"{seen.Count} screens: {string.Join(", ", seen)}");
        foreach (var f in faults) output.WriteLine(f);
        Assert.True(faults.Count == 0, $"{faults.Count} layout faults, first: {faults.FirstOrDefault()}");
    }
}
