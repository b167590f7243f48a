/*
 * Guards the three built-in songs from both ends. One test runs the builtins command into a
 * temporary folder and compares its files byte for byte with those in the app's resources; the
 * other loads a song through ResourceFolder, as a game resource, and compares it with a fresh plan
 * for the same row. A change to the synthesis or the encoding needs the resource files generated
 * again.
 */
using Velquin.Content.Synth;
using Velquin.Engine;

namespace Velquin.ContentTools.Tests.Synth;

/// <summary>The songs the app carries are exactly what the synthesiser makes, and load as resources.</summary>
public sealed class BuiltInSongTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static string ResourceRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velquin.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "src", "Velquin.App", "resources");
    }

    [Fact]
    public void Regenerating_the_built_in_songs_gives_the_committed_files()
    {
        string outDir = Path.Combine(_dir.Path, "mt");

        ToolRun run = ToolRun.Of("builtins", "--out", outDir);

        Assert.Equal((0, ""), (run.ExitCode, run.Stderr));
        // Listed in sorted order, because the directory listing is sorted before the comparison.
        string[] files = ["Faded.beatmap.json", "Faded.qoa", "SunnyDay.beatmap.json", "SunnyDay.qoa", "WildCard.beatmap.json", "WildCard.qoa"];
        Assert.Equal(files, Directory.GetFiles(outDir).Select(Path.GetFileName).Order());
        foreach (string file in files)
        {
            bool same = File.ReadAllBytes(Path.Combine(ResourceRoot(), "mt", file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(outDir, file)));
            Assert.True(same, $"{file} differs from the synthesiser's; run: velquin-content builtins --out src/Velquin.App/resources/mt");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    public void A_built_in_song_loads_from_the_resources_by_its_editor_path(int number)
    {
        var row = Songs.Row(number);
        var plan = SongSynth.Plan(row);
        Assert.True(row.isLocal);

        // The row's editorUrl is the resource key, so this also proves that the catalogue's path
        // matches the file's place in the folder.
        var map = new ResourceFolder(ResourceRoot()).Load<BeatMap>(row.editorUrl);

        Assert.NotNull(map);
        Assert.Equal(plan.Events, map.GetTrack(row.eventID)!.events.Select(e => e.startSample));
        // Samples are counted per channel: a stereo clip has the plan's length, not twice that.
        Assert.Equal((2, 44100, plan.LengthSamples), (map.sourceClip!.channels, map.sourceClip.frequency, map.sourceClip.samples));
    }
}
