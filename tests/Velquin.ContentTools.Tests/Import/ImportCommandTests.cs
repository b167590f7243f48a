/*
 * Runs the import command through ToolRun on files written to a temporary folder, then reads the
 * result back through SongLibrary. The cases cover a repeated import, a damaged bundle, the choice
 * of title and refused input. xUnit builds a new instance for each case, so each starts with its
 * own folder and an empty library.
 */
using Velquin.Content.Import;
using Velquin.Content.Mp3;
using Velquin.Engine;
using Velquin.Game.Song;

namespace Velquin.ContentTools.Tests.Import;

public sealed class ImportCommandTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Needs the mkfifo program, so the caller returns early on Windows; waiting for its exit means
    /// the pipe is there before the import starts.
    /// </summary>
    private static string MakeFifo(string path)
    {
        using var mk = System.Diagnostics.Process.Start("mkfifo", [path])!;
        mk.WaitForExit();
        return path;
    }

    private string Data => dir.File("data");

    [Fact]
    public void Importing_a_file_twice_gives_one_library_song_that_opens_as_a_bundle()
    {
        // The tempo's end at 99 s lies past the track, so clicks run throughout: from 0.25 s every
        // 0.5 s gives 60, which leaves room for the check of more than 50 events.
        var (samples, _) = TestAudio.ClickTrack(30, (120, 99));
        // The file name differs from the title, so the name in the output can only come from the
        // tag.
        string file = dir.Write("take one.wav", TestAudio.WavWithTitle(samples, "Night Drive"));

        var first = ToolRun.Of("import", file, "--data-dir", Data);
        var second = ToolRun.Of("import", file, "--data-dir", Data);

        Assert.Equal(0, first.ExitCode);
        Assert.Matches(@"^imported ""Night Drive"": 120\.0 BPM, \d+ landings over 30\.0 s, the first at \d\.\d{3} s \(.+\.bundle\)$", first.Stdout.Trim());
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("\"Night Drive\" is already in the library", second.Stdout);
        var song = Assert.Single(SongLibrary.List(Data));
        Assert.Equal("Night Drive", song.name);
        Assert.False(song.isLock);
        Assert.True(SongLibrary.IsLibrarySong(song));

        var bundle = new ContentLibrary().Open(File.ReadAllBytes(song.localPath!));
        var map = Assert.IsType<BeatMap>(bundle.LoadAsset(song.assetName));
        Assert.Equal(TestAudio.Rate, map.sourceClip!.frequency);
        Assert.True(map.GetTrack(song.eventID)!.events.Count > 50);
    }

    [Fact]
    public void A_damaged_library_bundle_is_left_out_of_the_list_and_made_again_by_its_import()
    {
        var (samples, _) = TestAudio.ClickTrack(20, (110, 99));
        byte[] wav = TestAudio.Wav(samples);
        string file = dir.Write("Clicks.wav", wav);
        // The asset name is computed from the WAV bytes, so the damaged bundle lies just where
        // importing those bytes looks for its song.
        string path = SongLibrary.BundlePath(Data, SongImporter.AssetNameOf(wav));
        Directory.CreateDirectory(SongLibrary.Folder(Data));
        File.WriteAllBytes(path, "PK not really a zip"u8.ToArray());
        File.WriteAllBytes(SongLibrary.BundlePath(Data, "ImportJunk"), [1, 2, 3]);
        Assert.Empty(SongLibrary.List(Data));

        var run = ToolRun.Of("import", file, "--data-dir", Data);

        // A bundle that merely exists must not count as already imported, or this line would not
        // be printed.
        Assert.Contains("imported \"Clicks\"", run.Stdout);
        Assert.Equal("Clicks", Assert.Single(SongLibrary.List(Data)).name);
    }

    /// <summary>
    /// The option, trimmed, gives the title first, then the tag, then the file name without its
    /// extension. The library is empty here, so the "(2)" after "Faded" comes from a clash with the
    /// catalogue.
    /// </summary>
    [Theory]
    [InlineData("Faded.wav", null, null, "Faded (2)")]
    [InlineData("my_song.wav", "  Chosen  ", null, "Chosen")]
    [InlineData("tagged.mp3", null, "Tag Title", "Tag Title")]
    [InlineData("untagged.mp3", null, null, "untagged")]
    public void The_title_comes_from_the_option_the_tags_or_the_file_name_and_never_repeats_a_catalogue_row(
        string fileName, string? option, string? tag, string expected)
    {
        var (samples, _) = TestAudio.ClickTrack(20, (100, 99));
        byte[] bytes = fileName.EndsWith(".mp3", StringComparison.Ordinal)
            ? [.. tag == null ? [] : TestAudio.Id3Title(tag), .. Mp3Encoder.Encode(samples, TestAudio.Rate, 1)]
            : TestAudio.Wav(samples);
        string file = dir.Write(fileName, bytes);
        string[] args = option == null ? ["import", file, "--data-dir", Data] : ["import", file, "--title", option, "--data-dir", Data];

        Assert.Equal(0, ToolRun.Of(args).ExitCode);
        Assert.Equal(expected, Assert.Single(SongLibrary.List(Data)).name);
    }

    [Theory]
    [InlineData("notes.mp3")]
    [InlineData("missing.wav")]
    [InlineData("link to /dev/zero.wav")]
    [InlineData("link to /dev/urandom.wav")]
    [InlineData("fifo.wav")]
    public void A_refused_file_gives_one_line_and_leaves_the_library_as_it_was(string name)
    {
        if (OperatingSystem.IsWindows() && name is not ("notes.mp3" or "missing.wav")) return;
        // For "link to /dev/zero.wav" the range cuts the prefix and the suffix, leaving /dev/zero
        // as the target of x.wav; the importer is thus handed a .wav name.
        string file = name switch
        {
            "missing.wav" => dir.File(name),
            "fifo.wav" => MakeFifo(dir.File(name)),
            _ when name.StartsWith("link to ", StringComparison.Ordinal) => File.CreateSymbolicLink(dir.File("x.wav"), name["link to ".Length..^".wav".Length]).FullName,
            _ => dir.Write(name, "ID4 but not a tag"u8.ToArray()),
        };

        // A device or a FIFO is refused before a byte is read: at once, not after filling the memory or waiting.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var run = ToolRun.Of("import", file, "--data-dir", Data);
        run.AssertFailed(1);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"took {clock.Elapsed}");
        // The text file and the missing file fail for other reasons, so only the links and the
        // pipe must give this message.
        if (name.Contains("dev", StringComparison.Ordinal) || name.StartsWith("fifo", StringComparison.Ordinal))
            Assert.Contains("not a plain file", run.Stderr);
        Assert.Empty(SongLibrary.List(Data));
    }
}
