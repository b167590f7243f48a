using Velquin.Engine;
using Velquin.Game.Content;
using Velquin.Game.Menu;
using Velquin.Game.Song;

namespace Velquin.App.Tests.Menu;

/// <summary>The menu as a player meets it: the song list, downloads from a real loopback server, the result screen.</summary>
public sealed class MenuFlowTests : IClassFixture<ContentServerFixture>, IDisposable
{
    private readonly ContentServerFixture server;
    private readonly TempFolder dir = new();
    private readonly LogCapture log = Log.Capture();

    public MenuFlowTests(ContentServerFixture server) => this.server = server;

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    private string Data => Path.Combine(dir.Path, "data");

    /// <summary>What the data folder holds besides the screen views the menu logs there.</summary>
    private string[] SongFiles() => Directory.Exists(Data)
        ? Directory.GetFiles(Data).Select(f => Path.GetFileName(f)).Where(n => n != Velquin.Game.Services.GoogleAnalyticsHelper.FileName).ToArray()
        : [];

    [Fact]
    public void An_uncached_song_shows_its_progress_to_100_percent_and_plays_then_a_cached_one_plays_in_the_frame_it_is_chosen()
    {
        using (var rig = new MenuRig(server.BaseUrl, Data))
        {
            var row = rig.Row(2);
            Assert.Equal("Lily", row.dataModel!.name);
            rig.Tap(MenuRig.ButtonIn(row, "PlayArea"));
            Assert.True(rig.Menu.loading!.activeSelf);
            Assert.Equal("Lily", rig.Menu.loadingTitle!.text);

            var shown = new List<string>();
            int warmUpFrames = 0, bothFrames = 0;
            rig.PumpUntil(() =>
            {
                if (rig.Menu.loading.activeSelf) shown.Add(rig.Menu.progressText!.text);
                if (rig.Menu.warmUp!.activeSelf) warmUpFrames++;
                if (rig.Menu.warmUp.activeSelf && rig.Menu.loading.activeSelf) bothFrames++;
                return rig.Menu.gameplayScript != null;
            }, "Lily downloads and loads", log);

            Assert.Equal("0%", shown[0]);
            // The panel closes in the frame the download reaches 100 %; "Loading…" covers the warm-up.
            Assert.DoesNotContain("100%", shown);
            Assert.Equal(0, bothFrames);
            Assert.InRange(warmUpFrames, 50, 70);
            Assert.Equal(MenuController.WarmUpText, MenuRig.Find(rig.Menu.warmUp!.transform, "Text")!.GetComponent<Text>()!.text);
            Assert.False(rig.Menu.warmUp.activeSelf);
            Assert.Equal(1f, rig.Menu.progress!.fillAmount);
            Assert.False(rig.Menu.loading.activeSelf);
            Assert.False(rig.Menu.rootSongList!.activeSelf);
            Assert.Equal(["LilyTrack"], SongFiles());
        }

        // The same data folder with the server gone: the song is on the machine.
        using (var gone = new ContentServerFixture.ClosedPort())
        using (var again = new MenuRig(gone.BaseUrl, Data))
        {
            double chosen = again.Now;
            again.Menu.play(again.Song("Lily"), 2);
            Assert.False(again.Menu.loading!.activeSelf);
            Assert.True(again.Menu.warmUp!.activeSelf);
            Assert.False(again.Menu.isDownloading);
            // Only the music's own warm-up second stands between the choice and the run.
            again.PumpUntil(() => again.Menu.gameplayScript != null, "the cached Lily");
            Assert.InRange(again.Now - chosen, 0.0, 1.1);
        }
    }

    [Fact]
    public void A_server_that_is_down_shows_the_failure_panel_after_4_seconds_and_retry_works_once_it_is_back()
    {
        // The game's server address stays the same; what answers there is first nobody (every
        // connection closed unanswered), then a real content server on a port of its own.
        string? backUrl = null;
        using var http = new HttpClient();
        using var front = new LoopbackServer(async (path, s) =>
        {
            string? to = Volatile.Read(ref backUrl);
            if (to == null) return;
            byte[] body = await http.GetByteArrayAsync(to + path);
            await LoopbackServer.Head(s, 200, body.Length);
            await s.WriteAsync(body);
        });
        using var rig = new MenuRig(front.Url(""), Data);
        rig.Menu.play(rig.Song("Lily"), 2);
        double chosen = rig.Now;
        rig.PumpUntil(() => rig.Menu.panelFail!.activeSelf, "the failure panel", realSeconds: 10);
        // Four seconds after the refusal, which itself may take a moment on a busy machine.
        Assert.InRange(rig.Now - chosen, 3.95, 8.0);
        Assert.Equal(MenuController.DownloadFailedText, rig.Menu.failText!.text);
        Assert.Empty(SongFiles());

        using var back = new ContentServer.ContentServer();
        Volatile.Write(ref backUrl, ContentServerFixture.Start(back, dir.Path, 0).TrimEnd('/') + "/");
        rig.Tap(MenuRig.ButtonIn(rig.Menu.panelFail!.transform, "Retry"));
        Assert.False(rig.Menu.panelFail.activeSelf);
        rig.PumpUntil(() => rig.Menu.gameplayScript != null, "Lily after the retry");
    }

    [Fact]
    public void A_cached_bundle_that_does_not_open_is_removed_and_offered_again()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllBytes(Path.Combine(Data, "LilyTrack"), new byte[4096]);
        using var rig = new MenuRig(server.BaseUrl, Data);
        rig.Menu.play(rig.Song("Lily"), 2);
        rig.RunSeconds(0.1);

        Assert.Null(rig.Menu.gameplayScript);
        Assert.True(rig.Menu.panelFail!.activeSelf);
        Assert.Equal(MenuController.DamagedSongText, rig.Menu.failText!.text);
        Assert.False(File.Exists(Path.Combine(Data, "LilyTrack")));

        rig.Tap(MenuRig.ButtonIn(rig.Menu.panelFail.transform, "Retry"));
        rig.PumpUntil(() => rig.Menu.gameplayScript != null, "Lily downloaded again");
    }

    /// <summary>
    /// A server that passes every request on to the real one, except Lily's bundle: half of it
    /// comes at once, the rest only when <paramref name="lilyRest"/> is released (a download that
    /// stalls, then comes back).
    /// </summary>
    private LoopbackServer StallingLily(Task lilyRest, TaskCompletionSource lilyClosed)
    {
        var http = new HttpClient();
        return new LoopbackServer(async (path, s) =>
        {
            byte[] body = await http.GetByteArrayAsync(server.BaseUrl.TrimEnd('/') + "/" + path);
            if (!path.Contains("Lily_", StringComparison.Ordinal))
            {
                await LoopbackServer.Head(s, 200, body.Length);
                await s.WriteAsync(body);
                return;
            }
            await LoopbackServer.Head(s, 200, body.Length);
            await s.WriteAsync(body.AsMemory(0, body.Length / 2));
            await s.FlushAsync();
            await lilyRest;
            try
            {
                // An abandoned request has closed its end: the rest finds no reader.
                for (int at = body.Length / 2; at < body.Length; at += 4096)
                {
                    await s.WriteAsync(body.AsMemory(at, Math.Min(4096, body.Length - at)));
                    await s.FlushAsync();
                }
            }
            catch (IOException)
            {
                lilyClosed.TrySetResult();
            }
        });
    }

    [Theory]
    [InlineData("on the list")]
    [InlineData("during a run of Faded")]
    public void A_closed_download_is_abandoned_and_its_song_never_starts_by_itself(string where)
    {
        var rest = new TaskCompletionSource();
        var closed = new TaskCompletionSource();
        using var stalling = StallingLily(rest.Task, closed);
        using var rig = new MenuRig(stalling.Url(""), Data);
        var helper = rig.scene.Root.GetComponentInChildren<DownloadHelper>() ?? rig.Menu.GetComponent<DownloadHelper>()!;

        rig.Menu.play(rig.Song("Lily"), 2);
        rig.PumpUntil(() => rig.Menu.panelFail!.activeSelf, "the stall is reported", log);
        rig.Tap(MenuRig.ButtonIn(rig.Menu.panelFail!.transform, "Close"));
        Assert.False(rig.Menu.loading!.activeSelf);
        Assert.Equal(0, helper.songDownloadsUnderWay);

        if (where == "during a run of Faded")
        {
            rig.Menu.play(rig.Song("Faded"), 0);
            rig.PumpUntil(() => rig.Menu.gameplayScript != null, "Faded starts", log);
            // The ball is dropped: the run is going on when Lily's bytes come.
            rig.touches.Press(new System.Numerics.Vector2(270f, 300f));
            rig.host.RunFrame();
            rig.touches.Release();
            rig.RunSeconds(0.5);
            Assert.True(rig.Menu.gameplayScript!.isPlaying());
        }
        else
        {
            rig.RunSeconds(20);
        }

        // The server comes back: nothing it sends is taken any more.
        rest.SetResult();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!closed.Task.IsCompleted && wall.Elapsed < TimeSpan.FromSeconds(20)) rig.host.RunFrame();
        Assert.True(closed.Task.IsCompleted, "the abandoned request still reads");
        rig.RunSeconds(2);

        Assert.DoesNotContain("LilyTrack", SongFiles());
        Assert.False(rig.Menu.loading.activeSelf);
        if (where == "on the list")
        {
            Assert.Null(rig.Menu.gameplayScript);
            Assert.True(rig.Menu.rootSongList!.activeSelf);
            Assert.NotEqual("LilyTrack", rig.Menu.musicGameController?.eventID);
        }
        else
        {
            // The run goes on with its own music.
            Assert.Equal("FadedTrack", rig.Menu.musicGameController!.eventID);
            Assert.Equal("FadedTrack", rig.Menu.gameplayScript!.songInfo.eventID);
        }
    }

    [Fact]
    public void The_download_percentage_is_truncated_not_rounded()
    {
        var rest = new TaskCompletionSource();
        using var stalling = new LoopbackServer(async (_, s) =>
        {
            await LoopbackServer.Head(s, 200, 1000);
            await s.WriteAsync(new byte[456]);
            await s.FlushAsync();
            await rest.Task;
        });
        using var rig = new MenuRig(stalling.Url(""), Data);
        rig.Menu.play(rig.Song("Lily"), 2);
        rig.PumpUntil(() => rig.Menu.progressText!.text is "45%" or "46%", "0.456 of the song", log);
        Assert.Equal("45%", rig.Menu.progressText!.text);
        Assert.Equal(0.456f, rig.Menu.progress!.fillAmount, 3);
        rest.SetResult();
    }
}
