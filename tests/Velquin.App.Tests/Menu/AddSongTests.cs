/*
 * Drives the song chooser through a whole menu: files are laid out in a temporary music folder,
 * taps and keys are sent to the rig, and frames are run by hand. The constructor stores the music
 * folder as the remembered one, so opening the chooser lands there, and imports write to a second
 * folder that SongLibrary.List reads back. An import goes on while frames run, so a test pumps
 * frames until isImporting turns false before it looks at the new row or the message box. The last
 * two tests leave the menu out and call the music folder lookup and the importer directly.
 */
using Velquin.App.Desktop;
using Velquin.Engine;
using Velquin.Game.Menu;
using Velquin.Game.Song;

namespace Velquin.App.Tests.Menu;

/// <summary>"Add a song": the chooser walks a folder of the player's and imports the file chosen beside the frame.</summary>
public sealed class AddSongTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly TempFolder music = new();
    private readonly PreferenceStore store = new();
    private readonly MenuRig rig;

    /// <summary>
    /// The folder is stored before the rig is built on the same store, and the importer is replaced
    /// so that songs land in the data folder the tests list.
    /// </summary>
    public AddSongTests()
    {
        store.SetString(SongFileChooser.FolderKey, music.Path);
        rig = new MenuRig("http://127.0.0.1:9/", data.Path, store);
        rig.Menu.importFile = DroppedSongs.Importer(data.Path);
    }

    /// <summary>
    /// The rig goes first because it was built on the data folder, which is disposed after it.
    /// </summary>
    public void Dispose()
    {
        rig.Dispose();
        data.Dispose();
        music.Dispose();
    }

    private SongFileChooser Chooser => rig.Menu.songFileChooser!;

    /// <summary>
    /// Creating a folder that already exists does nothing, so a test may call this twice for one
    /// name, as with "alpha", just to get its full path.
    /// </summary>
    private string Folder(string name) => Directory.CreateDirectory(music.File(name)).FullName;

    private void OpenChooser() => rig.Tap(MenuRig.ButtonIn(rig.Menu.rootSongList!.transform, "AddSong"));

    /// <summary>The names on the chooser's rows that show, top to bottom.</summary>
    private List<string> ShownNames()
    {
        // A row without a cell is skipped, so the result matches the entries only while the whole
        // list has cells.
        var list = Chooser.list!;
        var names = new List<string>();
        for (int i = 0; i < list.totalCount; i++)
            if (list.GetCell(i)?.GetComponent<SongFileRow>() is { } row) names.Add(row.label!.text);
        return names;
    }

    /// <summary>
    /// Selecting the entry and running a frame makes sure its row has a cell to tap, wherever it is
    /// in the list. The name must match a listed entry exactly, case included, since FindIndex
    /// gives -1 otherwise.
    /// </summary>
    private Button EntryButton(string name)
    {
        int at = Chooser.entries.FindIndex(e => e.name == name);
        Chooser.list!.Select(at);
        rig.host.RunFrame();
        return Chooser.list.GetCell(at)!.GetComponent<Button>()!;
    }

    [Fact]
    public void The_chooser_lists_folders_first_then_only_audio_files_and_opens_folders_by_click_and_Enter_and_goes_Up()
    {
        // The files hold a single byte because this test only lists them and never imports one.
        Folder("Zeta");
        Folder("alpha");
        Folder(".cache");
        File.WriteAllBytes(Path.Combine(Folder("alpha"), "inner.wav"), [1]);
        foreach (var name in new[] { "Track 10.wav", "track 2.OGG", "b.mp3", "Live.FLAC", "notes.txt", ".hidden.wav", "cover.jpg" })
            File.WriteAllBytes(music.File(name), [1]);

        OpenChooser();
        Assert.True(Chooser.isOpen);
        Assert.Equal(music.Path, Chooser.folder);
        // Case is ignored and digits compare as numbers, so "track 2" comes before "Track 10",
        // where a plain text order would put 10 first. Extensions match in capitals too, while dot
        // names, the text file and the picture are left out.
        Assert.Equal(["alpha", "Zeta", "b.mp3", "Live.FLAC", "track 2.OGG", "Track 10.wav"], ShownNames());
        Assert.Equal([true, true, false, false, false, false], Chooser.entries.Select(e => e.isFolder));

        rig.Tap(EntryButton("alpha"));
        Assert.Equal(Path.Combine(music.Path, "alpha"), Chooser.folder);
        Assert.Equal(["inner.wav"], ShownNames());

        rig.Tap(MenuRig.ButtonIn(Chooser.panel.transform, "Up"));
        Assert.Equal(music.Path, Chooser.folder);
        Assert.Equal(0, Chooser.list!.selectedIndex); // the folder just left

        // Down moves from alpha at 0 to Zeta at 1, and Enter opens it.
        rig.Key(Key.Down);
        rig.Key(Key.Enter);
        Assert.Equal(Path.Combine(music.Path, "Zeta"), Chooser.folder);
        Assert.Empty(ShownNames());
        Assert.Equal(SongFileChooser.EmptyText, Chooser.messageText!.text);
        rig.Key(Key.Backspace);
        Assert.Equal(music.Path, Chooser.folder);
        // Backspace goes up as the Up button does, and again the folder just left is selected,
        // Zeta at 1.
        Assert.Equal(1, Chooser.list.selectedIndex);
        Assert.True(Chooser.isOpen);
    }

    [Fact]
    public void A_chosen_wav_is_imported_beside_the_frame_and_its_new_row_chosen_and_a_second_file_waits_its_turn()
    {
        File.WriteAllBytes(music.File("Gamma.wav"), MySongsTests.ClickTrack(0.45));
        File.WriteAllText(music.File("Broken.mp3"), "not a song");
        // The gate keeps the first import unfinished for as long as the test needs. The wait ends
        // after 30 seconds in any case, so a failed assertion cannot leave the import blocked for
        // good.
        var gate = new ManualResetEventSlim(false);
        // The real importer is kept in a local first; a lambda that read rig.Menu.importFile would
        // call itself.
        var import = rig.Menu.importFile!;
        rig.Menu.importFile = path => { gate.Wait(TimeSpan.FromSeconds(30)); return import(path); };

        OpenChooser();
        rig.Tap(EntryButton("Gamma.wav"));
        Assert.False(Chooser.isOpen);
        Assert.True(rig.Menu.isImporting);
        Assert.Equal("Adding \"Gamma\"\u2026", rig.Menu.importNotice!.text);
        Assert.True(rig.Menu.importSpinner!.activeSelf);

        // The analysis is held back: the game's frames go on meanwhile.
        long frame = rig.World.Time.frameCount;
        // At least 25 frames in half a second shows that the blocked import does not hold up the
        // frame loop. The list still has its 43 songs, as nothing has been added yet.
        rig.RunSeconds(0.5);
        Assert.True(rig.World.Time.frameCount >= frame + 25);
        Assert.Equal(43, rig.Menu.scrollRect!.totalCount);

        OpenChooser();
        // Home goes to the first entry, which is Broken.mp3 because B sorts before G. Enter then
        // queues it behind Gamma, which is still held at the gate.
        rig.Key(Key.Home);
        Assert.Equal("Broken.mp3", Chooser.entries[Chooser.list!.selectedIndex].name);
        rig.Key(Key.Enter);
        Assert.Equal(1, rig.Menu.waitingImportCount);
        Assert.Equal("Adding \"Gamma\"\u2026 (1 more)", rig.Menu.importNotice.text);

        // The gate stays set once opened, so the second import passes straight through. The pump
        // ends only when both are done, which is why the results of both can be checked after it.
        gate.Set();
        rig.PumpUntil(() => !rig.Menu.isImporting, "the imports");
        // Gamma makes 44 rows and takes index 43, the last. The broken file adds no row and does
        // not move the selection; it only raises the message box.
        Assert.Equal(44, rig.Menu.scrollRect.totalCount);
        Assert.Equal(43, rig.Menu.scrollRect.selectedIndex);
        Assert.Equal("Gamma", rig.Row(43).title!.text);
        Assert.Single(SongLibrary.List(data.Path));
        Assert.True(rig.Menu.msgBox!.activeSelf);
        Assert.StartsWith("\"Broken.mp3\" cannot be added: ", rig.Menu.msgText!.text);
        Assert.Equal(MenuController.AddSongHintText, rig.Menu.importNotice.text);
        Assert.False(rig.Menu.importSpinner.activeSelf);
        Assert.Equal(music.Path, store.GetString(SongFileChooser.FolderKey));
    }

    [SkippableFact]
    public void A_flac_file_is_listed_and_imported_by_click_and_by_its_typed_path_and_the_footer_offers_flac()
    {
        Skip.IfNot(Velquin.Content.Import.SongImporter.FlacAvailable, "the FLAC library (libFLAC) is not installed");
        // 24-bit stereo clicks at 110 BPM titled "Flac Clicks" (the importer's own fixture).
        string fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "clicks-110.flac");
        File.Copy(fixture, music.File("Clicks.flac"));
        // The second copy sits in a subfolder with its extension in capitals, so it is reached by
        // path and not by a row.
        string typed = Path.Combine(Folder("deeper"), "Again.FLAC");
        File.Copy(fixture, typed);
        Assert.Contains("FLAC", MenuController.AddSongHintText);
        Assert.Equal(MenuController.AddSongHintText, rig.Menu.importNotice!.text);

        OpenChooser();
        Assert.Equal(["deeper", "Clicks.flac"], ShownNames());
        rig.Tap(EntryButton("Clicks.flac"));
        Assert.False(Chooser.isOpen);
        // The notice uses the file name, while the finished row below shows the title stored
        // inside the file.
        Assert.Equal("Adding \"Clicks\"\u2026", rig.Menu.importNotice.text);
        rig.PumpUntil(() => !rig.Menu.isImporting, "the import of Clicks.flac");
        // The message text is passed along so that a failed import reports its reason in the test
        // output.
        Assert.False(rig.Menu.msgBox!.activeSelf, rig.Menu.msgText?.text);
        Assert.Equal(44, rig.Menu.scrollRect!.totalCount);
        Assert.Equal("Flac Clicks", rig.Row(43).title!.text);

        // The same audio by its typed path (a name in capitals): imported again, as the same song.
        OpenChooser();
        rig.keys.Type("/");
        rig.host.RunFrame();
        // Backspace removes the slash that opened the box, because the full path typed next brings
        // its own.
        rig.Key(Key.Backspace);
        rig.keys.Type(typed);
        rig.host.RunFrame();
        rig.Key(Key.Enter);
        Assert.False(Chooser.isOpen);
        rig.PumpUntil(() => !rig.Menu.isImporting, "the import of Again.FLAC");
        Assert.False(rig.Menu.msgBox.activeSelf, rig.Menu.msgText?.text);
        // Two imports of the same audio under different file names leave one song in the library,
        // not two.
        var song = Assert.Single(SongLibrary.List(data.Path));
        Assert.Equal("Flac Clicks", song.name);
    }

    [Fact]
    public void A_folder_that_is_gone_when_opened_gives_one_line_in_the_panel_and_Esc_closes_the_chooser_not_the_game()
    {
        string gone = Folder("Gone");
        // The keys reach "Add a song" too: Tab through the song list's buttons, then Enter.
        for (int i = 0; i < 5 && rig.Menu.eventSystem!.focused?.gameObject.name != "AddSong"; i++) rig.Key(Key.Tab);
        rig.Key(Key.Enter);
        Assert.True(Chooser.isOpen);
        // The button is fetched while the folder still exists and the folder is deleted
        // afterwards, so the tap lands on a row whose folder has gone since it was listed.
        var button = EntryButton("Gone");
        Directory.Delete(gone);

        rig.Tap(button);
        Assert.True(Chooser.isOpen);
        // The chooser still moves to the missing folder, showing an empty list and the message in
        // place of rows.
        Assert.Equal(gone, Chooser.folder);
        Assert.Equal(0, Chooser.list!.totalCount);
        Assert.True(Chooser.messageText!.gameObject.activeSelf);
        Assert.Equal("This folder is no longer there", Chooser.messageText.text);

        rig.Key(Key.Escape);
        Assert.False(Chooser.isOpen);
        Assert.False(rig.World.QuitRequested);
        Assert.True(rig.Menu.rootSongList!.activeSelf);

        // A remembered folder that is gone opens the default one.
        store.SetString(SongFileChooser.FolderKey, gone);
        // The default is pointed at the test's folder so that the result does not depend on the
        // machine's own music folder. That folder is empty by now, as Gone was its only entry.
        Chooser.defaultFolder = () => music.Path;
        OpenChooser();
        Assert.Equal(music.Path, Chooser.folder);
        Assert.Empty(ShownNames());
    }

    [Fact]
    public void The_path_box_takes_a_typed_or_pasted_folder_or_file_and_Esc_leaves_the_box_first()
    {
        string deep = Directory.CreateDirectory(Path.Combine(music.Path, "Albums", "Live")).FullName;
        File.WriteAllBytes(Path.Combine(deep, "Encore.wav"), MySongsTests.ClickTrack(0.45));
        OpenChooser();

        // "/" begins a path; the list's keys (Space, Enter on a row) are the box's while it is typed into.
        rig.keys.Type("/");
        rig.host.RunFrame();
        Assert.True(Chooser.isTypingPath);
        rig.Key(Key.Backspace);
        rig.keys.Type(deep + "/");
        rig.host.RunFrame();
        rig.Key(Key.Enter);
        Assert.False(Chooser.isTypingPath);
        // The folder is kept as typed, trailing slash included, so the comparison needs the slash
        // too.
        Assert.Equal(deep + "/", Chooser.folder);
        Assert.Equal(["Encore.wav"], ShownNames());

        // A path that leads nowhere says so and stays in the box; Esc leaves the box, then the chooser.
        rig.Tap(MenuRig.ButtonIn(Chooser.panel.transform, "PathBox"));
        rig.keys.Type("nowhere");
        rig.host.RunFrame();
        // A failed Enter keeps the box open with the message, whereas opening a folder above
        // closed it.
        rig.Key(Key.Enter);
        Assert.True(Chooser.isTypingPath);
        Assert.Equal(SongFileChooser.NoSuchPathText, Chooser.messageText!.text);
        rig.Key(Key.Escape);
        Assert.False(Chooser.isTypingPath);
        Assert.True(Chooser.isOpen);
        Assert.False(rig.Menu.quitDialog!.activeSelf);

        // A pasted file is imported.
        Chooser.clipboard = () => Path.Combine(deep, "Encore.wav") + "\n";
        // The box was closed by Esc above, so this also shows that pasting works straight from the
        // list.
        rig.keys.Hold(Key.Control);
        rig.keys.Press(Key.V);
        rig.keys.Release(Key.Control);
        rig.RunSeconds(0.1);
        // The line break at the end of the clipboard text is dropped, otherwise the path would
        // name no file.
        Assert.Equal(Path.Combine(deep, "Encore.wav"), Chooser.typedPath);
        rig.Key(Key.Enter);
        Assert.False(Chooser.isOpen);
        rig.PumpUntil(() => !rig.Menu.isImporting, "the import of Encore");
        Assert.Equal("Encore", rig.Row(43).title!.text);
    }

    [Fact]
    public void Typing_the_first_letters_of_a_name_chooses_its_entry_and_Home_and_Music_go_there()
    {
        foreach (var name in new[] { "Bach.wav", "Beatles.wav", "Brahms.mp3", "Chopin.ogg", "Debussy.wav" })
            File.WriteAllBytes(music.File(name), [1]);
        Folder("Blues");
        OpenChooser();
        string Chosen() => Chooser.entries[Chooser.list!.selectedIndex].name;

        // Letters typed together form one prefix: "br" passes over Blues, Bach and Beatles to
        // reach Brahms.
        rig.keys.Type("br");
        rig.host.RunFrame();
        Assert.Equal("Brahms.mp3", Chosen());
        rig.keys.Type("c");
        rig.host.RunFrame();
        Assert.Equal("Brahms.mp3", Chosen()); // "brc": nothing begins so, the choice stays
        // Waiting longer than JumpPause drops the letters typed so far. Without it the next key
        // would extend "brc" and match nothing.
        rig.RunSeconds(SongFileChooser.JumpPause + 0.1);
        rig.keys.Type("C");
        rig.host.RunFrame();
        Assert.Equal("Chopin.ogg", Chosen());
        rig.RunSeconds(SongFileChooser.JumpPause + 0.1);
        // The same letter again walks the entries that begin with it: folders first.
        foreach (var expected in new[] { "Blues", "Bach.wav", "Beatles.wav" })
        {
            // Only one frame passes between the presses, well within the pause, yet "b" repeated
            // steps to the next match and is not read as the prefix "bb".
            rig.keys.Type("b");
            rig.host.RunFrame();
            Assert.Equal(expected, Chosen());
        }

        // These folders are made after the chooser opened and are reached only through the
        // replaced lookups, so the machine's real home is not touched.
        string home = Folder("Home");
        string tunes = Folder("Tunes");
        Chooser.homeFolder = () => home;
        Chooser.musicFolder = () => tunes;
        rig.Tap(MenuRig.ButtonIn(Chooser.panel.transform, "Home"));
        Assert.Equal(home, Chooser.folder);
        rig.Tap(MenuRig.ButtonIn(Chooser.panel.transform, "Music"));
        Assert.Equal(tunes, Chooser.folder);
        Chooser.musicFolder = () => null;
        // Going Home again makes the chooser move once more after the lookup began to return null;
        // the Music button is then disabled.
        rig.Tap(MenuRig.ButtonIn(Chooser.panel.transform, "Home"));
        Assert.False(MenuRig.ButtonIn(Chooser.panel.transform, "Music").interactable);
    }

    /// <summary>
    /// Tunes counts only when the config names it: in the fourth case it exists but no config does,
    /// and the answer is null.
    /// </summary>
    [Theory]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Tunes\"", true, true, "Tunes")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Tunes\"", false, true, "Music")]   // named but gone: ~/Music
    [InlineData("XDG_MUSIC_DIR=\"$HOME/\"", true, true, "Music")]        // the home folder itself: no music folder of its own
    [InlineData(null, true, false, null)]
    [InlineData("# no music line", false, false, null)]
    public void The_music_folder_is_the_XDG_one_else_Music_in_home(string? line, bool tunesExists, bool musicExists, string? expected)
    {
        using var home = new TempFolder();
        string config = Directory.CreateDirectory(home.File("config")).FullName;
        // A null line writes no config file at all, which is a different case from a file without
        // a music entry.
        if (line != null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\n" + line + "\n");
        if (tunesExists) Directory.CreateDirectory(home.File("Tunes"));
        if (musicExists) Directory.CreateDirectory(home.File("Music"));

        string? found = AudioFolder.MusicFolder(home.Path, config);
        Assert.Equal(expected == null ? null : Path.Combine(home.Path, expected), found);
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    [InlineData("fifo")]
    public void A_device_or_a_fifo_named_as_a_song_is_refused_at_once_by_the_game_s_importer(string target)
    {
        // Windows has neither these devices nor mkfifo, so the cases end there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        // The name ends in .wav, so the refusal has to come from what the file is and not from its
        // extension.
        string song = music.File("x.wav");
        if (target == "fifo")
        {
            using var mk = System.Diagnostics.Process.Start("mkfifo", [song])!;
            mk.WaitForExit();
        }
        else
        {
            File.CreateSymbolicLink(song, target);
        }
        // /dev/zero and /dev/urandom never reach an end, and opening a fifo for reading waits for
        // a writer. A quick refusal therefore means the kind of file was checked before its
        // content was read.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var refused = Assert.Throws<InvalidDataException>(() => DroppedSongs.Importer(data.Path)(song));
        Assert.Contains("not a plain file", refused.Message, StringComparison.Ordinal);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
        Assert.Empty(SongLibrary.List(data.Path));
    }
}
