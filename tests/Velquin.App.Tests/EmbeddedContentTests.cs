using System.Net.NetworkInformation;
using System.Text.RegularExpressions;

namespace Velquin.App.Tests;

public sealed class EmbeddedContentTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    private static bool Listening(int port) =>
        IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners().Any(e => e.Port == port);

    [Fact]
    public void Without_a_content_address_songs_are_served_from_a_loopback_server_that_ends_with_the_command()
    {
        var run = AppRun.Of("songs", "--urls", "--data-dir", dir.Path);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Err);

        Match bundle = Regex.Match(run.OutLines[3], @"http://127\.0\.0\.1:(\d+)/asset_bundle/Velquin/Lily_encrypted\b");
        Assert.True(bundle.Success, run.OutLines[3]);
        int port = int.Parse(bundle.Groups[1].Value);
        Assert.NotEqual(0, port);
        Assert.Contains($"http://127.0.0.1:{port}/asset_bundle/VelquinTrailer/Lily_trailer.mp3", run.OutLines[3]);
        Assert.True(Directory.Exists(Path.Combine(dir.Path, EmbeddedContent.FolderName)));
        Assert.False(Listening(port));
    }

    [Fact]
    public async Task The_embedded_server_serves_the_content_folder_of_the_data_folder()
    {
        string bundle = Path.Combine(dir.Path, EmbeddedContent.FolderName, "asset_bundle", "Velquin", "Lily_encrypted");
        Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
        File.WriteAllBytes(bundle, [1, 2, 3]);

        using (var content = EmbeddedContent.Open(null, dir.Path))
        {
            Assert.True(content.IsEmbedded);
            using var client = new HttpClient();
            Assert.Equal([1, 2, 3], await client.GetByteArrayAsync(content.BaseUrl + "asset_bundle/Velquin/Lily_encrypted"));
        }
    }

    [Fact]
    public void A_configured_address_starts_no_server()
    {
        using var content = EmbeddedContent.Open("http://127.0.0.1:8650/", dir.Path);
        Assert.False(content.IsEmbedded);
        Assert.Equal("http://127.0.0.1:8650/", content.BaseUrl);
        Assert.False(Directory.Exists(Path.Combine(dir.Path, EmbeddedContent.FolderName)));
    }

    [Fact]
    public void A_data_folder_where_the_content_folder_cannot_be_made_still_lists_the_songs()
    {
        // A plain file stands where the content folder would go.
        File.WriteAllBytes(Path.Combine(dir.Path, EmbeddedContent.FolderName), [0]);
        var run = AppRun.Of("songs", "--data-dir", dir.Path);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(44, run.OutLines.Length);
        Assert.Contains("embedded content server cannot start", run.Err);
    }
}
