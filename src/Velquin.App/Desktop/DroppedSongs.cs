using Velquin.Content.Import;
using Velquin.Engine;

namespace Velquin.App.Desktop;

/// <summary>How the game imports a file dropped onto its window: as <c>velquin-content import</c> does, into the data folder's library.</summary>
public static class DroppedSongs
{
    private const long LargestFile = 512L * 1024 * 1024;

    /// <summary>The importer for <see cref="Velquin.Game.Menu.MenuController.importFile"/>; a refusal becomes an <see cref="InvalidDataException"/>.</summary>
    public static Func<string, string> Importer(string dataDirectory) => path =>
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new InvalidDataException("it is not a file");
        if (info.Length > LargestFile) throw new InvalidDataException("it is larger than 512 MiB");
        FileStream stream;
        // Only a plain file, read no further than the bound: a device or a FIFO is refused at once.
        try { stream = RegularFile.OpenRead(path, LargestFile); }
        catch (IOException e) { throw new InvalidDataException(e.Message, e); }
        // Streamed as velquin-content imports: the file and its audio are never held whole, so an
        // import in the game's process holds the same few MB at any length of song.
        using var buffered = new BufferedStream(stream, 1 << 16);
        try { return SongImporter.Import(buffered, info.Name, null, dataDirectory).Title; }
        catch (ImportRefusedException e) { throw new InvalidDataException(e.Message, e); }
        catch (IOException e) { throw new InvalidDataException(e.Message, e); }
    };
}
