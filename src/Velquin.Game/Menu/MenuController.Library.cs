using Velquin.Engine;
using Velquin.Game.Song;

namespace Velquin.Game.Menu;

/// <summary>
/// The player's own songs: the library in the data folder, listed under "My songs" after the
/// catalogue's rows, played and scored like them, and deletable from the list.
/// </summary>
public sealed partial class MenuController
{
    /// <summary>The data folder whose library is listed; set by the scene (empty: no library).</summary>
    public string dataDirectory = "";

    /// <summary>How many rows the catalogue has; the library's rows follow them.</summary>
    public int catalogueCount;

    public const string MySongsText = "My songs";

    /// <summary>Whether row <paramref name="idx"/> is one of the player's own songs.</summary>
    public bool isLibraryRow(int idx) =>
        idx >= catalogueCount && idx < songs.Count && SongLibrary.IsLibrarySong(songs[idx]);

    /// <summary>
    /// Imports one audio file into the library and gives the song's title; set by the program
    /// (none: drops are not taken and "Add a song" says why). It is called on a thread of its own,
    /// one file at a time, never on the game's. A file that cannot become a song throws
    /// <see cref="InvalidDataException"/> (or an I/O error) with the reason.
    /// </summary>
    public Func<string, string>? importFile;

    /// <summary>"Add a song", its chooser and the footer's line for an import under way; set by the scene.</summary>
    public SongFileChooser? songFileChooser;
    public Text? importNotice;
    public GameObject? importSpinner;
    public GameObject? importIdleIcon;
    public Color importHintColor = Color.White;

    public const string AddSongText = "Add a song";
    public const string AddSongHintText = "Your own MP3, OGG, FLAC or WAV";

    private readonly Queue<string> waitingImports = new();
    private Task<string>? runningImport;
    private string runningImportPath = "";

    /// <summary>An import is being analysed, or its result waits for the song list to show.</summary>
    public bool isImporting => runningImport != null;

    /// <summary>Files that wait for the import under way to end.</summary>
    public int waitingImportCount => waitingImports.Count;

    /// <summary>Takes the files dropped onto the window: on the song list each is imported and its row chosen.</summary>
    private void takeDroppedFiles()
    {
        var drops = world!.FileDrops?.TakeDropped();
        if (drops == null || drops.Count == 0) return;
        if (importFile == null || rootSongList == null || !rootSongList.activeSelf)
        {
            Log.Info($"{drops.Count} dropped file(s) left alone: songs are added on the song list");
            return;
        }
        foreach (string path in drops) importSong(path);
    }

    /// <summary>
    /// Imports <paramref name="path"/> on a thread of its own and, when it is done and the song list
    /// shows, lists it under "My songs" with its row chosen; a refusal shows its reason in the error
    /// box. A file given while another is being imported waits for it (one import at a time).
    /// </summary>
    public void importSong(string path)
    {
        if (importFile == null) return;
        waitingImports.Enqueue(path);
        if (runningImport == null) startNextImport();
        showImportNotice();
    }

    private void startNextImport()
    {
        if (importFile == null || !waitingImports.TryDequeue(out var path)) return;
        var import = importFile;
        runningImportPath = path;
        runningImport = Task.Factory.StartNew(() => import(path), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Takes the result of the import under way once it is done, on the song list only (not in the middle of a run).</summary>
    private void takeImportResult()
    {
        var task = runningImport;
        if (task == null || !task.IsCompleted || rootSongList == null || !rootSongList.activeSelf) return;
        runningImport = null;
        finishImport(task, runningImportPath);
        startNextImport();
        showImportNotice();
    }

    // Apart from the check above, which runs every frame: the row search's closure is made only here.
    private void finishImport(Task<string> task, string path)
    {
        string title;
        try { title = task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            if (e is not (InvalidDataException or IOException or UnauthorizedAccessException))
                Log.Error($"Importing {path} failed: {e}");
            showErrorMsgBox($"\"{Path.GetFileName(path)}\" cannot be added: {AudioFolder.OneLine(e.Message)}");
            return;
        }
        reloadLibrary();
        int idx = songs.FindIndex(catalogueCount, s => s.name == title);
        if (idx >= 0) scrollRect?.Select(idx);
    }

    private void showImportNotice()
    {
        bool busy = runningImport != null;
        importSpinner?.SetActive(busy);
        importIdleIcon?.SetActive(!busy);
        if (importNotice == null) return;
        importNotice.color = busy ? Color.White : importHintColor;
        string name = Path.GetFileNameWithoutExtension(runningImportPath);
        if (name.Length > 24) name = name[..23] + "\u2026";
        importNotice.text = !busy ? AddSongHintText
            : waitingImports.Count == 0 ? $"Adding \"{name}\"\u2026"
            : $"Adding \"{name}\"\u2026 ({waitingImports.Count} more)";
    }

    /// <summary>Reads the library again and rebinds the list, keeping its scroll position.</summary>
    public void reloadLibrary()
    {
        if (songTrailerController != null && songTrailerController.indexSongPlaying >= catalogueCount) songTrailerController.Reset();
        songs.RemoveRange(catalogueCount, songs.Count - catalogueCount);
        if (dataDirectory.Length > 0) songs.AddRange(SongLibrary.List(dataDirectory));
        totalLevels = songs.Count;
        rebindList();
    }

    private void rebindList()
    {
        if (scrollRect != null)
        {
            float at = scrollRect.scrollPosition;
            scrollRect.totalCount = totalLevels;
            scrollRect.RefillCells(0);
            scrollRect.scrollPosition = at;
            scrollRect.Layout();
        }
        onRefreshRows?.Invoke();
    }

    private void appendLibrary()
    {
        catalogueCount = songs.Count;
        if (dataDirectory.Length > 0) songs.AddRange(SongLibrary.List(dataDirectory));
        totalLevels = songs.Count;
    }

    /// <summary>"Adjust beat" of the player's own songs, and the dialog of an own row's "Edit" control; set by the scene.</summary>
    public BeatAdjustPanel? beatAdjustPanel;

    /// <summary>
    /// Reads a song's audio and gives what follows its beat from a first beat and a beat's length
    /// (seconds) to its end; set by the program (none: eight taps lay the tapped grid as it is).
    /// Called on a thread of its own when "Adjust beat" opens.
    /// </summary>
    public Func<AudioClip, Func<double, double, double[]>>? beatFollower;
    public GameObject? ownSongPanel;
    public Text? ownSongTitle;
    private int ownSongIndex = -1;

    public const string EditText = "Edit";
    public const string AdjustBeatText = "Adjust beat";

    /// <summary>The own row's "Edit" control (or E, or the pad's Y, on the chosen row): Adjust beat, Practice, Delete or Close.</summary>
    public void openOwnSong(int idx)
    {
        if (!isLibraryRow(idx) || ownSongPanel == null) return;
        ownSongIndex = idx;
        if (ownSongTitle != null) ownSongTitle.text = songs[idx].name;
        ownSongPanel.SetActive(true);
    }

    public void closeOwnSong() => ownSongPanel?.SetActive(false);

    /// <summary>The dialog's "Adjust beat": the beat panel for its song.</summary>
    public void adjustOwnSongBeat()
    {
        closeOwnSong();
        if (isLibraryRow(ownSongIndex)) beatAdjustPanel?.Open(songs[ownSongIndex]);
    }

    /// <summary>The dialog's "Practice": the practice dialog for its song.</summary>
    public void practiceOwnSong()
    {
        closeOwnSong();
        if (isLibraryRow(ownSongIndex)) openPractice(songs[ownSongIndex], ownSongIndex);
    }

    /// <summary>The dialog's "Delete": asks first, naming the song and the best score that goes with it.</summary>
    public void deleteOwnSong()
    {
        closeOwnSong();
        if (!isLibraryRow(ownSongIndex)) return;
        var song = songs[ownSongIndex];
        int at = ownSongIndex;
        string loss = song.score > 0 ? $" and its best score of {song.score}" : "";
        askConfirm($"Delete \"{song.name}\"{loss}? This cannot be undone.", "Delete", () =>
        {
            if (at < songs.Count && ReferenceEquals(songs[at], song)) deleteLibrarySong(at);
        });
    }

    /// <summary>
    /// Removes the library song of row <paramref name="idx"/>: its bundle is deleted and the list
    /// shows the rows that remain. A file that cannot be deleted keeps its row, with a one-line message.
    /// </summary>
    public void deleteLibrarySong(int idx)
    {
        if (!isLibraryRow(idx)) return;
        var song = songs[idx];
        try
        {
            if (File.Exists(song.localPath)) File.Delete(song.localPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            showErrorMsgBox($"\"{song.name}\" cannot be deleted: {e.Message}");
            return;
        }
        if (songTrailerController != null && songTrailerController.indexSongPlaying >= idx) songTrailerController.Reset();
        songs.RemoveAt(idx);
        totalLevels = songs.Count;
        rebindList();
    }
}
