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
    /// (none: drops are not taken). A file that cannot become a song throws
    /// <see cref="InvalidDataException"/> (or an I/O error) with the reason.
    /// </summary>
    public Func<string, string>? importFile;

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
        foreach (string path in drops) importDropped(path);
    }

    /// <summary>Imports <paramref name="path"/> and shows it under "My songs"; a refusal shows its reason in the error box.</summary>
    public void importDropped(string path)
    {
        string title;
        try { title = importFile!(path); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            showErrorMsgBox($"\"{Path.GetFileName(path)}\" cannot be added: {e.Message}");
            return;
        }
        reloadLibrary();
        int idx = songs.FindIndex(catalogueCount, s => s.name == title);
        if (idx >= 0) scrollRect?.Select(idx);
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
