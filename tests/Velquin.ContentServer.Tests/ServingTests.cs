/*
 * Checks the HTTP side of serving a file that exists: content type, length, validators, ranges and
 * conditional requests. Each test writes its file into a ServedTree, starts it without a producer
 * and compares the response with the known bytes or headers. The conditional tests first fetch the
 * file to learn its ETag or date, then send these or differing values back.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Velquin.ContentServer.Tests;

public sealed class ServingTests : IDisposable
{
    private readonly ServedTree tree = new();

    public void Dispose() => tree.Dispose();

    [Theory]
    [InlineData(ServedTree.Bundle, "application/octet-stream")]
    [InlineData(ServedTree.Trailer, "audio/mpeg")]
    public async Task Get_gives_the_file_with_its_type_validators_and_ranges_advertised(string path, string type)
    {
        byte[] bytes = ServedTree.Counting();
        tree.WriteContent(path, bytes);
        tree.Start();

        using var response = await tree.SendAsync(HttpMethod.Get, path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.NotNull(response.Headers.ETag);
        // If-Range needs a strong tag: HTTP does not let a weak one resume a partial download.
        Assert.False(response.Headers.ETag!.IsWeak);
        Assert.NotNull(response.Content.Headers.LastModified);
        Assert.Contains("bytes", response.Headers.AcceptRanges);
    }

    [Fact]
    public async Task Head_gives_the_headers_of_get_without_a_body()
    {
        tree.WriteContent(ServedTree.Bundle, ServedTree.Counting());
        tree.Start();

        // The GET response is the reference, so the test needs no knowledge of how the tag is
        // formed.
        using var get = await tree.SendAsync(HttpMethod.Get, ServedTree.Bundle);
        using var head = await tree.SendAsync(HttpMethod.Head, ServedTree.Bundle);
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(1000, head.Content.Headers.ContentLength);
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        Assert.Equal(get.Content.Headers.LastModified, head.Content.Headers.LastModified);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The file has 1000 bytes, at offsets 0 to 999. A suffix of 10 starts at 1000 - 10 = 990, an
    /// open end runs to 999, and an end of 5000 is cut to 999.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 0, 9)]
    [InlineData("bytes=-10", 990, 999)]
    [InlineData("bytes=900-", 900, 999)]
    [InlineData("bytes=995-5000", 995, 999)]
    public async Task A_satisfiable_range_gives_206_with_exactly_those_bytes(string range, int first, int last)
    {
        byte[] bytes = ServedTree.Counting();
        tree.WriteContent(ServedTree.Bundle, bytes);
        tree.Start();

        using var response = await tree.SendAsync(HttpMethod.Get, ServedTree.Bundle, r => r.Headers.Add("Range", range));
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // The last offset is inclusive as in the header, while a C# range excludes its end, hence
        // the + 1.
        Assert.Equal(bytes[first..(last + 1)], await response.Content.ReadAsByteArrayAsync());
        var contentRange = response.Content.Headers.ContentRange!;
        Assert.Equal((first, last, 1000L), (contentRange.From, contentRange.To, contentRange.Length));
    }

    /// <summary>
    /// Offset 1000 is the first one past a 1000-byte file, so the first row is the nearest start
    /// that cannot be satisfied.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-")]
    [InlineData("bytes=5000-6000")]
    public async Task A_range_past_the_end_gives_416_with_the_length(string range)
    {
        tree.WriteContent(ServedTree.Bundle, ServedTree.Counting());
        tree.Start();

        using var response = await tree.SendAsync(HttpMethod.Get, ServedTree.Bundle, r => r.Headers.Add("Range", range));
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal(1000L, response.Content.Headers.ContentRange?.Length);
    }

    [Fact]
    public async Task Validators_of_the_file_give_304_and_other_ones_the_file()
    {
        tree.WriteContent(ServedTree.Bundle, ServedTree.Counting());
        tree.Start();
        using var first = await tree.SendAsync(HttpMethod.Get, ServedTree.Bundle);
        EntityTagHeaderValue etag = first.Headers.ETag!;
        DateTimeOffset modified = first.Content.Headers.LastModified!.Value;

        using var byTag = await tree.SendAsync(HttpMethod.Get, ServedTree.Bundle, r => r.Headers.IfNoneMatch.Add(etag));
        Assert.Equal(HttpStatusCode.NotModified, byTag.StatusCode);
        Assert.Empty(await byTag.Content.ReadAsByteArrayAsync());

        // HTTP dates carry whole seconds while a file time can be finer; the date the server
        // itself gave out must still count as current.
        using var byDate = await tree.SendAsync(HttpMethod.Get, ServedTree.Bundle, r => r.Headers.IfModifiedSince = modified);
        Assert.Equal(HttpStatusCode.NotModified, byDate.StatusCode);

        // The inner quotes are part of the tag's syntax; EntityTagHeaderValue rejects a value
        // without them.
        using var otherTag = await tree.SendAsync(HttpMethod.Get, ServedTree.Bundle,
            r => r.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"other\"")));
        Assert.Equal(HttpStatusCode.OK, otherTag.StatusCode);

        // Seen from a day earlier the file has changed since, so the full answer is due.
        using var olderDate = await tree.SendAsync(HttpMethod.Get, ServedTree.Bundle,
            r => r.Headers.IfModifiedSince = modified.AddDays(-1));
        Assert.Equal(HttpStatusCode.OK, olderDate.StatusCode);
    }

    [Fact]
    public async Task A_changed_file_gets_a_new_etag()
    {
        string file = tree.WriteContent(ServedTree.Bundle, ServedTree.Counting());
        tree.Start();
        using var before = await tree.SendAsync(HttpMethod.Get, ServedTree.Bundle);

        // One byte longer than before, so the length differs even if both writes get the same file
        // time.
        File.WriteAllBytes(file, ServedTree.Counting(1001));
        using var after = await tree.SendAsync(HttpMethod.Get, ServedTree.Bundle, r => r.Headers.IfNoneMatch.Add(before.Headers.ETag!));
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
        Assert.NotEqual(before.Headers.ETag, after.Headers.ETag);
    }

    [Fact]
    public async Task If_range_resumes_only_the_same_file()
    {
        byte[] bytes = ServedTree.Counting();
        tree.WriteContent(ServedTree.Bundle, bytes);
        tree.Start();
        using var first = await tree.SendAsync(HttpMethod.Get, ServedTree.Bundle);

        // The tag still matches, so the range is honoured and bytes 500 to 999 come back.
        using var same = await tree.SendAsync(HttpMethod.Get, ServedTree.Bundle, r =>
        {
            r.Headers.Add("Range", "bytes=500-");
            r.Headers.IfRange = new RangeConditionHeaderValue(first.Headers.ETag!);
        });
        Assert.Equal(HttpStatusCode.PartialContent, same.StatusCode);
        Assert.Equal(bytes[500..], await same.Content.ReadAsByteArrayAsync());

        // This tag stands for another state of the file. Joining an old first half to a new second
        // half would corrupt the download, so the range is ignored and all 1000 bytes come with
        // 200.
        using var changed = await tree.SendAsync(HttpMethod.Get, ServedTree.Bundle, r =>
        {
            r.Headers.Add("Range", "bytes=500-");
            r.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"an-older-file\""));
        });
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.Equal(bytes, await changed.Content.ReadAsByteArrayAsync());
    }
}
