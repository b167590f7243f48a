/*
 * Tests content bundles: zip archives whose index.json maps asset names to a type and an archive
 * entry. Opening goes through a ContentLibrary, which tracks open bundles and applies size limits,
 * and LoadAsset then unpacks and parses an entry. Failures are split the same way: a bad archive,
 * index or stated size is refused by Open, while bad asset contents or links between assets
 * surface in LoadAsset. The remaining tests cover unloading, which closes bundles and can also
 * release the audio of clips already handed out.
 */
using System.Buffers.Binary;
using System.Text;
using Velquin.Engine;
using static Velquin.Engine.Tests.Content.TestMedia;

namespace Velquin.Engine.Tests.Content;

public class ContentBundleTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so OpenBundles starts empty and
    /// bundles left open here don't reach other tests.
    /// </summary>
    private readonly ContentLibrary library = new();

    [Fact]
    public void A_bundle_opens_from_memory_and_lists_its_assets()
    {
        var bundle = library.Open(FadedBundle());
        // The names come back in the order of the index, which the bad-asset theory relies on when
        // it loads the first one.
        Assert.Equal(new[] { "Faded", "Faded.audio" }, bundle.GetAllAssetNames());
        Assert.True(bundle.Contains("Faded"));
        Assert.Equal("beatmap", bundle.GetAssetType("Faded"));
        Assert.Equal("audioclip", bundle.GetAssetType("Faded.audio"));
        Assert.Same(bundle, Assert.Single(library.OpenBundles));
    }

    [Fact]
    public void A_beat_map_comes_with_its_clip_from_the_same_bundle()
    {
        var bundle = library.Open(FadedBundle());
        var map = Assert.IsType<BeatMap>(bundle.LoadAsset("Faded"));
        Assert.Equal(new[] { 0, 22050, 44100 }, map.GetTrack("FadedTrack")!.events.Select(e => e.startSample));
        var clip = map.sourceClip!;
        // Loading the map has already loaded its clip. Asking for the clip or the map again gives
        // the same object, so a bundle must keep what it has loaded.
        Assert.Same(clip, bundle.LoadAsset("Faded.audio"));
        Assert.Same(map, bundle.LoadAsset<BeatMap>("Faded"));
        Assert.Equal(3 * 44100, clip.samples);
        Assert.Equal(44100, clip.frequency);
        Assert.Equal("Faded.audio", clip.name);
        Assert.Equal(AudioEncoding.Qoa, clip.encodedAudio!.format);
    }

    [Fact]
    public void Missing_assets_are_null_and_the_typed_load_gives_null_for_another_type()
    {
        var bundle = library.Open(FadedBundle());
        Assert.Null(bundle.LoadAsset("Nope"));
        Assert.Null(bundle.LoadAsset<BeatMap>("Nope"));
        // The asset exists but is a clip, so the typed load answers null just as for a missing
        // name; the caller can't tell the two apart.
        Assert.Null(bundle.LoadAsset<BeatMap>("Faded.audio"));
        Assert.Null(bundle.LoadAsset<AudioClip>("Faded"));
        Assert.IsType<AudioClip>(bundle.LoadAsset("Faded.audio"));
        Assert.NotNull(bundle.LoadAsset<AudioClip>("Faded.audio"));
    }

    [Fact]
    public void Wav_clips_load_too()
    {
        // The map names its clip by asset name, "C", and the index leads from there to the entry
        // "sub/c.wav". Both sides use 22050 Hz, as a map and its clip must agree on the rate.
        var bundle = library.Open(Zip(
            ("index.json", Utf8(Index(("M", "beatmap", "m.json"), ("C", "audioclip", "sub/c.wav")))),
            ("m.json", BeatMapJson("M", "C", 22050, "T", 0, 100)),
            ("sub/c.wav", Wav(22050, 2, 22050))));
        var map = bundle.LoadAsset<BeatMap>("M")!;
        Assert.Equal(AudioEncoding.Wav, map.sourceClip!.encodedAudio!.format);
        Assert.Equal(22050, map.sourceClip.samples);
    }

    public static TheoryData<string, byte[], string> BadBundles()
    {
        // A zip's central directory is at its end, so the first half of a good bundle has entries
        // but no directory to open it by.
        var good = FadedBundle();
        // Each row has a single fault so that the expected text can't come from another check. In
        // "entry twice" the index lists no assets at all, which shows that duplicate entries are
        // refused even when nothing refers to them.
        var data = new TheoryData<string, byte[], string>
        {
            { "not a zip", Encoding.UTF8.GetBytes("just some text, not an archive"), "not a readable zip archive" },
            { "empty", Array.Empty<byte>(), "not a readable zip archive" },
            { "cut short", good[..(good.Length / 2)], "not a readable zip archive" },
            { "no index", Zip(("Faded.qoa", Qoa(100))), "'index.json' is missing" },
            { "index not json", Zip(("index.json", Utf8("{nope"))), "'index.json' is not valid JSON" },
            { "wrong format", Zip(("index.json", Utf8("""{"format":"velquin-beatmap","version":1,"assets":[]}"""))), "must have format 'velquin-bundle'" },
            { "new version", Zip(("index.json", Utf8("""{"format":"velquin-bundle","version":2,"assets":[]}"""))), "version 2 is not supported" },
            { "no assets", Zip(("index.json", Utf8("""{"format":"velquin-bundle","version":1}"""))), "must have a list of assets" },
            { "asset without entry", Zip(("index.json", Utf8("""{"format":"velquin-bundle","version":1,"assets":[{"name":"A","type":"beatmap"}]}"""))), "asset 'A' needs a non-empty 'entry'" },
            { "unknown type", Zip(("index.json", Utf8(Index(("A", "texture", "a.png")))), ("a.png", new byte[3])), "asset 'A' has type 'texture'" },
            { "entry not in archive", Zip(("index.json", Utf8(Index(("A", "audioclip", "a.qoa"))))), "names entry 'a.qoa', which the archive does not hold" },
            { "asset twice", Zip(("index.json", Utf8(Index(("A", "audioclip", "a.qoa"), ("A", "audioclip", "a.qoa")))), ("a.qoa", Qoa(10))), "lists asset 'A' twice" },
            { "entry twice", Zip(("index.json", Utf8(Index())), ("a.qoa", Qoa(10)), ("a.qoa", Qoa(20))), "holds 'a.qoa' twice" },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void Damaged_or_foreign_input_is_refused_with_a_clear_message(string what, byte[] bytes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => library.Open(bytes));
        Assert.StartsWith("Content bundle: ", e.Message);
        Assert.Contains(message, e.Message);
        // A refused bundle must not stay registered, or a later UnloadAll would meet one that
        // never opened.
        Assert.Empty(library.OpenBundles);
        Assert.NotNull(what);
    }

    /// <summary>
    /// These bundles open without error and fail on load. List the faulty asset first in the index,
    /// because the theory loads the first name: in "rates differ" that is the map M, not its clip
    /// C.
    /// </summary>
    public static TheoryData<string, byte[], string> BadAssets() => new()
    {
        {
            "clip missing",
            Zip(("index.json", Utf8(Index(("M", "beatmap", "m.json")))), ("m.json", BeatMapJson("M", "Gone", 44100, "T", 0))),
            "beat map 'M' names clip 'Gone', which the bundle does not hold"
        },
        {
            "clip is a beat map",
            Zip(("index.json", Utf8(Index(("M", "beatmap", "m.json")))), ("m.json", BeatMapJson("M", "M", 44100, "T", 0))),
            "names 'M' as its clip, but that asset is a beatmap"
        },
        {
            "rates differ",
            Zip(("index.json", Utf8(Index(("M", "beatmap", "m.json"), ("C", "audioclip", "c.qoa")))), ("m.json", BeatMapJson("M", "C", 44100, "T", 0)), ("c.qoa", Qoa(100, 1, 48000))),
            "counts at 44100 Hz but its clip 'C' plays at 48000 Hz"
        },
        {
            "bad beat map",
            Zip(("index.json", Utf8(Index(("M", "beatmap", "m.json")))), ("m.json", Utf8("""{"format":"velquin-beatmap","version":1}"""))),
            "asset 'M': Beat map: 'name' is missing"
        },
        {
            "bad clip",
            Zip(("index.json", Utf8(Index(("C", "audioclip", "c.qoa")))), ("c.qoa", Utf8("not audio"))),
            "asset 'C': Audio clip 'C': neither a WAV nor a QOA file"
        },
    };

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void An_asset_that_does_not_fit_together_is_refused_when_loaded(string what, byte[] bytes, string message)
    {
        // Open stands outside Assert.Throws, so a bundle refused too early fails the test.
        var bundle = library.Open(bytes);
        var name = bundle.GetAllAssetNames()[0];
        var e = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset(name));
        Assert.Contains(message, e.Message);
        Assert.NotNull(what);
    }

    [Fact]
    public void Damaged_compressed_data_is_reported_for_its_entry()
    {
        // The tone matters: silence would deflate to far fewer than the 200 bytes that the
        // scramble below reaches into.
        var zip = Zip(("index.json", Utf8(Index(("C", "audioclip", "c.wav")))), ("c.wav", Wav(20000, tone: true)));
        // Scramble the middle of c.wav's compressed data (after its local header).
        int header = FindLocalHeader(zip, "c.wav");
        // The data follows a fixed 30-byte header, the name and an extra field, whose length is
        // stored at offset 28 of the header.
        int start = header + 30 + "c.wav".Length + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(header + 28));
        // Only compressed bytes change. The headers and the central directory stay intact, so the
        // bundle still opens and the damage shows when the entry is unpacked.
        for (int i = start + 20; i < start + 200; i++) zip[i] ^= 0x5A;
        var bundle = library.Open(zip);
        var e = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("C"));
        Assert.Contains("entry 'c.wav'", e.Message);
    }

    [Fact]
    public void An_entry_stated_larger_than_the_bound_is_refused_before_reading()
    {
        var limited = new ContentLibrary(new ContentLimits { MaxEntryBytes = 10_000 });
        // 20000 mono 16-bit samples and the 44-byte header make 40044 bytes. The archive itself is
        // much smaller, so the bound applies to the unpacked size.
        var bytes = Zip(("index.json", Utf8(Index(("C", "audioclip", "c.wav")))), ("c.wav", Wav(20_000)));
        var e = Assert.Throws<InvalidDataException>(() => limited.Open(bytes));
        Assert.Contains("entry 'c.wav' unpacks to 40044 bytes, more than the 10000 allowed", e.Message);
    }

    [Fact]
    public void Entries_together_larger_than_the_total_bound_are_refused()
    {
        // Each clip is 40044 bytes, under the entry bound, but together they make 80088, over the
        // total. That sum is the two clips alone; index.json isn't counted.
        var limited = new ContentLibrary(new ContentLimits { MaxEntryBytes = 50_000, MaxTotalBytes = 60_000 });
        var bytes = Zip(
            ("index.json", Utf8(Index(("A", "audioclip", "a.wav"), ("B", "audioclip", "b.wav")))),
            ("a.wav", Wav(20_000)), ("b.wav", Wav(20_000)));
        var e = Assert.Throws<InvalidDataException>(() => limited.Open(bytes));
        Assert.Contains("the assets unpack to 80088 bytes, more than the 60000 allowed", e.Message);
    }

    [Fact]
    public void An_entry_that_inflates_past_its_stated_size_is_refused()
    {
        // A megabyte of zeros deflates to about a kilobyte; its header claims 100 bytes.
        var zip = Zip(("index.json", Utf8(Index(("C", "audioclip", "c.wav")))), ("c.wav", new byte[1 << 20]));
        // The claim of 100 bytes passes the 4096 bound when the bundle is opened, so the refusal
        // has to come while the entry is read.
        var lying = WithStatedSize(zip, "c.wav", 100);
        var limited = new ContentLibrary(new ContentLimits { MaxEntryBytes = 4096 });
        var bundle = limited.Open(lying);
        var e = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("C"));
        // Just the entry's name is checked, not the reason given after it.
        Assert.StartsWith("Content bundle: entry 'c.wav' ", e.Message);
    }

    [Fact]
    public void Unloading_all_closes_every_bundle_and_releases_the_audio_it_gave()
    {
        var a = library.Open(FadedBundle());
        var b = library.Open(FadedBundle());
        // The clip of this map was never asked for by name, yet unloading must release it as well
        // as clipB, which was loaded directly.
        var map = a.LoadAsset<BeatMap>("Faded")!;
        var clipB = b.LoadAsset<AudioClip>("Faded.audio")!;
        library.UnloadAll(unloadAllLoadedObjects: true);
        Assert.Empty(library.OpenBundles);
        Assert.False(a.IsOpen);
        Assert.Equal(AudioDataLoadState.Unloaded, map.sourceClip!.loadState);
        Assert.Equal(AudioDataLoadState.Unloaded, clipB.loadState);
        Assert.Equal(3 * 44100, map.sourceClip.samples);
        // A closed bundle throws, even for an asset it had already loaded, whereas an open one
        // answers null for a name it doesn't hold.
        Assert.Throws<InvalidOperationException>(() => a.LoadAsset("Faded"));
    }

    [Fact]
    public void Unloading_without_the_loaded_objects_leaves_their_audio()
    {
        var a = library.Open(FadedBundle());
        var clip = a.LoadAsset<AudioClip>("Faded.audio")!;
        // With false the bundle is closed and leaves the library, but clips already given out keep
        // their encoded bytes and remain playable.
        a.Unload(unloadAllLoadedObjects: false);
        Assert.Empty(library.OpenBundles);
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
    }

    [Fact]
    public void The_shared_library_serves_the_static_calls()
    {
        // The static calls work on ContentLibrary.Default, which is shared by the whole process,
        // and not on this class's own library. The test closes what it opened there, through the
        // static call it checks.
        var bundle = ContentBundle.Open(FadedBundle());
        Assert.Same(ContentLibrary.Default, bundle.Library);
        var clip = bundle.LoadAsset<AudioClip>("Faded.audio")!;
        ContentBundle.UnloadAllAssetBundles(true);
        Assert.False(bundle.IsOpen);
        Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
    }

    /// <summary>
    /// Returns the offset of the entry's local header by scanning for the signature followed, 30
    /// bytes on, by the name. Central directory records also hold the name but have another
    /// signature, so they don't match.
    /// </summary>
    private static int FindLocalHeader(byte[] zip, string name)
    {
        var n = Encoding.UTF8.GetBytes(name);
        // The bound keeps the fixed header and the name inside the array for each offset tried.
        for (int i = 0; i + 30 + n.Length < zip.Length; i++)
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) == 0x04034b50 && zip.AsSpan(i + 30, n.Length).SequenceEqual(n))
                return i;
        throw new InvalidOperationException("no such entry");
    }

    /// <summary>
    /// The middle rows' control character and the last row's U+202E, which reverses the direction
    /// of displayed text, could disguise a log line. The expected strings hold a literal backslash,
    /// as in "two\nlines" shown with the two characters \ and n.
    /// </summary>
    [Theory]
    [InlineData("two\nlines", "two\\nlines")]
    [InlineData("esc\u001b[31mred", "esc\\u001B[31mred")]
    [InlineData("back\u202Ewards", "back\\u202Ewards")]
    public void Names_from_the_archive_reach_a_failure_message_escaped_on_one_line(string name, string shown)
    {
        // The index names an entry the archive lacks; the name is escaped in the JSON, as a writer would.
        var bytes = Zip(("index.json", Utf8(Index(("M", "beatmap", System.Text.Json.JsonEncodedText.Encode(name).ToString())))));

        var e = Assert.Throws<InvalidDataException>(() => library.Open(bytes));

        Assert.Contains(shown, e.Message);
        // U+202E is a format character for which char.IsControl returns false, so it needs its own
        // test.
        Assert.DoesNotContain(e.Message, c => char.IsControl(c) || c == '\u202E');
    }
}
