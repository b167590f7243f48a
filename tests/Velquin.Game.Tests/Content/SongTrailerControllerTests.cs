/*
 * Drives the preview player through taps on song rows and checks which preview ends up on the
 * audio source, what the row callbacks hear and how often the menu redraws. The nested rig builds
 * the player in a headless world and collects the callbacks as strings. A test taps, pumps frames
 * until the awaited string turns up, then asserts on state, source and cache folder. Previews come
 * from a loopback server or from a file put in the cache beforehand. Loading needs real time as
 * well as frames, so waits for it go through the pump.
 */
using Velquin.Engine;
using Velquin.Game.Content;
using Velquin.Game.Menu;
using Velquin.Game.Song;

namespace Velquin.Game.Tests.Content;

public sealed class SongTrailerControllerTests
{
    private const int PreviewFrames = 100;
    private static readonly byte[] Preview = Mp3Frames.Mpeg1(PreviewFrames);
    /// <summary>
    /// Dividing by a double keeps the fraction of a second, which the end-of-preview timing below
    /// depends on.
    /// </summary>
    private static readonly double PreviewSeconds = PreviewFrames * Mp3Frames.SamplesPerFrame / 44100.0;

    /// <summary>The preview player beside its download helper and audio source, and a menu whose row redraws are counted.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly DownloadRig d;
        /// <summary>
        /// Set in the lambda that DownloadRig's constructor invokes, so it is no longer null once
        /// the rig is built.
        /// </summary>
        public SongTrailerController trailers = null!;
        public AudioSource source = null!;
        public int refreshes;
        /// <summary>What the rows' callbacks were told: "prepare 3", "failed 3", "playing 3".</summary>
        public readonly List<string> rows = new();

        public Rig()
        {
            // The lambda runs before the object is spawned, so the components and their links are
            // in place when it enters the world.
            d = new DownloadRig(go =>
            {
                source = go.AddComponent<AudioSource>();
                trailers = go.AddComponent<SongTrailerController>();
                trailers.downloadHelper = go.GetComponent<DownloadHelper>();
                // The menu hangs below the downloads object and so is spawned along with it.
                var menuObject = new GameObject("Menu", go.transform);
                menuObject.AddComponent<GameConfig>();
                var menu = menuObject.AddComponent<MenuController>();
                menu.contentBaseUrl = "http://127.0.0.1:9/";
                menu.onRefreshRows = () => refreshes++;
                trailers.menuController = menu;
            });
        }

        public void Tap(int index, SongDataModel song) => trailers.playTrailer(index, song, null,
            () => rows.Add($"prepare {index}"), () => rows.Add($"failed {index}"), () => rows.Add($"playing {index}"));

        /// <summary>
        /// The list of rows is not cleared, so this returns at once if the same text was recorded
        /// earlier; waiting for a repeat needs a count instead.
        /// </summary>
        public void PumpUntilRow(string what) => d.PumpUntil(() => rows.Contains(what), $"no \"{what}\"");

        /// <summary>
        /// Puts a playable preview where the player looks for this song's cached file. The trailer
        /// address still has to be filled in, because a tap on a song without one is ignored.
        /// </summary>
        public SongDataModel Cached(string eventID)
        {
            d.folder.Write(eventID + "Trailer.mp3", Preview);
            return DownloadRig.Song("", eventID, trailerUrl: "http://127.0.0.1:9/unused.mp3");
        }

        public (int index, bool playing) State => (trailers.indexSongPlaying, trailers.isPlaying);

        public void Dispose() => d.Dispose();
    }

    [Fact]
    public void A_preview_downloads_plays_for_its_length_and_at_its_end_the_controller_is_idle_again()
    {
        using var rig = new Rig();
        using var server = LoopbackServer.Serving(Preview);
        var song = DownloadRig.Song("", "FadedTrack", trailerUrl: server.Url("Faded.mp3"));
        Assert.Same(rig.source, rig.trailers.audioSource);

        rig.Tap(3, song);
        Assert.Equal(["prepare 3"], rig.rows);
        Assert.Equal((3, false), rig.State);
        // The tap itself redraws the rows once, before any frame has run.
        Assert.Equal(1, rig.refreshes);
        rig.PumpUntilRow("playing 3");

        Assert.Equal((3, true), rig.State);
        Assert.True(rig.source.isPlaying);
        Assert.Equal(AudioEncoding.Mp3, rig.source.clip!.encodedAudio!.format);
        Assert.Equal(PreviewSeconds, rig.source.clip.lengthAsDouble, 6);
        Assert.Equal(rig.d.folder.Path + "/FadedTrackTrailer.mp3", song.localTrailerPath);

        // The two runs bracket the end of the preview: 0.1 s before it the row still plays, 0.1 s
        // after it the player is idle with index -1.
        rig.d.host.RunSeconds(PreviewSeconds - 0.1);
        Assert.Equal((3, true), rig.State);
        int before = rig.refreshes;
        rig.d.host.RunSeconds(0.2);
        Assert.Equal((-1, false), rig.State);
        Assert.False(rig.source.isPlaying);
        Assert.Equal(before + 1, rig.refreshes);

        // Played again from the cache: no second request.
        rig.Tap(3, song);
        // The first "playing 3" is still in the list, so the wait is for a second one.
        rig.d.PumpUntil(() => rig.rows.Count(r => r == "playing 3") == 2, "not played again");
        Assert.Equal(1, server.Requests);
        // One decimal of precision: the source has started over from the beginning and not from
        // where the last play ended.
        Assert.Equal(0, rig.source.timeAsDouble, 1);
    }

    [Fact]
    public void A_tap_on_another_row_stops_the_playing_one_at_once_and_a_tap_on_the_playing_row_stops_it()
    {
        using var rig = new Rig();
        var first = rig.Cached("OneTrack");
        var second = rig.Cached("TwoTrack");
        rig.Tap(1, first);
        rig.PumpUntilRow("playing 1");

        // No frame runs between this tap and the asserts, so the old preview must stop inside the
        // call and not when the new one is ready.
        rig.Tap(3, second);
        Assert.False(rig.source.isPlaying);
        Assert.Equal((3, false), rig.State);
        Assert.Equal("prepare 3", rig.rows[^1]);
        rig.PumpUntilRow("playing 3");
        Assert.Equal("TwoTrackTrailer", rig.source.clip!.name);

        int before = rig.refreshes;
        // The tapped row is the one playing, so the same call now acts as a stop, with a single
        // redraw.
        rig.Tap(3, second);
        Assert.Equal((-1, false), rig.State);
        Assert.False(rig.source.isPlaying);
        Assert.Equal(before + 1, rig.refreshes);

        // A song without a preview: the tap changes nothing.
        var none = DownloadRig.Song("", "NoneTrack");
        rig.Tap(5, none);
        Assert.Equal((-1, false), rig.State);
        Assert.Equal(before + 1, rig.refreshes);
        Assert.Equal("playing 3", rig.rows[^1]);
    }

    [Theory]
    [InlineData("another preview while the first downloads")]
    [InlineData("another preview while the first reads its file")]
    [InlineData("a reset while the first downloads")]
    public void A_preview_still_loading_is_abandoned_when_another_starts_or_the_player_resets(string what)
    {
        using var rig = new Rig();
        var release = new TaskCompletionSource();
        // Sends the headers with the full length and then holds the body back until the test
        // releases it, which keeps the first download open for as long as needed.
        using var server = new LoopbackServer(async (_, s) =>
        {
            await LoopbackServer.Head(s, 200, Preview.Length);
            await release.Task;
            await s.WriteAsync(Preview);
        });
        // The file case does not touch the server; its first preview is already in the cache and
        // is overtaken while being read.
        var first = what.Contains("reads its file")
            ? rig.Cached("OneTrack")
            : DownloadRig.Song("", "OneTrack", trailerUrl: server.Url("One.mp3"));
        var second = rig.Cached("TwoTrack");

        rig.Tap(1, first);
        // One frame lets the first load get under way before it is abandoned.
        rig.d.host.RunFrame();
        if (what.StartsWith("a reset", StringComparison.Ordinal))
        {
            rig.trailers.Reset();
            Assert.Equal((-1, false), rig.State);
        }
        else
        {
            rig.Tap(3, second);
            rig.PumpUntilRow("playing 3");
        }

        // The first body arrives after the second preview has started or the player was reset,
        // which is the moment a stale result could take over.
        release.SetResult();
        // An abandoned download still finishes into the cache, and the file's arrival shows that
        // its result has come in.
        if (!what.Contains("reads its file"))
            rig.d.PumpUntil(() => File.Exists(rig.d.folder.File("OneTrackTrailer.mp3")), "the first preview was not cached");
        // An absence cannot be waited for, so about 60 ms of frames give a late callback its
        // chance to show up.
        for (int i = 0; i < 30; i++)
        {
            rig.d.host.RunFrame();
            Thread.Sleep(2);
        }

        Assert.DoesNotContain("playing 1", rig.rows);
        Assert.DoesNotContain("failed 1", rig.rows);
        if (what.StartsWith("a reset", StringComparison.Ordinal))
        {
            Assert.Null(rig.source.clip);
            Assert.Equal((-1, false), rig.State);
        }
        else
        {
            // The second preview is the one on the source: still playing, or (on a slow machine,
            // where the first one's bytes took long) played to its end, which leaves the player idle.
            Assert.Equal("TwoTrackTrailer", rig.source.clip!.name);
            Assert.Equal(rig.source.isPlaying ? (3, true) : (-1, false), rig.State);
        }
    }

    [Fact]
    public void A_cached_preview_that_is_not_mp3_fails_is_deleted_and_is_fetched_again_on_the_next_tap()
    {
        using var rig = new Rig();
        using var server = LoopbackServer.Serving(Preview);
        var song = DownloadRig.Song("", "FadedTrack", trailerUrl: server.Url("Faded.mp3"));
        // The file has the right name but holds a web page, so the player picks it up and fails on
        // its content.
        string cached = rig.d.folder.Write("FadedTrackTrailer.mp3", "<html>not found</html>"u8.ToArray());

        rig.Tap(2, song);
        rig.PumpUntilRow("failed 2");
        // A failure leaves the row selected but not playing, so the next tap on it loads again
        // instead of stopping it.
        Assert.Equal((2, false), rig.State);
        Assert.False(File.Exists(cached));
        Assert.Contains(rig.d.Logged, e => e.Level == LogLevel.Warn && e.Message.StartsWith($"The preview {cached} cannot be played", StringComparison.Ordinal));

        rig.Tap(2, song);
        rig.PumpUntilRow("playing 2");
        // One request over both taps: the first tap used the bad file, and the second found it
        // gone and downloaded.
        Assert.Equal(1, server.Requests);
        Assert.Equal(Preview, File.ReadAllBytes(cached));
    }
}
