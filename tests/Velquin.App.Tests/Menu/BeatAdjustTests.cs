using Velquin.Content.Import;
using Velquin.Engine;
using Velquin.Game.Menu;
using Velquin.Game.Song;

namespace Velquin.App.Tests.Menu;

/// <summary>"Adjust beat" on an own song's row: clicks on the landings, nudges, taps, saved into the bundle and kept after a restart; Esc keeps the song as it was.</summary>
public sealed class BeatAdjustTests : IDisposable
{
    private const int Rate = 44100;
    private readonly TempFolder dir = new();
    private readonly PreferenceStore store = new();
    private MenuRig rig;
    private readonly ImportResult song;

    public BeatAdjustTests()
    {
        song = SongImporter.Import(MySongsTests.ClickTrack(0.5), "Alpha.wav", null, dir.Path);
        rig = new MenuRig("http://127.0.0.1:9/", dir.Path, store);
    }

    public void Dispose()
    {
        rig.Dispose();
        dir.Dispose();
    }

    private BeatAdjustPanel Panel => rig.Menu.beatAdjustPanel!;

    private static int[] StoredLandings(string bundlePath)
    {
        var bundle = new ContentLibrary().Open(File.ReadAllBytes(bundlePath));
        return SongLibrary.ReadLandings(bundle, Path.GetFileNameWithoutExtension(bundlePath)).Landings;
    }

    private void OpenByMouse()
    {
        rig.Tap(MenuRig.ButtonIn(rig.Row(43), "Edit"));
        Assert.True(rig.Menu.ownSongPanel!.activeSelf);
        Assert.Equal("Alpha", rig.Menu.ownSongTitle!.text);
        rig.Tap(MenuRig.ButtonIn(rig.Menu.ownSongPanel.transform, "AdjustBeat"));
        Assert.True(Panel.isOpen);
        Assert.False(rig.Menu.ownSongPanel.activeSelf);
    }

    private Button In(string name) => MenuRig.ButtonIn(Panel.panel.transform, name);

    [Fact]
    public void The_song_plays_with_a_click_on_each_landing_and_nudges_move_the_clicks_and_the_saved_landings_kept_after_a_restart_with_the_best()
    {
        var record = rig.Menu.songs[43];
        record.score = 12;
        Velquin.Game.Song.GameConfig.saveSongData(record);
        int[] imported = StoredLandings(song.BundlePath);

        OpenByMouse();
        // The primary control has the focus, like every dialog: Enter saves.
        Assert.Same(In("Save"), rig.Menu.eventSystem!.focused);
        Assert.True(Panel.source.isPlaying);

        // A click mixed into the song on every landing after the start; the light lit for each landing passed, in order.
        Assert.Equal(imported[1..], Panel.source.marks);
        rig.RunSeconds(3);
        var passed = imported.Where(l => l > 0 && l < Panel.source.timeAsDouble * Rate).ToArray();
        Assert.True(passed.Length >= 5, $"{passed.Length} landings passed");
        Assert.Equal(passed, Panel.clicked);

        rig.Tap(In("NudgePlus10"));
        rig.Tap(In("NudgePlus10"));
        rig.Tap(In("NudgeMinus1"));
        Assert.Equal("Offset +19 ms, 120.0 BPM, " + (imported.Length - 1) + " landings", Panel.readout!.text);
        int shift = (int)Math.Round(19 * Rate / 1000.0);
        Assert.Equal(imported.Skip(1).Select(l => l + shift), Panel.adjustment!.Landings.Skip(1));
        Assert.Equal(Panel.adjustment.Landings[1..], Panel.source.marks);
        Panel.clicked.Clear();
        rig.RunSeconds(2);
        Assert.NotEmpty(Panel.clicked);
        Assert.All(Panel.clicked, l => Assert.Contains(l - shift, imported));

        rig.Tap(In("Save"));
        Assert.False(Panel.isOpen);
        Assert.False(Panel.source.isPlaying);
        Assert.Null(Panel.source.marks);
        Assert.Equal(imported.Skip(1).Select(l => l + shift), StoredLandings(song.BundlePath).Skip(1));

        // After a restart: the song plays on the saved landings, its best and its place kept.
        rig.Dispose();
        rig = new MenuRig("http://127.0.0.1:9/", dir.Path, store);
        var again = rig.Row(43);
        Assert.Equal("Alpha", again.title!.text);
        Assert.Equal("12", again.score!.text);
        Assert.Equal(song.AssetName, rig.Menu.songs[43].assetName);
        rig.Tap(MenuRig.ButtonIn(again, "PlayArea"));
        rig.PumpUntil(() => rig.Menu.gameplayScript != null, "Alpha");
        var events = rig.scene.Music.events;
        Assert.Equal(imported.Length, events.Count);
        Assert.Equal(imported[5] + shift, events[5].startSample);
    }

    [Fact]
    public void Esc_and_Cancel_leave_the_bundle_as_it_was_and_Esc_never_asks_to_quit()
    {
        byte[] before = File.ReadAllBytes(song.BundlePath);
        OpenByMouse();
        rig.Tap(In("NudgePlus1"));
        rig.Tap(In("Halve"));
        Assert.True(Panel.adjustment!.Changed);
        rig.Key(Key.Escape);
        Assert.False(Panel.isOpen);
        Assert.False(Panel.source.isPlaying);
        Assert.False(rig.Menu.quitDialog!.activeSelf);
        Assert.True(rig.Menu.rootSongList!.activeSelf);
        Assert.Equal(before, File.ReadAllBytes(song.BundlePath));

        OpenByMouse();
        // Opened again, it starts from the saved landings, not from the change left behind.
        Assert.False(Panel.adjustment!.Changed);
        Assert.Equal("Offset 0 ms, 120.0 BPM, " + (Panel.adjustment.Landings.Length - 1) + " landings", Panel.readout!.text);
        rig.Tap(In("Double"));
        rig.Tap(In("Cancel"));
        Assert.Equal(before, File.ReadAllBytes(song.BundlePath));

        // The song's dialog also leads to its practice, which its row's Edit control covers.
        rig.Tap(MenuRig.ButtonIn(rig.Row(43), "Edit"));
        rig.Tap(MenuRig.ButtonIn(rig.Menu.ownSongPanel!.transform, "Practice"));
        Assert.True(rig.Menu.practicePanel!.activeSelf);
        Assert.Equal("Alpha", rig.Menu.practiceTitle!.text);
        rig.Tap(MenuRig.ButtonIn(rig.Menu.practicePanel.transform, "From40At100"));
        rig.PumpUntil(() => rig.Menu.gameplayScript != null, "the practice of Alpha");
        Assert.NotNull(rig.Menu.practice);
    }

    [Fact]
    public void Keys_and_the_pad_reach_it_and_eight_taps_lay_the_beat_from_there_and_a_short_run_of_taps_is_refused()
    {
        int[] imported = StoredLandings(song.BundlePath);
        var pad = new ScriptedGamepad();
        rig.World.UiInput.Gamepad = pad;
        rig.Menu.scrollRect!.Select(43);
        rig.host.RunFrame();
        // E on the chosen own row: the Edit dialog, "Adjust beat" focused; the pad's A presses it.
        rig.Key(Key.E);
        Assert.True(rig.Menu.ownSongPanel!.activeSelf);
        Assert.Same(MenuRig.ButtonIn(rig.Menu.ownSongPanel.transform, "AdjustBeat"), rig.Menu.eventSystem!.focused);
        pad.state.held = PadButtons.A;
        rig.host.RunFrame();
        pad.state.held = PadButtons.None;
        rig.host.RunFrame();
        Assert.True(Panel.isOpen);

        // A click on Tap is one tap (taken at its press, not again at its release).
        rig.Tap(In("Tap"));
        rig.RunSeconds(0.2);
        Assert.Equal("Taps: 1 of 8", Panel.message!.text);
        rig.RunSeconds(2.5);

        // Five taps, then a pause: refused in one line, nothing changed.
        rig.RunSeconds(1.0);
        for (int i = 0; i < 5; i++)
        {
            rig.Key(Key.T);
            rig.RunSeconds(0.45);
        }
        Assert.Equal("Taps: 5 of 8", Panel.message!.text);
        rig.RunSeconds(2.5);
        Assert.Equal("Only 5 taps: tap 8 beats in a row", Panel.message.text);
        Assert.False(Panel.adjustment!.Changed);

        // Eight taps on the half beats, a quarter of a second after the clicks: the beat is laid there from the first tap on.
        double click = 0.3;
        double next = Math.Ceiling((Panel.source.timeAsDouble - click) / 0.5) * 0.5 + click + 0.25;
        var tapped = new List<double>();
        for (int i = 0; i < 8; i++)
        {
            double at = next + i * 0.5;
            while (Panel.source.timeAsDouble < at) rig.host.RunFrame();
            tapped.Add(Panel.source.timeAsDouble);
            rig.keys.Press(Key.T);
            rig.host.RunFrame();
            rig.keys.Release(Key.T);
        }
        Assert.StartsWith("Laid from 0:", Panel.message.text);
        var landings = Panel.adjustment!.Landings;
        var after = landings.Where(l => l >= (tapped[0] - 0.1) * Rate).ToArray();
        Assert.True(after.Length > 20);
        // Each on the half beat, as late as the taps were: the key is read a frame or two after it (at 60 frames a second).
        for (int k = 0; k < 12; k++)
            Assert.InRange(after[k] / (double)Rate - (next + k * 0.5), -0.001, 2.2 / 60);
        Assert.Equal(imported.Where(l => l > 0 && l < (tapped[0] - 0.3) * Rate), landings.Where(l => l > 0 && l < (tapped[0] - 0.3) * Rate));

        // B backs out: the bundle keeps the landings it had.
        pad.state.held = PadButtons.B;
        rig.host.RunFrame();
        pad.state.held = PadButtons.None;
        rig.host.RunFrame();
        Assert.False(Panel.isOpen);
        Assert.Equal(imported, StoredLandings(song.BundlePath));
    }

    [Fact]
    public void Taps_a_little_off_the_tempo_are_followed_on_the_songs_clicks_to_its_end_where_the_tapped_grid_would_drift()
    {
        rig.Menu.beatFollower = clip => BeatFollower.Of(clip).Follow;
        OpenByMouse();
        rig.PumpUntil(() => Panel.canFollow, "the follower");
        // Eight taps from the click at 10.3 s, 0.6 % slow and up to 15 ms off each click: followed,
        // every landing to the end lies within 5 ms of its click (the import's own precision on clicks).
        double[] jitter = [0.015, -0.01, 0.005, -0.015, 0.01, 0.0, -0.005, 0.012];
        var taps = jitter.Select((j, k) => 10.3 + k * 0.503 + j).ToArray();
        foreach (double t in taps) Panel.TapAt(t);
        Assert.StartsWith("Followed from 0:10.3", Panel.message!.text);

        var after = Panel.adjustment!.Landings.Where(l => l >= 10.0 * Rate).ToArray();
        Assert.True(after.Length >= 38, $"{after.Length} landings from the taps on");
        for (int k = 0; k < after.Length; k++)
            Assert.InRange(after[k] / (double)Rate - (10.3 + k * 0.5), -0.005, 0.005);

        // The same taps without the song: the tapped grid, some 0.1 s off the clicks by the end.
        var grid = new BeatAdjustment(StoredLandings(song.BundlePath), Rate, 30 * Rate);
        Assert.Null(grid.Retrack(taps));
        Assert.True(grid.Landings[^1] / (double)Rate - (10.3 + (grid.Landings.Count(l => l >= 10.0 * Rate) - 1) * 0.5) > 0.05);
    }
}
