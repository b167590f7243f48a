/*
 * Checks what the server does when a requested file is missing and a producer may make it: one
 * generation shared by concurrent requests, the result kept on disk, and errors that leave nothing
 * behind. Each test starts a ServedTree with a producer, sends requests and looks at the status or
 * body, and where needed at the call count, the folder or the captured log. The call count tells a
 * file made on request from one read from disk.
 */
using System.Net;
using Velquin.Engine;

namespace Velquin.ContentServer.Tests;

public sealed class GenerationTests : IDisposable
{
    private readonly ServedTree tree = new();

    public void Dispose() => tree.Dispose();

    /// <summary>
    /// Gives the sorted names of the files directly in a folder below the root, or none when the
    /// folder does not exist, so it does not matter whether a failed request created the folder. An
    /// unexpected leftover file shows up here too.
    /// </summary>
    private string[] FilesIn(string folder) =>
        Directory.Exists(tree.Folder.File("root/" + folder))
            ? Directory.GetFiles(tree.Folder.File("root/" + folder)).Select(f => Path.GetFileName(f)).Order().ToArray()
            : [];

    [Fact]
    public async Task A_known_missing_bundle_is_made_once_for_ten_concurrent_first_requests_and_kept()
    {
        byte[] bytes = ServedTree.Counting(300_000);
        // The wait on it ends after ten seconds at the latest, so a broken test cannot block a
        // generation forever.
        using var gate = new ManualResetEventSlim();
        var producer = new FakeProducer(_ =>
        {
            // Holds every request at the first generation until all ten have arrived.
            gate.Wait(TimeSpan.FromSeconds(10));
            return bytes;
        });
        using var log = Log.Capture();
        tree.Start(producer);

        // ToArray starts all ten requests now; without it the lazy query would send nothing until
        // WhenAll.
        var requests = Enumerable.Range(0, 10).Select(_ => tree.Client.GetByteArrayAsync(ServedTree.Bundle)).ToArray();
        await Task.Delay(200);
        gate.Set();
        byte[][] bodies = await Task.WhenAll(requests);

        Assert.All(bodies, body => Assert.Equal(bytes, body));
        Assert.Equal(1, producer.Calls);
        Assert.Equal(["Lily_encrypted"], FilesIn("asset_bundle/Velquin"));
        Assert.Equal(bytes, File.ReadAllBytes(tree.Folder.File("root/" + ServedTree.Bundle)));

        // Later requests are served from the file.
        Assert.Equal(bytes, await tree.Client.GetByteArrayAsync(ServedTree.Bundle));
        Assert.Equal(1, producer.Calls);
        // One entry after eleven requests: starting the server and serving from the file add none.
        LogEntry line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains(ServedTree.Bundle, line.Message);
    }

    [Fact]
    public async Task A_failing_producer_gives_500_leaves_no_file_and_a_later_request_tries_again()
    {
        bool fail = true;
        // The lambda reads fail at each call, so clearing the flag below repairs the same producer
        // while the server keeps running.
        var producer = new FakeProducer(_ => fail ? throw new InvalidOperationException("synthesis broke") : ServedTree.Counting());
        using var log = Log.Capture();
        tree.Start(producer);

        using var failed = await tree.SendAsync(HttpMethod.Get, ServedTree.Bundle);
        Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        Assert.Empty(FilesIn("asset_bundle/Velquin"));
        LogEntry line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("synthesis broke", line.Message);

        fail = false;
        Assert.Equal(ServedTree.Counting(), await tree.Client.GetByteArrayAsync(ServedTree.Bundle));
        // FakeProducer counts before it calls make, so the failed attempt is one of the two.
        Assert.Equal(2, producer.Calls);
    }

    [Fact]
    public async Task An_empty_result_counts_as_a_failure()
    {
        tree.Start(new FakeProducer(_ => []));
        using var response = await tree.SendAsync(HttpMethod.Get, ServedTree.Bundle);
        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Empty(FilesIn("asset_bundle/Velquin"));
    }

    [Fact]
    public async Task Paths_the_producer_does_not_know_stay_not_found()
    {
        var producer = new FakeProducer(_ => ServedTree.Counting()) { Known = [ServedTree.Bundle] };
        tree.Start(producer);

        using var unknown = await tree.SendAsync(HttpMethod.Get, "asset_bundle/Velquin/Other_encrypted");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        // The trailer is a path the server can serve, but Known leaves it out.
        using var preview = await tree.SendAsync(HttpMethod.Get, ServedTree.Trailer);
        Assert.Equal(HttpStatusCode.NotFound, preview.StatusCode);
        Assert.Equal(0, producer.Calls);
    }

    [Fact]
    public async Task A_file_on_disk_is_served_as_it_is_and_never_made_again()
    {
        // Ten bytes on disk against the producer's thousand: the body shows which one was served.
        tree.WriteContent(ServedTree.Bundle, ServedTree.Counting(10));
        var producer = new FakeProducer(_ => ServedTree.Counting());
        tree.Start(producer);
        Assert.Equal(ServedTree.Counting(10), await tree.Client.GetByteArrayAsync(ServedTree.Bundle));
        Assert.Equal(0, producer.Calls);
    }

    [Fact]
    public async Task Head_and_range_requests_of_a_missing_file_make_it_too()
    {
        byte[] bytes = ServedTree.Counting();
        var producer = new FakeProducer(_ => bytes);
        tree.Start(producer);

        using var head = await tree.SendAsync(HttpMethod.Head, ServedTree.Bundle);
        Assert.Equal(1000, head.Content.Headers.ContentLength);
        // A different path from the HEAD request's, so this file is missing as well. The last five
        // of 1000 bytes are those at 995 to 999.
        using var range = await tree.SendAsync(HttpMethod.Get, "asset_bundle/Velquin/Hope_encrypted", r => r.Headers.Add("Range", "bytes=-5"));
        Assert.Equal(HttpStatusCode.PartialContent, range.StatusCode);
        Assert.Equal(bytes[995..], await range.Content.ReadAsByteArrayAsync());
        Assert.Equal(2, producer.Calls);
    }

    [Fact]
    public async Task A_composite_producer_asks_each_in_turn()
    {
        var bundles = new FakeProducer(_ => [1]) { Known = [ServedTree.Bundle] };
        var previews = new FakeProducer(_ => [2]) { Known = [ServedTree.Trailer] };
        tree.Start(new CompositeContentProducer(bundles, previews));

        // Asking for the trailer first makes the composite pass over bundles, whose refusal does
        // not count as a call.
        Assert.Equal([2], await tree.Client.GetByteArrayAsync(ServedTree.Trailer));
        Assert.Equal([1], await tree.Client.GetByteArrayAsync(ServedTree.Bundle));
        Assert.Equal((1, 1), (bundles.Calls, previews.Calls));
    }
}
