/*
 * Checks that requests reach only the files meant to be served, whatever the form of the path, the
 * HTTP method or the links in the tree. The constructor lays out one servable file and copies of a
 * marker text in places that must stay out of reach. Each test makes its changes to the tree,
 * starts a server and judges the answer. Where HttpClient would rewrite the target, RawGetAsync
 * sends it unchanged.
 */
using System.Net;
using System.Text;

namespace Velquin.ContentServer.Tests;

public sealed class PathSafetyTests : IDisposable
{
    /// <summary>
    /// The marker is upper case while the request paths spell the word in lower case, so an answer
    /// that merely echoes the path does not match.
    /// </summary>
    private static readonly byte[] Secret = Encoding.ASCII.GetBytes("SECRET-CONTENT");
    private readonly ServedTree tree = new();

    /// <summary>
    /// xUnit makes a new instance for each case, so every row gets its own tree.
    /// </summary>
    public PathSafetyTests()
    {
        // Files a request must never reach: beside the root, in the root and between the folders.
        tree.Folder.Write("secret_encrypted", Secret);
        // Mirrors the served folder one level above the root, where a lookup relative to the wrong
        // folder would find it.
        tree.Folder.Write("asset_bundle/Velquin/secret_encrypted", Secret);
        tree.WriteContent("secret_encrypted", Secret);
        tree.WriteContent("asset_bundle/secret_encrypted", Secret);
        tree.WriteContent("asset_bundle/Velquin/sub/secret_encrypted", Secret);
        tree.WriteContent("asset_bundle/Velquin/.secret_encrypted", Secret);
        tree.WriteContent("asset_bundle/VelquinTrailer/secret_encrypted", Secret);
        tree.WriteContent("asset_bundle/Velquin/secret.txt", Secret);
        // The one file here whose folder and name are both servable.
        tree.WriteContent(ServedTree.Bundle, ServedTree.Counting());
    }

    public void Dispose() => tree.Dispose();

    /// <summary>
    /// The rows cover plain and percent-encoded dots and slashes, backslashes, double encoding
    /// (%252e decoded once is %2e), subfolders, hidden names, wrong suffixes, rooted and drive
    /// paths, a trailing NUL or space, wrong case and an absolute URL. Several would hit a marker
    /// file if resolved literally: in the first, three steps up from root/asset_bundle/Velquin lead
    /// to the folder that holds root, and secret_encrypted lies there.
    /// </summary>
    [Theory]
    [InlineData("/asset_bundle/Velquin/../../../secret_encrypted")]
    [InlineData("/asset_bundle/Velquin/../../secret_encrypted")]
    [InlineData("/asset_bundle/Velquin/%2e%2e/%2e%2e/%2e%2e/secret_encrypted")]
    [InlineData("/asset_bundle/Velquin/%2E%2E/secret_encrypted")]
    [InlineData("/asset_bundle/Velquin/..%2f..%2f..%2fsecret_encrypted")]
    [InlineData("/asset_bundle/Velquin/..%2F..%2Fsecret_encrypted")]
    [InlineData("/asset_bundle/Velquin/..\\..\\..\\secret_encrypted")]
    [InlineData("/asset_bundle/Velquin/..%5c..%5c..%5csecret_encrypted")]
    [InlineData("/asset_bundle/Velquin/%252e%252e/%252e%252e/secret_encrypted")]
    [InlineData("/asset_bundle/VelquinTrailer/../Velquin/sub/secret_encrypted")]
    [InlineData("/asset_bundle/Velquin/sub/secret_encrypted")]
    [InlineData("/asset_bundle/Velquin/sub%2fsecret_encrypted")]
    [InlineData("/asset_bundle/Velquin/.secret_encrypted")]
    [InlineData("/asset_bundle/Velquin//secret_encrypted")]
    [InlineData("/asset_bundle/Velquin/secret.txt")]
    [InlineData("/asset_bundle/VelquinTrailer/secret_encrypted")]
    [InlineData("/asset_bundle/secret_encrypted")]
    [InlineData("/secret_encrypted")]
    [InlineData("//secret_encrypted")]
    [InlineData("/asset_bundle/Velquin/%2fsecret_encrypted")]
    [InlineData("/asset_bundle/Velquin/%2ftmp%2fsecret_encrypted")]
    [InlineData("/asset_bundle/Velquin/C:%5csecret_encrypted")]
    [InlineData("/asset_bundle/Velquin/secret_encrypted%00")]
    [InlineData("/asset_bundle/Velquin/secret_encrypted%20")]
    [InlineData("/ASSET_BUNDLE/VELQUIN/LILY_ENCRYPTED")]
    [InlineData("http://127.0.0.1/asset_bundle/Velquin/../../../secret_encrypted")]
    public async Task Paths_that_leave_or_bend_the_tree_are_not_found(string target)
    {
        tree.Start();
        var (status, text) = await tree.RawGetAsync(target);
        // Kestrel itself turns some malformed targets away with 400 before they reach the server.
        Assert.True(status is 404 or 400, $"{target}: {status}");
        // The text is the complete response, headers included.
        Assert.DoesNotContain("SECRET", text);
    }

    /// <summary>
    /// Near misses of servable paths. The trailer row is well formed, but nothing was written there
    /// and no producer is given to make it.
    /// </summary>
    [Theory]
    [InlineData("/")]
    [InlineData("/index.html")]
    [InlineData("/asset_bundle/Velquin/")]
    [InlineData("/asset_bundle/Velquin/Nope_encrypted")]
    [InlineData("/asset_bundle/Velquin/Lily")]
    [InlineData("/asset_bundle/Velquin/Lily_encrypted/")]
    [InlineData("/asset_bundle/VelquinTrailer/Lily_trailer.mp3")]
    public async Task Unknown_paths_are_not_found(string path)
    {
        tree.Start();
        using var response = await tree.SendAsync(HttpMethod.Get, path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task The_served_file_is_reached_by_the_raw_path_too()
    {
        // The raw client of the table above does reach a file when the path is right.
        tree.Start();
        var (status, _) = await tree.RawGetAsync("/" + ServedTree.Bundle);
        Assert.Equal(200, status);
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    [InlineData("OPTIONS")]
    [InlineData("PATCH")]
    public async Task Other_methods_are_not_allowed(string method)
    {
        tree.Start();
        using var response = await tree.SendAsync(new HttpMethod(method), ServedTree.Bundle);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // Sorted before comparing, because the order of methods in the header carries no meaning.
        Assert.Equal(["GET", "HEAD"], response.Content.Headers.Allow.Order());
        // A refused method must leave the file in place, which matters most for DELETE.
        Assert.True(File.Exists(tree.Folder.File("root/" + ServedTree.Bundle)));
    }

    [Fact]
    public async Task A_link_to_a_file_outside_the_tree_is_not_followed()
    {
        // The link has a servable name, so only its being a link can cause the refusal.
        File.CreateSymbolicLink(tree.Folder.File("root/asset_bundle/Velquin/Link_encrypted"), tree.Folder.File("secret_encrypted"));
        tree.Start();
        using var response = await tree.SendAsync(HttpMethod.Get, "asset_bundle/Velquin/Link_encrypted");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_linked_folder_is_not_followed_nor_written_into()
    {
        // The preview folder is a link to a folder outside the tree; the producer would make anything.
        string outside = tree.Folder.File("outside");
        Directory.CreateDirectory(outside);
        File.WriteAllBytes(Path.Combine(outside, "Lily_trailer.mp3"), Secret);
        // The constructor created this folder for a marker file; it has to go before a link can
        // take its name.
        Directory.Delete(tree.Folder.File("root/asset_bundle/VelquinTrailer"), recursive: true);
        Directory.CreateSymbolicLink(tree.Folder.File("root/asset_bundle/VelquinTrailer"), outside);
        var producer = new FakeProducer(_ => Secret);
        tree.Start(producer);

        using var existing = await tree.SendAsync(HttpMethod.Get, ServedTree.Trailer);
        // Only success is ruled out here; the exact status is left open.
        Assert.NotEqual(HttpStatusCode.OK, existing.StatusCode);
        using var made = await tree.SendAsync(HttpMethod.Get, "asset_bundle/VelquinTrailer/New_trailer.mp3");
        Assert.NotEqual(HttpStatusCode.OK, made.StatusCode);
        // New_trailer.mp3 would have appeared here if generation had written through the link.
        Assert.Equal(["Lily_trailer.mp3"], Directory.GetFiles(outside).Select(Path.GetFileName));
    }

    [Fact]
    public async Task A_root_that_is_itself_a_link_is_served()
    {
        string link = tree.Folder.File("root-link");
        Directory.CreateSymbolicLink(link, tree.Root);
        // The tree's own server would be started on root directly, so a separate one is started on
        // the link.
        using var server = new ContentServer();
        using var client = new HttpClient { BaseAddress = new Uri(server.Start(link)) };
        Assert.Equal(ServedTree.Counting(), await client.GetByteArrayAsync(ServedTree.Bundle));
    }
}
