/*
 * Tests how song bundles and trailers are fetched, stored and reported, against a real HTTP server
 * on the loopback address. Each test makes its own DownloadRig, which brings the helper, a host
 * that runs its frames, a temporary data folder, and the recorded events and log lines. A test
 * starts a fetch with Download or Trailer, runs frames, and then compares the events, their times
 * and the files left in the folder. The server answers on tasks of its own, so tests wait for an
 * event with PumpUntil, and hold the answer back with a TaskCompletionSource where the order
 * matters.
 */
using Velquin.Engine;
using Velquin.Game.Content;

namespace Velquin.Game.Tests.Content;

public sealed class DownloadHelperTests
{
    /// <summary>
    /// Byte i is i * 31 modulo 256, so byte 9 is 279 - 256 = 23. Neighbouring bytes differ, which
    /// lets a comparison notice lost or shifted data, and the length makes 10,000 bytes exactly a
    /// quarter.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 40_000).Select(i => (byte)(i * 31)).ToArray();

    /// <summary>
    /// Drops the times, so that a whole run of events can be compared as plain text.
    /// </summary>
    private static string[] Names(IEnumerable<(string what, double at)> events) => events.Select(e => e.what).ToArray();

    public static TheoryData<string> OnTheDevice() => new() { "built-in song", "cached bundle", "cached preview" };

    [Theory]
    [MemberData(nameof(OnTheDevice))]
    public void Content_on_the_device_succeeds_during_the_call_without_a_request(string what)
    {
        using var rig = new DownloadRig();
        using var server = LoopbackServer.Serving(Body);
        var song = DownloadRig.Song(server.Url("bundle"), isLocal: what == "built-in song", trailerUrl: server.Url("trailer"));
        // Three bytes that differ from what the server would send are enough: the file's presence
        // makes it count as cached.
        if (what == "cached bundle") rig.folder.Write("FadedTrack", [1, 2, 3]);
        if (what == "cached preview") rig.folder.Write("FadedTrackTrailer.mp3", [1, 2, 3]);

        if (what == "cached preview") rig.Trailer(song);
        else rig.Download(song);

        // Checked before any frame has run, so the success must have come from inside the call.
        // The built-in song gets its path in the data folder although no file was written there.
        Assert.Equal(["start", "success"], Names(rig.events));
        if (what == "cached preview") Assert.Equal(rig.folder.Path + "/FadedTrackTrailer.mp3", song.localTrailerPath);
        else Assert.Equal(rig.folder.Path + "/FadedTrack", song.localPath);
        // A second of frames gives a late duplicate event or a stray request the time to show up.
        rig.host.RunSeconds(1);
        Assert.Equal(2, rig.events.Count);
        Assert.Equal(0, server.Requests);
    }

    [Theory]
    [InlineData(false, "FadedTrack")]
    [InlineData(true, "FadedTrackTrailer.mp3")]
    public void An_uncached_file_reports_progress_up_to_1_succeeds_once_and_no_stall_is_reported_after(bool trailer, string fileName)
    {
        using var rig = new DownloadRig();
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(async (_, s) =>
        {
            // The headers come at once, the body only when the test lets it: the first frames see
            // no progress, so the stall timer is running when the request completes.
            await LoopbackServer.Head(s, 200, Body.Length);
            await release.Task;
            await s.WriteAsync(Body);
        });
        var song = DownloadRig.Song(server.Url("bundle"), trailerUrl: server.Url("trailer"));

        if (trailer) rig.Trailer(song);
        else rig.Download(song);
        // Both events come during the call, before the first frame.
        Assert.Equal(["start", "progress 0"], Names(rig.events));
        rig.host.RunSeconds(1);
        Assert.NotNull(rig.helper.onFailedTimer);
        release.SetResult();
        rig.PumpUntil(() => rig.Events("success").Any(), "no success");

        string savePath = rig.folder.Path + "/" + fileName;
        Assert.Equal(savePath, trailer ? song.localTrailerPath : song.localPath);
        Assert.Equal(Body, File.ReadAllBytes(savePath));
        // The folder holds the finished file alone, so no temporary file was left beside it.
        Assert.Equal([fileName], rig.folder.Names());
        // Cuts off "progress ", which is 9 characters long. Comparing with the sorted copy proves
        // that the values never fall, while equal neighbours are allowed.
        var progress = rig.Events("progress").Select(e => float.Parse(e.what[9..])).ToArray();
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Null(rig.helper.onFailedTimer);

        // The log line comes 1 second after the success, with the full path; no failure is
        // reported after the success, although the stall timer was started 4 seconds before now.
        double successAt = rig.Events("success").Single().at;
        // Just short of the second after which the line is logged. The 5 seconds that follow pass
        // both that moment and the 4 seconds of a stall timer.
        rig.host.RunSeconds(0.9);
        Assert.DoesNotContain(rig.Logged, e => e.Message.StartsWith("MenuWrapper ", StringComparison.Ordinal));
        rig.host.RunSeconds(5);
        Assert.Contains(new LogEntry(LogLevel.Info, "MenuWrapper " + savePath), rig.Logged);
        // Bytes may arrive over several frames, and progress after the stalled first frames reports
        // onFailed(false), as it should; only a failure report would be wrong.
        Assert.DoesNotContain("failed True", Names(rig.events));
        Assert.Equal(["start", "success"], Names(rig.events).Where(n => n is not "failed False" && !n.StartsWith("progress", StringComparison.Ordinal)));
        // A later success would mean that the stall timer had the time to run out first, and the
        // checks above would prove nothing about stopping it.
        Assert.True(successAt < 4, $"the success came at {successAt}");
    }

    public static TheoryData<string> FailingServers() => new() { "down", "404", "over the bound", "redirect to a file", "redirect to a file with 200", "empty body", "empty body without length" };

    [Theory]
    [MemberData(nameof(FailingServers))]
    public void A_failed_request_reports_onFailed_true_4_seconds_later_writes_nothing_and_a_retry_works(string what)
    {
        using var rig = new DownloadRig();
        // One byte less than the body, so "over the bound" fails by the smallest possible margin;
        // the other servers send no body at all.
        rig.helper.maxResponseBytes = Body.Length - 1;
        string deadUrl = LoopbackServer.DeadUrl("bundle");
        // The port is kept because the failing server and the later working one both listen on it,
        // so the retry uses the same song and address.
        int port = new Uri(deadUrl).Port;
        // "down" falls to the last arm and leaves the port without a listener. The redirect cases
        // point to this test's own assembly, a file that does exist, so a client that followed
        // them would have something to save. The two empty bodies differ in whether a length is
        // announced.
        LoopbackServer? failing = what switch
        {
            "404" => new LoopbackServer((_, s) => LoopbackServer.Head(s, 404, 0), port),
            "over the bound" => LoopbackServer.Serving(Body, port),
            "redirect to a file" => new LoopbackServer((_, s) => LoopbackServer.Head(s, 302, 0, "file://" + typeof(DownloadHelperTests).Assembly.Location), port),
            "redirect to a file with 200" => new LoopbackServer((_, s) => LoopbackServer.Head(s, 200, 0, "file://" + typeof(DownloadHelperTests).Assembly.Location), port),
            "empty body" => LoopbackServer.Serving([], port),
            "empty body without length" => new LoopbackServer((_, s) => LoopbackServer.Head(s, 200, null), port),
            _ => null,
        };
        var song = DownloadRig.Song(deadUrl);

        rig.Download(song);
        // Also stops after 10 seconds, so that the checks below, and not an endless wait, deal
        // with a failure that never came.
        rig.PumpUntil(() => rig.Events("failed").Any() || rig.Now > 10, "no failure");
        var failure = rig.Events("failed").Single();
        Assert.Equal("failed True", failure.what);
        // The small allowance is for rounding when frame times are added up. The request itself
        // ends earlier; its report is held until 4 seconds have passed.
        Assert.InRange(failure.at, 4 - 1e-6, 4.5);
        rig.host.RunSeconds(5);
        Assert.Equal(["start", "failed True"], Names(rig.events).Where(n => !n.StartsWith("progress", StringComparison.Ordinal)));
        Assert.Null(song.localPath);
        Assert.Empty(rig.folder.Names());
        Assert.Contains(rig.Logged, e => e.Level == LogLevel.Warn && e.Message.StartsWith("Download failed: " + deadUrl, StringComparison.Ordinal));

        // Has to go first, since the next server binds the same port.
        failing?.Dispose();
        // The full body would still be over the old bound, and the retry would fail for that
        // reason.
        rig.helper.maxResponseBytes = null;
        using var back = LoopbackServer.Serving(Body, port);
        rig.events.Clear();
        rig.Download(song);
        rig.PumpUntil(() => rig.Events("success").Any(), "the retry did not succeed");
        Assert.Equal(Body, File.ReadAllBytes(rig.folder.File("FadedTrack")));
    }

    [Fact]
    public void A_stall_of_4_seconds_reports_onFailed_true_once_and_progress_after_it_reports_onFailed_false()
    {
        using var rig = new DownloadRig();
        // Two gates split the body: the first lets 10,000 bytes out, the second the other 30,000.
        var firstPart = new TaskCompletionSource();
        var rest = new TaskCompletionSource();
        using var server = new LoopbackServer(async (_, s) =>
        {
            await LoopbackServer.Head(s, 200, Body.Length);
            await firstPart.Task;
            await s.WriteAsync(Body.AsMemory(0, 10_000));
            await s.FlushAsync();
            await rest.Task;
            await s.WriteAsync(Body.AsMemory(10_000));
        });
        var song = DownloadRig.Song(server.Url("bundle"));

        rig.Download(song);
        rig.host.RunSeconds(3.9);
        Assert.Empty(rig.Events("failed"));
        // Now 9.9 seconds in, long enough for a second report if the timer started again after the
        // first.
        rig.host.RunSeconds(6);
        Assert.Equal(["failed True"], Names(rig.Events("failed")));
        Assert.InRange(rig.Events("failed").Single().at, 4 - 1e-6, 4.1);

        firstPart.SetResult();
        rig.PumpUntil(() => rig.Events("failed False").Any(), "no onFailed(false)");
        // The progress that ends the stall is reported just before onFailed(false); 10,000 of
        // 40,000 bytes is 0.25.
        Assert.Equal("progress 0.25", rig.events[^2].what);
        rest.SetResult();
        rig.PumpUntil(() => rig.Events("success").Any(), "no success");
        // One failure; after it only "moved again" reports (a frame without bytes while the rest
        // is on its way starts a stall timer that the rest then stops, with another such report).
        var failed = Names(rig.Events("failed")).ToList();
        Assert.Equal("failed True", failed[0]);
        Assert.All(failed.Skip(1), f => Assert.Equal("failed False", f));
        Assert.True(failed.Count >= 2);
        Assert.Equal(Body, File.ReadAllBytes(song.localPath!));
    }

    [Fact]
    public void A_write_that_fails_half_way_reports_onFailed_true_and_leaves_nothing_that_counts_as_cached()
    {
        using var rig = new DownloadRig();
        using var server = LoopbackServer.Serving(Body);
        var song = DownloadRig.Song(server.Url("bundle"));
        // Stands in for a full disk: half the bytes reach the stream before the exception, so a
        // partial file has to be cleaned up.
        rig.helper.writeBytes = (stream, bytes) =>
        {
            stream.Write(bytes, 0, bytes.Length / 2);
            throw new IOException("No space left on device");
        };

        rig.Download(song);
        rig.PumpUntil(() => rig.Events("failed True").Any(), "the failed write was not reported");

        // A stall timer started on the first frames may be stopped by the progress with a
        // "moved again" report; the failure itself is reported once.
        Assert.Single(rig.Events("failed True"));
        Assert.Empty(rig.Events("success"));
        Assert.Null(song.localPath);
        Assert.Empty(rig.folder.Names());
        Assert.Contains(rig.Logged, e => e.Level == LogLevel.Error && e.Message.Contains("No space left on device"));
        // Asks the helper directly, as a later start would, whether the song must still be
        // fetched.
        Assert.True(rig.helper.needDownload(song, rig.folder.File("FadedTrack")));
    }

    [Fact]
    public void A_write_killed_half_way_leaves_only_a_temporary_file_that_is_fetched_over_and_cleared()
    {
        using var rig = new DownloadRig();
        using var server = LoopbackServer.Serving(Body);
        var song = DownloadRig.Song(server.Url("bundle"));
        // What a program killed during the write leaves in the folder: a part under the temporary name.
        string leftover = rig.folder.Write($".FadedTrack.{Guid.NewGuid():N}.tmp", Body[..1000]);
        // This name also begins with ".FadedTrack" but belongs to the trailer, so clearing up by
        // that prefix alone would wrongly take it.
        string otherSongs = rig.folder.Write($".FadedTrackTrailer.mp3.{Guid.NewGuid():N}.tmp", Body[..1000]);

        rig.Download(song);
        // The leftover does not count as cached: a cached song would have reported success here.
        Assert.Equal(["start", "progress 0"], Names(rig.events));
        rig.PumpUntil(() => rig.Events("success").Any(), "no success");

        Assert.Equal(Body, File.ReadAllBytes(rig.folder.File("FadedTrack")));
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(otherSongs));
    }

    [Fact]
    public void A_forgotten_bundle_is_deleted_and_fetched_again()
    {
        using var rig = new DownloadRig();
        using var server = LoopbackServer.Serving(Body);
        var song = DownloadRig.Song(server.Url("bundle"));
        // Two bytes that are no real bundle still count as cached, so the first download succeeds
        // without a request.
        rig.folder.Write("FadedTrack", [0xBA, 0xD0]);
        rig.Download(song);
        Assert.Equal(rig.folder.File("FadedTrack"), song.localPath);

        rig.helper.forgetCached(song);
        Assert.Null(song.localPath);
        // The folder must be empty for the next step too, as Directory.Delete without the
        // recursive flag throws on one that is not.
        Assert.Empty(rig.folder.Names());

        // The data folder is made when missing.
        Directory.Delete(rig.folder.Path);

        rig.events.Clear();
        rig.Download(song);
        rig.PumpUntil(() => rig.Events("success").Any(), "no success");
        // One request in total: the first download came from the folder, the second from the
        // server.
        Assert.Equal(1, server.Requests);
        Assert.Equal(Body, File.ReadAllBytes(song.localPath!));
    }

    [Fact]
    public void Without_a_data_folder_nothing_counts_as_cached_and_a_download_fails_at_once()
    {
        using var rig = new DownloadRig();
        using var server = LoopbackServer.Serving(Body);
        rig.helper.persistentDataPath = "";
        var song = DownloadRig.Song(server.Url("bundle"), trailerUrl: server.Url("trailer"));

        rig.Download(song);
        rig.Trailer(song);
        // Both failures come during the calls, with no frame run and without the 4 seconds that a
        // failed request waits.
        Assert.Equal(["start", "failed True", "start", "failed True"], Names(rig.events));
        Assert.Equal(2, rig.Logged.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("No data folder is set", StringComparison.Ordinal)));
        Assert.Null(song.localPath);

        // A built-in song needs neither an address nor a data folder, so it must succeed even in
        // this state.
        var builtIn = DownloadRig.Song("", isLocal: true);
        rig.events.Clear();
        rig.Download(builtIn);
        Assert.Equal(["start", "success"], Names(rig.events));
        rig.host.RunSeconds(1);
        Assert.Equal(0, server.Requests);
    }
}
