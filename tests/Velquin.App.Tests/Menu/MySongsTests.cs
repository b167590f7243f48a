/*
 * Drives the song menu through a MenuRig and checks how imported songs are listed, played, scored,
 * deleted and added by a file drop. The constructor imports two click tracks before it builds the
 * rig, so the menu starts with 43 catalogue rows (0 to 42), then Alpha at 43 and Beta at 44. The
 * tests act with taps, keys and frames, then read the menu's state, the files on disk and
 * SongLibrary.List. The folder and the preference store outlive a rig, which lets a test replace
 * the rig and look for what was kept.
 */
using Velquin.Content.Import;
using Velquin.Content.Packaging;
using Velquin.Engine;
using Velquin.Game.Song;

namespace Velquin.App.Tests.Menu;

/// <summary>The player's imported songs under "My songs": after the catalogue, played, scored, kept and deleted.</summary>
public sealed class MySongsTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly PreferenceStore store = new();
    /// <summary>
    /// Not readonly, because the restart test disposes it and builds another; Dispose releases
    /// whichever one is current.
    /// </summary>
    private MenuRig rig;
    private readonly ImportResult[] imported;

    public MySongsTests()
    {
        // Field initialisers have run by now, so Import can already use dir. Periods of 0.48 and
        // 0.5 seconds are 125 and 120 beats a minute.
        imported = [Import("Alpha.wav", 0.48), Import("Beta.wav", 0.5)];
        rig = new MenuRig("http://127.0.0.1:9/", dir.Path, store);
    }

    public void Dispose()
    {
        rig.Dispose();
        dir.Dispose();
    }

    /// <summary>A click track with a beat every <paramref name="period"/> seconds, imported as the player would.</summary>
    private ImportResult Import(string file, double period) =>
        SongImporter.Import(ClickTrack(period), file, null, dir.Path);

    /// <summary>
    /// Builds 30 seconds of mono silence with a short decaying 2 kHz click at 0.3 s and then at
    /// every period; with 0.5 the clicks start at samples 13230, 35280 and so on.
    /// </summary>
    internal static byte[] ClickTrack(double period)
    {
        const int rate = 44100;
        var samples = new short[30 * rate];
        // Stopping before 29.9 s leaves at least about 4400 samples after the last click starts,
        // so its 180 samples stay inside the array.
        for (double t = 0.3; t < 29.9; t += period)
        {
            int at = (int)Math.Round(t * rate);
            // The peak stays under 16000, which fits a short, and the envelope has dropped to
            // about a twentieth by the last sample.
            for (int j = 0; j < 180; j++) samples[at + j] = (short)(16000 * Math.Exp(-j / 60.0) * Math.Sin(2 * Math.PI * 2000 * j / rate));
        }
        return WavWriter.Write(samples, 1, rate);
    }

    private sealed class Drops : IFileDropSource
    {
        public readonly List<string> pending = new();

        public IReadOnlyList<string> TakeDropped()
        {
            // The copy is taken before the clear, so the caller keeps its paths and each drop is
            // handed over once.
            var taken = pending.ToArray();
            pending.Clear();
            return taken;
        }
    }

    /// <summary>The row's "Edit" control, then the dialog's "Delete".</summary>
    private void DeleteFromRow(int idx)
    {
        rig.Tap(MenuRig.ButtonIn(rig.Row(idx), "Edit"));
        Assert.True(rig.Menu.ownSongPanel!.activeSelf);
        rig.Tap(MenuRig.ButtonIn(rig.Menu.ownSongPanel.transform, "Delete"));
        // The panel closes here but the file still exists: the caller has to answer the confirm
        // dialog before anything is removed.
        Assert.False(rig.Menu.ownSongPanel.activeSelf);
    }

    /// <summary>
    /// A missing object counts as hidden, so a row that has no such control passes the negative
    /// checks.
    /// </summary>
    private static bool Shown(GameObject? g) => g != null && g.activeSelf;

    [Fact]
    public void Imported_songs_follow_the_catalogue_and_only_they_have_the_tag_and_edit_control()
    {
        var list = rig.Menu.scrollRect!;
        Assert.Equal(45, list.totalCount);
        Assert.Equal(43, rig.Menu.catalogueCount);
        Assert.Equal("Faded", rig.Menu.songs[0].name);

        var first = rig.Row(43);
        // The number shown is one-based: row index 43 reads "44".
        Assert.Equal("44", first.order!.text);
        Assert.Equal("Alpha", first.title!.text);
        Assert.True(Shown(first.mySongsHeader));
        Assert.True(Shown(first.editControl));
        Assert.True(first.unlockUI!.gameObject.activeSelf);
        var second = rig.Row(44);
        Assert.Equal("Beta", second.title!.text);
        // The header belongs to the first imported row only, while the edit control is on both.
        Assert.False(Shown(second.mySongsHeader));
        Assert.True(Shown(second.editControl));

        var catalogueRow = rig.Row(42);
        Assert.False(Shown(catalogueRow.mySongsHeader));
        Assert.False(Shown(catalogueRow.editControl));
        Assert.Equal(43, rig.Menu.songs.Count(s => !SongLibrary.IsLibrarySong(s)));
    }

    [Fact]
    public void A_library_song_plays_from_its_row_and_keeps_its_best_and_stars_after_a_restart()
    {
        var row = rig.Row(43);
        rig.Tap(MenuRig.ButtonIn(row, "PlayArea"));
        rig.PumpUntil(() => rig.Menu.gameplayScript != null, "Alpha");
        Assert.Equal("Alpha", rig.Menu.selectedSong?.name);

        rig.Menu.gameplayScript!.score = 9;
        rig.scene.Music.lastestPlayTime = rig.scene.Music.audioLength * 0.35f; // one star
        rig.Menu.showGameOver();
        Assert.Equal("9", rig.Menu.score!.text);

        // Its leaderboard keeps the run, apart from every other song's.
        rig.Tap(MenuRig.ButtonIn(rig.Menu.rootGameOver!.transform, "Home"));
        rig.Tap(MenuRig.ButtonIn(rig.Row(43), "Leaderboard"));
        // The leaderboard hangs beside the song list, not under it, so the search starts from the
        // list's parent.
        var board = rig.Menu.rootSongList!.transform.parent!.Find("Leaderboard")!.Find("Card")!;
        Assert.Equal("Alpha", board.Find("Title")!.GetComponent<Text>()!.text);
        Assert.False(board.Find("Empty")!.gameObject.activeSelf);
        Assert.Matches(@"^ 1\s+9\s", board.Find("Run0")!.GetComponent<Text>()!.text);

        // The old rig is closed before a new one opens on the same folder and store, so the score
        // and star checked below can only come from what was kept there.
        rig.Dispose();
        rig = new MenuRig("http://127.0.0.1:9/", dir.Path, store);
        var again = rig.Row(43);
        Assert.Equal("Alpha", again.title!.text);
        Assert.Equal("9", again.score!.text);
        Assert.Equal(1, again.archivements.Count(i => i.color == again.starLight.color));
    }

    [Fact]
    public void Delete_removes_the_file_and_the_row_and_the_next_song_moves_up()
    {
        // Read before the deletion, since index 43 belongs to Beta afterwards.
        string alphaPath = rig.Menu.songs[43].localPath!;
        Assert.True(File.Exists(alphaPath));

        DeleteFromRow(43);
        // The loss is named first; Esc keeps the song.
        Assert.True(rig.Menu.confirmDialog!.activeSelf);
        Assert.StartsWith("Delete \"", rig.Menu.confirmText!.text);
        Assert.EndsWith("This cannot be undone.", rig.Menu.confirmText.text);
        rig.Key(Key.Escape);
        Assert.True(File.Exists(alphaPath));
        DeleteFromRow(43);
        rig.Key(Key.Enter);

        Assert.False(File.Exists(alphaPath));
        Assert.Null(rig.Menu.selectedSong);
        Assert.Equal(44, rig.Menu.scrollRect!.totalCount);
        Assert.Equal("Beta", rig.Row(43).title!.text);
        // The header has to move to Beta, which is now the first imported row.
        Assert.True(Shown(rig.Row(43).mySongsHeader));
        Assert.Single(SongLibrary.List(dir.Path));

        // Row 43 is Beta by now. This time the pointer confirms instead of Enter, and the list
        // shrinks to the bare catalogue.
        DeleteFromRow(43);
        rig.Tap(MenuRig.ButtonIn(rig.Menu.confirmDialog.transform, "Yes"));
        Assert.Equal(43, rig.Menu.scrollRect.totalCount);
        Assert.Empty(SongLibrary.List(dir.Path));
        Assert.Equal("Faded", rig.Row(0).title!.text);
    }

    [Fact]
    public void A_file_dropped_on_the_song_list_is_imported_beside_the_frame_and_chosen_and_a_file_that_is_not_audio_is_refused_in_one_line()
    {
        var drops = new Drops();
        rig.World.FileDrops = drops;
        rig.Menu.importFile = Velquin.App.Desktop.DroppedSongs.Importer(dir.Path);
        // The source lies in the library's own folder, yet the counts below (46 rows, 3 library
        // songs) require that it is not listed a second time beside its import.
        string gamma = Path.Combine(dir.Path, "Gamma.wav");
        File.WriteAllBytes(gamma, ClickTrack(0.45));
        drops.pending.Add(gamma);
        // One frame is enough to take the drop and show the notice; the import may last longer, so
        // the test pumps until isImporting clears.
        rig.host.RunFrame();
        Assert.Equal("Adding \"Gamma\"\u2026", rig.Menu.importNotice!.text);
        rig.PumpUntil(() => !rig.Menu.isImporting, "the import of Gamma");

        Assert.Equal(46, rig.Menu.scrollRect!.totalCount);
        Assert.Equal(45, rig.Menu.scrollRect.selectedIndex);
        Assert.Equal("Gamma", rig.Row(45).title!.text);
        Assert.False(rig.Menu.msgBox!.activeSelf);

        string notes = Path.Combine(dir.Path, "notes.txt");
        File.WriteAllText(notes, "not a song");
        drops.pending.Add(notes);
        rig.PumpUntil(() => rig.Menu.msgBox!.activeSelf, "the refusal of notes.txt");

        Assert.True(rig.Menu.msgBox.activeSelf);
        Assert.StartsWith("\"notes.txt\" cannot be added: ", rig.Menu.msgText!.text);
        Assert.DoesNotContain('\n', rig.Menu.msgText.text);
        // A refusal leaves both the list and the library as they were after Gamma.
        Assert.Equal(46, rig.Menu.scrollRect.totalCount);
        Assert.Equal(3, SongLibrary.List(dir.Path).Count);
    }
}
