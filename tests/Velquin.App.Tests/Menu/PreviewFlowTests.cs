using Velquin.Engine;
using Velquin.Game.Config;
using Velquin.Game.Menu;

namespace Velquin.App.Tests.Menu;

/// <summary>A row's preview button as the player meets it: the real server's MP3, the row's symbols, the end of the clip.</summary>
public sealed class PreviewFlowTests : IClassFixture<ContentServerFixture>, IDisposable
{
    private readonly ContentServerFixture server;
    private readonly TempFolder dir = new();
    private readonly LogCapture log = Log.Capture();

    public PreviewFlowTests(ContentServerFixture server) => this.server = server;

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    /// <summary>The row's preview button that is shown (a row has one for the locked look and one for the unlocked).</summary>
    private static Button ShownPreview(Component row)
    {
        var found = new List<Button>();
        Collect(row.transform, found);
        return found.Single();
    }

    private static void Collect(Transform t, List<Button> found)
    {
        if (!t.gameObject.activeInHierarchy) return;
        if (t.gameObject.name == "Preview" && t.gameObject.GetComponent<Button>() is { } b) found.Add(b);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), found);
    }

    [Fact]
    public void A_preview_from_the_server_plays_with_the_pause_symbol_and_at_its_end_the_row_shows_play_again()
    {
        using var rig = new MenuRig(server.BaseUrl, Path.Combine(dir.Path, "data"));
        var trailer = rig.Menu.songTrailerController!;
        var row = rig.Row(2);
        Assert.Equal("Lily", row.dataModel!.name);

        rig.Tap(ShownPreview(row));
        Assert.Equal((2, false), (trailer.indexSongPlaying, trailer.isPlaying));
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!trailer.isPlaying)
        {
            Assert.True(DateTime.UtcNow < until, "the preview did not start: " + string.Join(" | ", log.Entries.Select(e => e.Message)));
            rig.host.RunFrame();
            Thread.Sleep(4);
        }

        var source = trailer.audioSource!;
        Assert.Equal(AudioEncoding.Mp3, source.clip!.encodedAudio!.format);
        Assert.InRange(source.clip.lengthAsDouble, 22.3, 25.1); // whole bars of the song, up to 25 s
        Assert.Equal("pause", row.mainImgStatus!.sprite);
        Assert.True(File.Exists(Path.Combine(rig.dataFolder, "LilyTrackTrailer.mp3")));

        rig.RunSeconds(source.clip.lengthAsDouble - source.timeAsDouble + 0.1);
        Assert.Equal((-1, false), (trailer.indexSongPlaying, trailer.isPlaying));
        rig.host.RunFrame();
        Assert.Equal("play", rig.Row(2).mainImgStatus!.sprite);
    }
}
