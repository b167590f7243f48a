using Velquin.Content.Packaging;
using Velquin.Content;
using Velquin.Game.Config;
using Velquin.Game.Song;

namespace Velquin.Bench;

/// <summary>The catalogue's downloadable songs built as the content server serves them, left in a folder as a finished download leaves them.</summary>
internal static class DownloadCacheFolder
{
    /// <summary>Writes each downloadable row's encrypted bundle into <paramref name="dir"/> under its event id.</summary>
    public static void Fill(IEnumerable<SongDataModel> rows, VelquinSettings settings, string dir) =>
        Parallel.ForEach(rows.Where(r => !r.isLocal), row =>
            File.WriteAllBytes(Path.Combine(dir, row.eventID), SongContent.BuildEncryptedBundle(row, settings.bundlePassword, settings.BundleSalt)));
}
