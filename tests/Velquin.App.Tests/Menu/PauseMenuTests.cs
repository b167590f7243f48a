/*
 * Plays runs up to a pause and checks what freezes, what resumes and when changed settings are
 * stored. Most tests share one rig per test and reach the current run through gc, which follows
 * the menu's gameplayScript. Pausing and thawing are separate steps: closing the pause menu leaves
 * the ball frozen until the next input. The last test builds its own rig, because it needs a
 * preference store that writes to a file and runs on the game's clock.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Autoplay;
using Velquin.Game.Config;
using Velquin.Game.Gameplay;

namespace Velquin.App.Tests.Menu;

/// <summary>The pause menu of a run and the settings screen, played with the keys and the pointer.</summary>
public sealed class PauseMenuTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly MenuRig rig;

    public PauseMenuTests() => rig = new MenuRig("http://127.0.0.1:9/", dir.Path);

    public void Dispose()
    {
        rig.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Looked up on each use, because the menu has no run before a song is loaded or after the
    /// return to the song list; call it only in between.
    /// </summary>
    private GameplayController gc => rig.Menu.gameplayScript!;

    /// <summary>Keys only: the first song chosen with Enter, its ball dropped with Space, the run going.</summary>
    private void StartRunWithKeys()
    {
        rig.Key(Key.Down);
        rig.Key(Key.Enter);
        rig.PumpUntil(() => rig.Menu.gameplayScript != null, "the first song");
        rig.Key(Key.Space);
        // Dropping the ball is not enough: the state turns to PLAYING later, at the first landing,
        // so frames have to run.
        rig.PumpUntil(() => gc.state == STATE.PLAYING, "the first landing");
    }

    [Fact]
    public void Esc_freezes_the_run_and_the_ball_waits_after_Resume_until_the_next_key()
    {
        StartRunWithKeys();
        rig.RunSeconds(0.3);
        rig.Key(Key.Escape);
        var pause = rig.Menu.pauseMenu!;
        Assert.True(pause.isOpen);
        Assert.True(gc.ballScript.isPause);
        Assert.False(rig.scene.Music.audioCom!.isPlaying);
        // The song position and the stored velocity are noted while frozen, to compare with the
        // values during and after the pause.
        double heldAt = rig.scene.Music.audioCom.timeAsDouble;
        var velocity = gc.ballScript.freezeObj!.velocity;

        rig.RunSeconds(1.5);
        Assert.Equal(heldAt, rig.scene.Music.audioCom.timeAsDouble);

        // Enter presses the focused Resume: the menu goes, the ball stays frozen.
        rig.Key(Key.Enter);
        Assert.False(pause.isOpen);
        Assert.True(gc.ballScript.isPause);
        // Half a second without input shows that time alone does not release the ball.
        rig.RunSeconds(0.5);
        Assert.True(gc.ballScript.isPause);

        // Both values are read before Space, because that key ends the freeze and adds its length
        // to deltaTimeAfterResume.
        double lagBefore = gc.ballScript.deltaTimeAfterResume;
        double thawAt = rig.Now;
        rig.Key(Key.Space);
        Assert.False(gc.ballScript.isPause);
        Assert.Equal(STATE.PLAYING, gc.state);
        Assert.True(rig.scene.Music.audioCom.isPlaying);
        // The interrupted flight goes on: same forward speed, falling under its own gravity again.
        Assert.Equal(velocity.Z, gc.ballScript.ballRigidbody!.velocity.Z);
        Assert.NotEqual(Vector3.Zero, rig.World.Physics.gravity);
        // The ball's clock lags by the whole freeze, as after a cancelled touch.
        double frozenFor = thawAt - gc.ballScript.timeAtPause;
        // The freeze lasts at least 1.5 + 0.5 = 2 seconds here. thawAt is read before the key is
        // handled, so the lag may exceed frozenFor by one frame of a sixtieth of a second; 1e-9
        // absorbs rounding.
        Assert.InRange(gc.ballScript.deltaTimeAfterResume - lagBefore, frozenFor, frozenFor + 1.0 / 60 + 1e-9);
    }

    [Fact]
    public void A_paused_run_keeps_its_beat_landing_on_time_against_the_heard_song_afterwards()
    {
        rig.Tap(MenuRig.ButtonIn(rig.Row(0), "PlayArea"));
        rig.PumpUntil(() => rig.Menu.gameplayScript != null, "Faded");
        var recorder = LandingRecorder.On(gc, rig.scene.Music);
        var auto = rig.scene.Root.AddComponent(new AutoPlayer { menu = rig.Menu, source = rig.touches });
        rig.PumpUntil(() => recorder.landings >= 6, "six landings");
        for (int i = 0; i < 3; i++)
        {
            rig.Key(Key.Escape);
            Assert.True(gc.ballScript.isPause);
            // The three pauses last about 0.7, 1.0 and 1.3 seconds, so an error that grows with
            // the length or number of pauses would add up in the recorder. No Space follows: the
            // run goes on with Escape and the auto player's touches.
            rig.RunSeconds(0.7 + i * 0.3);
            rig.Key(Key.Escape);
            // Counted after the menu is closed, so the four landings awaited all belong to the
            // resumed run.
            int before = recorder.landings;
            rig.PumpUntil(() => recorder.landings >= before + 4, "four landings after the pause");
        }
        Assert.False(gc.isGameOver());
        Assert.All(recorder.errors, e => Assert.True(Math.Abs(e) < 0.001, $"{e * 1000} ms off the ball's clock"));
        Assert.All(recorder.audioErrors, e => Assert.True(Math.Abs(e) < 0.001, $"{e * 1000} ms off the heard song"));

        // The result screen tells how the run's landings fell against the heard song.
        auto.missAt = auto.targetNumber + 2;
        rig.PumpUntil(() => rig.Menu.gameOverShown, "the fall");
        rig.host.RunFrame();
        var timing = rig.Menu.rootGameOver!.transform.Find("Card")!.Find("Timing")!.GetComponent<Text>()!;
        // With one decimal shown, 0.0 demands far less than the 1 ms allowed above.
        Assert.Equal("On the beat: 0.0 ms, spread 0.0 ms", timing.text);
    }

    [Fact]
    public void Losing_the_focus_pauses_and_Restart_and_Song_list_leave_the_frozen_run()
    {
        StartRunWithKeys();
        rig.RunSeconds(0.3);
        rig.World.SetApplicationPaused(true);
        // The loss of focus takes effect in the menu once a frame has run.
        rig.host.RunFrame();
        var pause = rig.Menu.pauseMenu!;
        Assert.True(pause.isOpen);
        Assert.True(gc.ballScript.isPause);

        rig.Tap(MenuRig.ButtonIn(pause.panel.transform, "Restart"));
        Assert.False(pause.isOpen);
        Assert.False(gc.ballScript.isPause);
        // STATE.PAUSE is not the freeze: isPause is already false, and the new run waits in this
        // state until Space drops the ball.
        Assert.Equal(STATE.PAUSE, gc.state);
        Assert.Equal(0, gc.score);
        Assert.False(gc.pauseScreen!.gameObject.activeSelf);
        rig.Key(Key.Space);
        rig.PumpUntil(() => gc.state == STATE.PLAYING, "the first landing of the new run");

        rig.Key(Key.Escape);
        rig.Tap(MenuRig.ButtonIn(pause.panel.transform, "SongList"));
        Assert.True(rig.Menu.rootSongList!.activeSelf);
        // From here gc would be null, so the remaining check uses the pause variable.
        Assert.Null(rig.Menu.gameplayScript);
        Assert.False(pause.isOpen);
    }

    [Fact]
    public void Settings_open_over_the_list_and_the_pause_Esc_closes_only_them_and_changes_are_kept()
    {
        var settings = rig.Menu.settingsPanel!;
        rig.Tap(MenuRig.ButtonIn(rig.Menu.rootSongList!.transform, "OpenSettings"));
        Assert.True(settings.isOpen);
        rig.Tap(MenuRig.ButtonIn(settings.panel.transform.Find("Card")!.Find("RowSensitivity")!.GetComponent<RectTransform>()!, "More"));
        // Read from the preference store rather than the menu, to show that the tap reached it.
        Assert.Equal(105, rig.store.GetInt("settings.sensitivity"));
        rig.Key(Key.Escape);
        Assert.False(settings.isOpen);
        // Escape on the open settings must be used up by them and not go on to ask the game to
        // quit.
        Assert.False(rig.World.QuitRequested);

        StartRunWithKeys();
        rig.Key(Key.Escape);
        rig.Tap(MenuRig.ButtonIn(rig.Menu.pauseMenu!.panel.transform, "Settings"));
        Assert.True(settings.isOpen);
        // Keys only: the focus starts on the first row (the master volume); Left lowers it, Right raises it.
        rig.Key(Key.Left);
        Assert.Equal(90, rig.Menu.Settings[Setting.MasterVolume]);
        rig.Key(Key.Left);
        rig.Key(Key.Right);
        // One step down and one step up cancel out, so the value is back at 90.
        Assert.Equal(90, rig.Menu.Settings[Setting.MasterVolume]);
        // Down goes to the next row, and its value changes, not the first one's.
        rig.Key(Key.Down);
        rig.Key(Key.Left);
        Assert.Equal(90, rig.Menu.Settings[Setting.MasterVolume]);
        // The music volume drops to 90 by the same single step, while the master volume above
        // keeps its 90.
        Assert.Equal(90, rig.Menu.Settings[Setting.MusicVolume]);
        rig.Key(Key.Escape);
        Assert.False(settings.isOpen);
        Assert.True(rig.Menu.pauseMenu.isOpen);
        Assert.True(gc.ballScript.isPause);
    }

    [Fact]
    public void A_setting_changed_from_the_pause_menu_is_in_the_file_within_a_second()
    {
        // A file-backed store on the game's clock: the run holds its writes back to one a second.
        var store = new PreferenceStore(Path.Combine(dir.Path, "prefs", "preferences.json"));
        // The store needs a clock before the rig exists, and the rig needs the store, so the
        // closure reads this variable and gives 0 until it is set. Seconds become milliseconds:
        // 1.5 gives 1500.
        MenuRig? rigOnClock = null;
        store.Clock = () => rigOnClock == null ? 0 : (long)(rigOnClock.Now * 1000);
        using var game = rigOnClock = new MenuRig("http://127.0.0.1:9/", Path.Combine(dir.Path, "data"), store);
        // Opens a fresh store on each call, so it sees what is on disk and not what the running
        // store still holds in memory.
        int onFile() => new PreferenceStore(store.FilePath!).GetInt("settings.sensitivity", -1);

        game.Tap(MenuRig.ButtonIn(game.Row(0), "PlayArea"));
        game.PumpUntil(() => game.Menu.gameplayScript != null, "Faded");
        var run = game.Menu.gameplayScript!;
        game.Key(Key.Space);
        game.PumpUntil(() => run.state == STATE.PLAYING, "the first landing");
        game.RunSeconds(0.5);
        game.Key(Key.Escape);
        Assert.True(game.Menu.pauseMenu!.isOpen);
        game.Tap(MenuRig.ButtonIn(game.Menu.pauseMenu.panel.transform, "Settings"));
        var more = MenuRig.ButtonIn(game.Menu.settingsPanel!.panel.transform.Find("Card")!.Find("RowSensitivity")!.GetComponent<RectTransform>()!, "More");
        // The second and third taps come right after a write, which is when the one-second hold
        // applies.
        for (int i = 0; i < 3; i++)
        {
            game.Tap(more);
            int shown = game.Menu.Settings[Setting.Sensitivity];
            double changedAt = game.Now;
            // Giving up after 1.5 seconds lets a missing write fail in the checks below, with the
            // values shown.
            game.PumpUntil(() => onFile() == shown || game.Now - changedAt > 1.5, "the write");
            Assert.Equal(shown, onFile());
            // One second of hold plus two frames of a sixtieth each.
            Assert.InRange(game.Now - changedAt, 0, 1.0 + 1.0 / 30);
        }
    }
}
