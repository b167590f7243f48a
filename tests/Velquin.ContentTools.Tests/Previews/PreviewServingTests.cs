/*
 * Requests song previews over HTTP from a content server whose root lies inside a temporary
 * folder, with a SongContentTree as the producer for files that are not there yet. One test
 * follows a preview from its first request to the file left under the root and back out on a
 * second request; the other asks for a name the tree does not know. xUnit makes a new instance for
 * each case, so no case sees another's folder, server or client.
 */
using System.Net;
using Velquin.Content.Previews;

namespace Velquin.ContentTools.Tests.Previews;

/// <summary>The content server with the catalogue's tree, as velquin-content serve runs it.</summary>
public sealed class PreviewServingTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly ContentServer.ContentServer _server = new();
    private readonly HttpClient _client = new();

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        // The folder goes last, after the server whose root lies inside it.
        _dir.Dispose();
    }

    [Theory]
    [InlineData("asset_bundle/VelquinTrailer/Faded_trailer.mp3")]
    [InlineData("asset_bundle/VelquinTrailer/TropicalHouseFolk_trailer.mp3")]
    public async Task A_missing_preview_is_made_on_its_first_request_kept_and_then_served_from_disk(string path)
    {
        string root = _dir.File("root");
        string url = _server.Start(root, producer: new SongContentTree(ToolRun.DefaultPassword, Convert.FromHexString(ToolRun.DefaultSaltHex)));

        using HttpResponseMessage first = await _client.GetAsync(url + path);
        byte[] served = await first.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("audio/mpeg", first.Content.Headers.ContentType?.MediaType);
        Assert.InRange(Mp3Decoding.Of(served).Seconds, 17, 25.2); // whole phrases and the fade, up to 25 s
        string kept = Path.Combine(root, path);
        Assert.Equal(served, File.ReadAllBytes(kept));
        // Taken before the second request: a preview made anew could have the same bytes, and only
        // a changed write time would show it.
        DateTime made = File.GetLastWriteTimeUtc(kept);
        Assert.Equal(served, await _client.GetByteArrayAsync(url + path));
        Assert.Equal(made, File.GetLastWriteTimeUtc(kept));
    }

    [Fact]
    public async Task A_preview_name_outside_the_catalogue_is_not_found_and_nothing_is_made()
    {
        string root = _dir.File("root");
        string url = _server.Start(root, producer: new SongContentTree(ToolRun.DefaultPassword, Convert.FromHexString(ToolRun.DefaultSaltHex)));

        using HttpResponseMessage response = await _client.GetAsync(url + "asset_bundle/VelquinTrailer/Nothing_trailer.mp3");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // The status alone would not show whether an empty or partial file was left under the
        // root.
        Assert.False(File.Exists(Path.Combine(root, "asset_bundle", "VelquinTrailer", "Nothing_trailer.mp3")));
    }
}
