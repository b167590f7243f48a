using System.Globalization;
using Velquin.Engine;
using Velquin.Game.Menu;
using Velquin.Game.Song;

namespace Velquin.App.Commands;

/// <summary>Starts the menu as the game does and prints the diamonds and the song list it built.</summary>
public static class SongListing
{
    /// <summary>
    /// Brings the menu's root object to life in a world of its own, so the catalogue is built,
    /// the library of <paramref name="dataDirectory"/> follows it (rows 44 on) and the version
    /// check runs exactly as at the game's start.
    /// </summary>
    public static (MenuController menu, GameConfig config) StartMenu(string contentBaseUrl, string dataDirectory)
    {
        var world = new World();
        var root = new GameObject("Menu");
        var config = root.AddComponent<GameConfig>();
        var menu = root.AddComponent<MenuController>();
        menu.contentBaseUrl = contentBaseUrl;
        menu.dataDirectory = dataDirectory;
        world.Spawn(root);
        return (menu, config);
    }

    public static void Print(TextWriter output, GameConfig config, IReadOnlyList<SongDataModel> songs, bool withUrls)
    {
        output.WriteLine($"Diamonds: {config.GetTotalDiamonds().ToString(CultureInfo.InvariantCulture)}");
        var rows = new List<string[]>(songs.Count);
        for (int i = 0; i < songs.Count; i++)
        {
            var s = songs[i];
            var cells = new List<string>
            {
                (i + 1).ToString(CultureInfo.InvariantCulture),
                s.name,
                s.eventID,
                s.isLock ? "locked" : "unlocked",
                s.pointUnlock.ToString(CultureInfo.InvariantCulture),
                s.score.ToString(CultureInfo.InvariantCulture),
                Enum.IsDefined(s.archivementReach) ? s.archivementReach.ToString() : ((int)s.archivementReach).ToString(CultureInfo.InvariantCulture),
            };
            if (withUrls)
            {
                cells.Add(s.songUrl);
                cells.Add(s.trailerUrl);
            }
            rows.Add(cells.ToArray());
        }
        int columns = rows.Count == 0 ? 0 : rows[0].Length;
        var widths = new int[columns];
        foreach (var r in rows)
            for (int c = 0; c < columns; c++) widths[c] = Math.Max(widths[c], r[c].Length);
        // Numbers are right-aligned, words left-aligned; the last column is not padded.
        bool[] numeric = { true, false, false, false, true, true, false, false, false };
        foreach (var r in rows)
        {
            var parts = new string[columns];
            for (int c = 0; c < columns; c++)
                parts[c] = c == columns - 1 ? r[c] : numeric[c] ? r[c].PadLeft(widths[c]) : r[c].PadRight(widths[c]);
            output.WriteLine(string.Join("  ", parts));
        }
    }
}
