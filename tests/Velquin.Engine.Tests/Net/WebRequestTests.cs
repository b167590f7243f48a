/*
 * Runs WebRequest against a loopback server, whose answer each test scripts as a delegate writing
 * to the response stream, and against local files. Get starts the work by itself in the
 * background, so the tests poll the request: WaitUntil for a state on the way, Finish for the end.
 * Where a partial state is to be checked, the server waits on a task that the test completes,
 * which holds the request still meanwhile. Failures are read from the request's error text, not
 * caught as exceptions.
 */
using Velquin.Engine;
using Velquin.Engine.Tests.Storage;

namespace Velquin.Engine.Tests.Net;

public sealed class WebRequestTests
{
    /// <summary>
    /// The cast wraps at 256, so byte 37 is 259 - 256 = 3. The values vary from one byte to the
    /// next, so a comparison can show misplaced data as well as a wrong length.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7)).ToArray();

    private static void WaitUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            // Turns a request that hangs into a failure that says what was awaited, instead of a
            // test run that never ends.
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Thread.Sleep(2);
        }
    }

    private static WebRequest Finish(WebRequest r)
    {
        WaitUntil(() => r.isDone, $"{r.url} did not finish");
        return r;
    }

    [Fact]
    public void A_get_reports_its_progress_from_the_stated_length_and_gives_the_bytes_when_done()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(async (_, s) =>
        {
            await LoopbackServer.Head(s, 200, Body.Length);
            await s.WriteAsync(Body.AsMemory(0, 20_000));
            // Without the flush the first part could stay in a buffer while the server waits for
            // the release, and the client would not see it.
            await s.FlushAsync();
            await release.Task;
            await s.WriteAsync(Body.AsMemory(20_000));
        });
        using var r = WebRequest.Get(server.Url("a"));
        WaitUntil(() => r.bytesReceived == 20_000, "the first part did not arrive");
        Assert.False(r.isDone);
        // 20 000 of the stated 50 000 bytes have arrived, which is 0.4.
        Assert.Equal(0.4f, r.progress, 3);
        Assert.Equal(Body.Length, r.contentLength);
        Assert.Null(r.error);
        // The part received so far is not handed out; bytes stays null until the whole body is
        // there.
        Assert.Null(r.bytes);

        release.SetResult();
        Finish(r);
        Assert.Null(r.error);
        Assert.Equal(Body, r.bytes);
        Assert.Equal(1f, r.progress);
    }

    [Fact]
    public void Without_a_stated_length_progress_stays_0_until_the_body_has_ended()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(async (_, s) =>
        {
            await LoopbackServer.Head(s, 200, null);
            await s.WriteAsync(Body.AsMemory(0, 1000));
            await s.FlushAsync();
            await release.Task;
            await s.WriteAsync(Body.AsMemory(1000));
        });
        using var r = WebRequest.Get(server.Url("a"));
        WaitUntil(() => r.bytesReceived == 1000, "the first part did not arrive");
        Assert.Equal(0f, r.progress);
        // -1 stands for a length the server did not state; with nothing to divide by, progress
        // cannot move before the end.
        Assert.Equal(-1, r.contentLength);
        release.SetResult();
        Assert.Equal(Body, Finish(r).bytes);
    }

    /// <summary>
    /// Each row holds a label, the server's behaviour and a piece of the expected error. The two
    /// bound rows fail at different points: 4097 is one byte over the limit and is refused from the
    /// header, as no body follows, while the unstated length can only be caught by counting what
    /// arrives.
    /// </summary>
    public static TheoryData<string, Func<string, Stream, Task>, string> FailingServers() => new()
    {
        { "not found", (_, s) => LoopbackServer.Head(s, 404, 0), "HTTP 404" },
        { "cut mid-body", async (_, s) => { await LoopbackServer.Head(s, 200, Body.Length); await s.WriteAsync(Body.AsMemory(0, 30_000)); }, "The response ended prematurely" },
        { "stated length over the bound", (_, s) => LoopbackServer.Head(s, 200, 4097), "refused: it is 4097 bytes long" },
        { "unstated length over the bound", async (_, s) => { await LoopbackServer.Head(s, 200, null); await s.WriteAsync(Body); }, "refused: more than 4096 bytes arrived" },
    };

    [Theory]
    [MemberData(nameof(FailingServers))]
    public void A_failed_get_has_an_error_text_and_no_bytes(string what, Func<string, Stream, Task> respond, string message)
    {
        using var server = new LoopbackServer(respond);
        // The label is also an input: a row with "bound" in its name runs with the limit of 4096
        // bytes, so renaming it changes the test.
        long bound = what.Contains("bound") ? 4096 : WebRequest.DefaultMaxResponseBytes;
        using var r = Finish(WebRequest.Get(server.Url("a"), bound));
        Assert.False(string.IsNullOrEmpty(r.error), what);
        Assert.Contains(message, r.error);
        Assert.StartsWith(server.Url("a"), r.error);
        Assert.Null(r.bytes);
    }

    [Fact]
    public void A_server_that_is_down_and_an_address_of_another_kind_fail_with_an_error_text()
    {
        using var down = Finish(WebRequest.Get(LoopbackServer.DeadUrl("x")));
        Assert.False(string.IsNullOrEmpty(down.error));
        // Get does not throw for an address it cannot use; it returns a request that finishes with
        // an error, so callers have one place to look.
        using var ftp = Finish(WebRequest.Get("ftp://127.0.0.1/x"));
        Assert.Contains("not an http, https or file address", ftp.error);
        using var relative = Finish(WebRequest.Get("file://relative/x"));
        Assert.Contains("absolute path", relative.error);
    }

    [Fact]
    public void A_file_address_reads_the_file_and_keeps_to_the_bound()
    {
        using var dir = new TempFolder();
        // The space goes into the address unescaped and must still lead to the file.
        string path = Path.Combine(dir.Path, "clip one.mp3");
        File.WriteAllBytes(path, Body);

        using var r = Finish(WebRequest.Get("file://" + path));
        Assert.Null(r.error);
        Assert.Equal(Body, r.bytes);

        using var big = Finish(WebRequest.Get("file://" + path, maxBytes: 1000));
        Assert.Contains("refused", big.error);
        using var missing = Finish(WebRequest.Get("file://" + path + ".gone"));
        Assert.False(string.IsNullOrEmpty(missing.error));
    }

    [Fact]
    public async Task Dispose_abandons_a_held_request_at_once_and_its_work_ends()
    {
        var never = new TaskCompletionSource();
        using var server = new LoopbackServer(async (_, s) =>
        {
            await LoopbackServer.Head(s, 200, Body.Length);
            await never.Task;
        });
        var r = WebRequest.Get(server.Url("a"));
        // Waits until the headers are in, so that Dispose meets a request in the middle of its
        // body and not one that is still connecting.
        WaitUntil(() => r.contentLength == Body.Length, "the headers did not arrive");
        r.Dispose();
        // Awaiting the work also shows that it ends without an exception, since await would throw
        // it here; the timeout catches work that goes on after Dispose.
        await r.Work!.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(r.isDone);
        Assert.Contains("abandoned", r.error);
        // Lets the server's handler run to its end before the server itself is disposed.
        never.SetResult();
    }

    [Fact]
    public void The_bound_of_requests_without_their_own_is_a_setting()
    {
        // 64 MiB, or 67 108 864 bytes. The setting is static and so shared by the whole process.
        Assert.Equal(64L * 1024 * 1024, WebRequest.MaxResponseBytes);
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.MaxResponseBytes = 0);
    }
}
