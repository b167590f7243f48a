/*
 * Checks where song content comes from: a server the program starts over the data folder's content
 * folder, a configured address, or the default address when that folder cannot be made. The server
 * tests open EmbeddedContent on a temporary folder, request paths below its BaseUrl and compare
 * the answers with files on disk. One test checks the song producer directly against the
 * catalogue, without a server. Each test gets its own temporary folder, so a content folder found
 * there was made during that test.
 */
using System.Net;
using System.Text.RegularExpressions;
using Velquin.App.Commands;
using Velquin.Engine;
using Velquin.Game.Config;
using Velquin.Game.Content;

namespace Velquin.App.Tests;

public sealed class EmbeddedContentTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Songs_fetches_nothing_and_starts_no_server()
    {
        var run = AppRun.Of("songs", "--urls", "--data-dir", dir.Path);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Err);
        // The missing folder is the evidence: listing the songs must leave no content folder
        // behind.
        Assert.False(Directory.Exists(Path.Combine(dir.Path, EmbeddedContent.FolderName)));
        // The addresses are paths on the server that each playing run starts for itself.
        Assert.Matches(@" /asset_bundle/Velquin/Lily_encrypted +/asset_bundle/VelquinTrailer/Lily_trailer\.mp3$", run.OutLines[3]);
    }

    [Fact]
    public async Task The_embedded_server_serves_the_content_folder_of_the_data_folder()
    {
        string bundle = Path.Combine(dir.Path, EmbeddedContent.FolderName, "asset_bundle", "Velquin", "Lily_encrypted");
        Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
        // Three bytes are no real bundle, so getting the same three back shows that the file was
        // sent as it lay on disk.
        File.WriteAllBytes(bundle, [1, 2, 3]);

        using (var content = EmbeddedContent.Open(null, dir.Path, () => null))
        {
            Assert.True(content.IsEmbedded);
            using var client = new HttpClient();
            Assert.Equal([1, 2, 3], await client.GetByteArrayAsync(content.BaseUrl + "asset_bundle/Velquin/Lily_encrypted"));
        }
    }

    [Fact]
    public async Task A_song_bundle_is_made_on_its_first_request_and_opens_as_the_game_opens_it()
    {
        using var content = EmbeddedContent.Open(null, dir.Path);
        using var client = new HttpClient();
        string url = content.BaseUrl + "asset_bundle/Velquin/Lily_encrypted";
        byte[] served = await client.GetByteArrayAsync(url);

        string kept = Path.Combine(dir.Path, EmbeddedContent.FolderName, "asset_bundle", "Velquin", "Lily_encrypted");
        // The answer and the stored file must match byte for byte, so the first request both
        // serves the bundle and leaves it in the content folder.
        Assert.Equal(served, File.ReadAllBytes(kept));
        var settings = new VelquinSettings();
        // Decrypting with the password and salt of the default settings ties the made bundle to
        // what those settings can open; a different key on either side would fail here.
        ContentBundle bundle = new ContentLibrary().Open(Encryption.Decrypt(kept, settings.bundlePassword, settings.BundleSalt));
        var beatMap = bundle.LoadAsset<Velquin.Engine.Timeline.BeatMap>("Lily");
        Assert.NotNull(beatMap);

        // Built-in songs are never fetched, so the server has no bundle for them.
        using var builtIn = await client.GetAsync(content.BaseUrl + "asset_bundle/Velquin/Faded_encrypted");
        Assert.Equal(HttpStatusCode.NotFound, builtIn.StatusCode);
    }

    [Fact]
    public void The_song_producer_knows_the_bundle_of_every_downloadable_song_and_of_no_built_in_one()
    {
        var settings = new VelquinSettings();
        var producer = new Velquin.Content.SongContentProducer(settings.bundlePassword, settings.BundleSalt);
        var songs = Velquin.Game.Song.SongCatalogue.Build("http://127.0.0.1:1/");
        var expected = songs.Where(s => !s.isLocal).Select(s => s.songUrl["http://127.0.0.1:1/".Length..]).ToArray();

        // The fixed count keeps two empty lists from passing as equal. It must change when a
        // downloadable song is added or removed.
        Assert.Equal(40, expected.Length);
        Assert.Equal(expected, producer.RelativePaths);
        Assert.All(expected, path => Assert.True(producer.TryGetProducer(path, out _)));
        Assert.False(producer.TryGetProducer("asset_bundle/Velquin/Faded_encrypted", out _));
        // Lily's bundle can be downloaded, yet its preview path is refused: this producer answers
        // for bundles only.
        Assert.False(producer.TryGetProducer("asset_bundle/VelquinTrailer/Lily_trailer.mp3", out _));
    }

    [Fact]
    public void A_configured_address_starts_no_server()
    {
        using var content = EmbeddedContent.Open("http://127.0.0.1:8650/", dir.Path);
        Assert.False(content.IsEmbedded);
        // The address comes back unchanged, and no request is sent, so nothing needs to listen on
        // that port.
        Assert.Equal("http://127.0.0.1:8650/", content.BaseUrl);
        Assert.False(Directory.Exists(Path.Combine(dir.Path, EmbeddedContent.FolderName)));
    }

    [Fact]
    public void A_data_folder_where_the_content_folder_cannot_be_made_falls_back_to_the_default_address()
    {
        // A plain file stands where the content folder would go.
        File.WriteAllBytes(Path.Combine(dir.Path, EmbeddedContent.FolderName), [0]);
        using var content = EmbeddedContent.Open(null, dir.Path, () => null);
        Assert.False(content.IsEmbedded);
        // The blocked folder must not surface as an exception: Open still returns an object, with
        // the default address and no server of its own.
        Assert.Equal(Velquin.Game.Song.SongCatalogue.DefaultContentBaseUrl, content.BaseUrl);
    }
}
