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
}
