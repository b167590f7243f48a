using System.Globalization;
using Velquin.Content.Import;
using Velquin.Engine;

namespace Velquin.ContentTools;

/// <summary>
/// Imports an MP3, OGG Vorbis, FLAC or WAV file into the song library of the game's data folder
/// (see docs/import.md). A file that cannot become a song is refused with one line.
/// </summary>
internal sealed class ImportCommand : IContentCommand
{
    private const string TitleOption = "--title";
    private const string DataDirOption = "--data-dir";

    public string Name => "import";
    public string Usage => $"{Program.Name} import FILE [{TitleOption} T] [{DataDirOption} DIR]";
    public string Summary => "track the beats of an MP3, OGG, FLAC or WAV file and add it to the game's song library";

    public int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandArguments.Parse(args, [TitleOption, DataDirOption]);
        parsed.RequirePositionals("FILE");
        string file = parsed.Positionals[0];
        string? title = parsed.Value(TitleOption);
        if (title != null && Id3Tags.Clean(title) == null) throw new UsageException($"{TitleOption} is empty");
        string dataDir = parsed.Value(DataDirOption) ?? AppFolders.Resolve("Velquin").DataDirectory;

        var info = new FileInfo(file);
        if (!info.Exists) throw new CommandFailedException($"{file}: no such file");
        if (info.Length > AudioFileDecoder.MaxFileBytes)
            throw new CommandFailedException($"{file}: the file is larger than {AudioFileDecoder.MaxFileBytes >> 20} MiB");
        FileStream stream;
        // Only a plain file, read no further than the bound: a device or a FIFO is refused at once.
        try { stream = RegularFile.OpenRead(file, AudioFileDecoder.MaxFileBytes); }
        catch (IOException e) { throw new CommandFailedException($"{file}: {e.Message}"); }
        NativeDecoder.Quiet();
        ImportResult result;
        try
        {
            // Read a block at a time as the import streams; the file is never held whole.
            using var buffered = new BufferedStream(stream, 1 << 16);
            result = SongImporter.Import(buffered, info.Name, title, dataDir);
        }
        catch (ImportRefusedException e)
        {
            throw new CommandFailedException($"{file}: {e.Message}");
        }
        catch (IOException e)
        {
            throw new CommandFailedException($"{file}: {e.Message}");
        }
        if (result.AlreadyThere)
        {
            stdout.WriteLine($"\"{result.Title}\" is already in the library ({result.BundlePath})");
            return 0;
        }
        var b = result.Beats!;
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"imported \"{result.Title}\": {b.Bpm:0.0} BPM, {result.Events} landings over {result.Seconds:0.0} s, the first at {result.FirstLandingSeconds:0.000} s ({result.BundlePath})"));
        return 0;
    }
}
