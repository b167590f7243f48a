/*
 * Checks how `ResourceFolder` turns a path without an extension into a beat map with its clip, or
 * into a bare clip, and how it refuses paths that leave the folder. The constructor writes a small
 * tree under a temporary root, with `res` as the resource folder and one file outside it. The same
 * tree is then read from disk, through a folder that keeps its reads, and from a copy in memory,
 * which should all agree.
 */
using Velquin.Engine;
using static Velquin.Engine.Tests.Content.TestMedia;

namespace Velquin.Engine.Tests.Content;

public sealed class ResourceFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each its own tree,
    /// and tests may rewrite or delete files freely.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "velquin-resources-" + Guid.NewGuid().ToString("N"));
    private readonly ResourceFolder folder;

    public ResourceFolderTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "res", "mt"));
        folder = new ResourceFolder(Path.Combine(root, "res"));
        Write("res/mt/Faded.beatmap.json", BeatMapJson("Faded", "Faded", 44100, "FadedTrack", 0, 22050, 44100));
        Write("res/mt/Faded.qoa", Qoa(2 * 44100));
        Write("res/mt/Alone.beatmap.json", BeatMapJson("Alone", "AloneAudio", 22050, "AloneTrack", 0, 5));
        Write("res/mt/AloneAudio.wav", Wav(22050, 1, 22050));
        Write("res/mt/Lost.beatmap.json", BeatMapJson("Lost", "Nowhere", 44100, "T", 0));
        // From `res/mt` this clip name leads to `secret.wav` below, which does exist, so a mere
        // check for a missing file would not refuse it.
        Write("res/mt/Sneaky.beatmap.json", BeatMapJson("Sneaky", "../../secret", 44100, "T", 0));
        Write("secret.wav", Wav(100));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private void Write(string relative, byte[] bytes) => File.WriteAllBytes(Path.Combine(root, relative), bytes);

    [Fact]
    public void A_beat_map_loads_with_the_clip_beside_it()
    {
        var map = Assert.IsType<BeatMap>(folder.Load("mt/Faded"));
        Assert.Equal("Faded", map.name);
        Assert.Equal(new[] { 0, 22050, 44100 }, map.GetTrack("FadedTrack")!.events.Select(e => e.startSample));
        Assert.Equal(2 * 44100, map.sourceClip!.samples);
        Assert.Equal(AudioEncoding.Qoa, map.sourceClip.encodedAudio!.format);

        var wavMap = folder.Load<BeatMap>("mt/Alone")!;
        // The map and its clip have different names here, so the clip must be found by the name
        // the map states, not by the map's own.
        Assert.Equal("AloneAudio", wavMap.sourceClip!.name);
        Assert.Equal(AudioEncoding.Wav, wavMap.sourceClip.encodedAudio!.format);
    }

    [Fact]
    public void A_path_with_only_audio_loads_the_clip_and_an_absent_path_is_null()
    {
        Assert.IsType<AudioClip>(folder.Load("mt/AloneAudio"));
        // A resource of another type gives null, as an absent one does, and not a cast error.
        Assert.Null(folder.Load<BeatMap>("mt/AloneAudio"));
        Assert.Null(folder.Load("mt/Nothing"));
        Assert.Null(folder.Load("elsewhere/Faded"));
    }

    [Fact]
    public void A_beat_map_whose_clip_is_missing_is_refused()
    {
        var e = Assert.Throws<InvalidDataException>(() => folder.Load("mt/Lost"));
        // The clip's name is resolved against the map's own folder: "Nowhere" in `mt/Lost` becomes
        // `mt/Nowhere`.
        Assert.Contains("its clip 'mt/Nowhere' has no .qoa or .wav file beside it", e.Message);
    }

    [Fact]
    public void A_clip_name_that_leaves_the_folder_is_refused_without_reading_it()
    {
        // A bad path inside a file is reported as invalid data; the same kind of path passed in by
        // the caller is an `ArgumentException`.
        var e = Assert.Throws<InvalidDataException>(() => folder.Load("mt/Sneaky"));
        Assert.Contains("is not a plain relative path", e.Message);
    }

    /// <summary>
    /// Some rows, such as `mt/./Faded`, would lead to a file inside the folder; they are refused
    /// for their form, not for where they end.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("mt/../../secret")]
    [InlineData("mt/./Faded")]
    [InlineData("mt//Faded")]
    [InlineData("mt/")]
    [InlineData("/etc/passwd")]
    [InlineData("mt\\..\\..\\secret")]
    [InlineData("C:/Windows/win")]
    [InlineData("..")]
    [InlineData("")]
    public void Paths_that_are_not_plain_and_relative_are_refused(string path)
    {
        Assert.Throws<ArgumentException>(() => folder.Load(path));
    }

    [Fact]
    public void The_static_resources_load_from_the_folder_they_are_given()
    {
        // `Resources.Folder` is static and outlives this test, so it must be put back even on
        // failure: the folder set here is deleted by `Dispose`.
        var before = Resources.Folder;
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "resources"), before.Root.TrimEnd(Path.DirectorySeparatorChar));
        try
        {
            Resources.Folder = folder;
            Assert.NotNull(Resources.Load<BeatMap>("mt/Faded"));
        }
        finally
        {
            Resources.Folder = before;
        }
    }

    /// <summary>
    /// Reads all of `res` at the time of the call. Keys are relative with forward slashes, as in
    /// resource paths, so Windows separators are replaced; `secret.wav` lies outside and is not
    /// copied.
    /// </summary>
    private ResourceFolder InMemory(ContentLimits? limits = null) => ResourceFolder.InMemory(
        Directory.GetFiles(Path.Combine(root, "res"), "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(Path.Combine(root, "res"), f).Replace('\\', '/'), File.ReadAllBytes),
        limits);

    [Fact]
    public void A_folder_that_keeps_its_reads_gives_the_same_bytes_until_a_file_is_written_anew()
    {
        var keeping = ResourceFolder.KeepingReads(Path.Combine(root, "res"));
        var first = keeping.Load<BeatMap>("mt/Faded")!;
        var again = keeping.Load<BeatMap>("mt/Faded")!;
        // Each load builds a new map, but the clips share one kept byte array.
        Assert.NotSame(first, again);
        Assert.Same(first.sourceClip!.encodedAudio!.bytes, again.sourceClip!.encodedAudio!.bytes);
        Assert.Equal(first.GetTrack("FadedTrack")!.events.Select(e => e.startSample), again.GetTrack("FadedTrack")!.events.Select(e => e.startSample));

        // Written anew (another length, then the same length at a later time): read anew.
        Write("res/mt/Faded.beatmap.json", BeatMapJson("Faded", "Faded", 44100, "FadedTrack", 0, 11025));
        Assert.Equal(new[] { 0, 11025 }, keeping.Load<BeatMap>("mt/Faded")!.GetTrack("FadedTrack")!.events.Select(e => e.startSample));
        Write("res/mt/Faded.beatmap.json", BeatMapJson("Faded", "Faded", 44100, "FadedTrack", 0, 22050));
        // With the length unchanged only the time can show the change; moving it 5 seconds ahead
        // keeps a quick rewrite from landing on the same timestamp.
        File.SetLastWriteTimeUtc(Path.Combine(root, "res/mt/Faded.beatmap.json"), DateTime.UtcNow.AddSeconds(5));
        Assert.Equal(new[] { 0, 22050 }, keeping.Load<BeatMap>("mt/Faded")!.GetTrack("FadedTrack")!.events.Select(e => e.startSample));
        // The kept bytes must not stand in for a file that is gone.
        File.Delete(Path.Combine(root, "res/mt/Faded.qoa"));
        Assert.Throws<InvalidDataException>(() => keeping.Load("mt/Faded"));
    }

    [Fact]
    public void A_folder_held_in_memory_loads_misses_and_refuses_as_the_one_on_disk()
    {
        var memory = InMemory();
        var map = Assert.IsType<BeatMap>(memory.Load("mt/Faded"));
        Assert.Equal(new[] { 0, 22050, 44100 }, map.GetTrack("FadedTrack")!.events.Select(e => e.startSample));
        Assert.Equal(2 * 44100, map.sourceClip!.samples);
        Assert.Equal("AloneAudio", memory.Load<BeatMap>("mt/Alone")!.sourceClip!.name);
        Assert.IsType<AudioClip>(memory.Load("mt/AloneAudio"));
        Assert.Null(memory.Load("mt/Nothing"));
        Assert.Contains("has no .qoa or .wav file beside it", Assert.Throws<InvalidDataException>(() => memory.Load("mt/Lost")).Message);
        Assert.Contains("is not a plain relative path", Assert.Throws<InvalidDataException>(() => memory.Load("mt/Sneaky")).Message);
        Assert.Throws<ArgumentException>(() => memory.Load("../secret"));

        // Nothing on disk is read: a file written beside the real folder after the copy stays unseen.
        Write("res/mt/Later.wav", Wav(100));
        Assert.NotNull(folder.Load("mt/Later"));
        Assert.Null(memory.Load("mt/Later"));

        // The limit applies at loading, not when the folder is built: `Faded.qoa` takes 35720
        // bytes, far over 1000.
        var small = InMemory(new ContentLimits { MaxEntryBytes = 1000 });
        Assert.Contains("more than the 1000 allowed", Assert.Throws<InvalidDataException>(() => small.Load("mt/Faded")).Message);
        // Keys are checked on building, before anything is loaded.
        Assert.Throws<ArgumentException>(() => ResourceFolder.InMemory(new Dictionary<string, byte[]> { ["../out.wav"] = Wav(100) }));
    }
}
