/*
 * Synthesises each catalogue row marked local and writes its audio and beat map into the folder
 * given by --out. Arguments are checked before the folder is created, so a usage error leaves the
 * disk untouched. Rows are then built and written one at a time, so a failure part-way leaves the
 * files of earlier rows in place.
 */
using System.Diagnostics;
using System.Globalization;
using Velquin.Content.Packaging;
using Velquin.Content;
using Velquin.Engine;
using Velquin.Game.Content;

namespace Velquin.ContentTools;

/// <summary>
/// Writes the songs the app carries itself (the catalogue's built-in rows) as
/// "NAME.beatmap.json" and "NAME.qoa" into one folder, normally src/Velquin.App/resources/mt.
/// </summary>
internal sealed class BuiltinsCommand : IContentCommand
{
    private const string OutOption = "--out";

    public string Name => "builtins";
    public string Usage => $"{Program.Name} builtins {OutOption} DIR";
    public string Summary => "synthesise the built-in songs into DIR (beat map and QOA audio each)";

    public int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandArguments.Parse(args, [OutOption]);
        if (parsed.Positionals.Count > 0) throw new UsageException("takes no plain arguments; every input is given by an option");
        string? dir = parsed.Value(OutOption);
        // Catches both a missing option and "--out=", which the parser stores as an empty string.
        if (string.IsNullOrEmpty(dir)) throw new UsageException($"{OutOption} is required");
        Directory.CreateDirectory(dir);
        foreach (var row in SongContent.Catalogue().Where(r => r.isLocal))
        {
            // Timed per row; the reading is taken before the writes, so the reported seconds cover
            // synthesis only.
            var clock = Stopwatch.StartNew();
            (byte[] beatMap, byte[] audio) = SongContent.BuildBuiltInFiles(row);
            double seconds = clock.Elapsed.TotalSeconds;
            AtomicFile.WriteAllBytes(Path.Combine(dir, SongContent.BuiltInAudioFile(row)), audio);
            AtomicFile.WriteAllBytes(Path.Combine(dir, SongContent.BuiltInBeatMapFile(row)), beatMap);
            // The invariant culture keeps the decimal point in the seconds whatever the machine's
            // locale.
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.Combine(dir, row.assetName)}: {SongContent.BuiltInBeatMapFile(row)} and {SongContent.BuiltInAudioFile(row)} ({audio.Length} bytes), made in {seconds:F2} s"));
        }
        return 0;
    }
}
