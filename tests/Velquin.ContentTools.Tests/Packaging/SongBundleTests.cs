/*
 * Builds song bundles from catalogue rows and checks that the engine can open them and find the
 * planned beat map and audio. The plain and the encrypted bundle of one row are built on first use
 * and shared by the tests that need them, which only read them. Further tests cover how the zip
 * entries are stored, refused keys, and the file names and paths derived from the catalogue.
 */
using System.IO.Compression;
using Velquin.Content.Packaging;
using Velquin.Content.Synth;
using Velquin.Content;
using Velquin.ContentTools.Tests.Synth;
using Velquin.Engine;
using Velquin.Game.Content;

namespace Velquin.ContentTools.Tests.Packaging;

public sealed class SongBundleTests : IDisposable
{
    private const string Password = "Pq7wEr2T";
    private static readonly byte[] Salt = Convert.FromHexString("a1b2c3d4e5f60718293a4b5c6d");

    // Row 11's track is not named after its asset, which the bundle must keep apart.
    private const int Row = 11;
    /// <summary>
    /// Static, because xUnit makes a new instance for each test and a field per instance would
    /// build the bundle again each time.
    /// </summary>
    private static readonly Lazy<byte[]> Plain = new(() => SongContent.BuildPlainBundle(Songs.Row(Row)));
    private static readonly Lazy<byte[]> Encrypted = new(() => SongContent.BuildEncryptedBundle(Songs.Row(Row), Password, Salt));

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void An_encrypted_bundle_opens_in_the_engine_with_the_rows_beat_map()
    {
        var row = Songs.Row(Row);
        var plan = SongSynth.Plan(row);

        // Decrypt reads from a path, so the bytes go to a file first.
        byte[] plain = Encryption.Decrypt(_dir.Write("bundle", Encrypted.Value), Password, Salt);
        var bundle = new ContentLibrary().Open(plain);
        try
        {
            var map = bundle.LoadAsset<BeatMap>(row.assetName);
            Assert.NotNull(map);
            // The track is found by the row's eventID, the bundle's asset by assetName; in this
            // row the two do not match.
            var track = map.GetTrack(row.eventID);
            Assert.NotNull(track);
            // The expected events come from planning the same row a second time, so planning must
            // give the same result on each run.
            Assert.Equal(plan.Events, track.events.Select(e => e.startSample));
            Assert.Equal(44100, map.sampleRate);
            Assert.NotNull(map.sourceClip);
            Assert.Equal(row.assetName + ".audio", map.sourceClip.name);
            Assert.Equal((2, 44100, plan.LengthSamples), (map.sourceClip.channels, map.sourceClip.frequency, map.sourceClip.samples));
            Assert.Equal(AudioEncoding.Qoa, map.sourceClip.encodedAudio!.format);
        }
        finally
        {
            bundle.Unload(true);
        }
        // The two bundles come from separate builds, so this also requires a build to repeat byte
        // for byte.
        Assert.Equal(Plain.Value, plain);
        // Padding fills up 16-byte blocks and adds at least one byte: 31 bytes become 32, but 32
        // become 48. Nothing else, such as the salt, is stored with the data.
        Assert.Equal(16 * (plain.Length / 16 + 1), Encrypted.Value.Length);
    }

    [Fact]
    public void The_audio_is_stored_and_the_beat_map_deflated()
    {
        using var zip = new ZipArchive(new MemoryStream(Plain.Value));

        Assert.Equal(["index.json", "TropicalHouseFolk.beatmap.json", "TropicalHouseFolk.qoa"], zip.Entries.Select(e => e.FullName));
        var audio = zip.GetEntry("TropicalHouseFolk.qoa")!;
        // Equal sizes mean that the entry was stored without compression.
        Assert.Equal(audio.Length, audio.CompressedLength);
        var map = zip.GetEntry("TropicalHouseFolk.beatmap.json")!;
        Assert.True(map.CompressedLength < map.Length / 2);
    }

    [Fact]
    public void An_unusable_key_is_refused_before_any_work()
    {
        // One byte shorter than the 13-byte Salt that works above.
        Assert.Throws<ArgumentException>(() => SongContent.BuildEncryptedBundle(Songs.Row(20), Password, new byte[12]));
        Assert.Throws<ArgumentException>(() => SongContent.BuildEncryptedBundle(Songs.Row(20), "", Salt));
    }

    [Theory]
    [InlineData(14, "Cloud9_encrypted")]
    [InlineData(11, "TropicalHouseFolk_encrypted")]
    [InlineData(6, "Faded_encrypted")] // built in, and shares row 1's address
    public void Bundle_names_follow_the_catalogue(int number, string file)
    {
        var row = Songs.Row(number);

        Assert.Equal(file, SongContent.BundleFileName(row));
        Assert.Equal("asset_bundle/Velquin/" + file, SongContent.BundleRelativePath(row));
        // The leading slash makes the match begin at a whole path segment of the address.
        Assert.EndsWith("/" + SongContent.BundleRelativePath(row), row.songUrl);
    }

    [Fact]
    public void The_catalogue_has_every_row()
    {
        var rows = SongContent.Catalogue();

        Assert.Equal(43, rows.Count);
        // Row numbers start at 1, so list index 5 is reported as row 6.
        Assert.Equal([1, 2, 6], rows.Select((r, i) => (r, i + 1)).Where(x => x.r.isLocal).Select(x => x.Item2));
    }
}
