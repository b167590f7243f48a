/*
 * Exercises ContentTreeBuilder.Build on a temporary tree of three paths whose bytes are derived
 * from the path itself, so a written file can be checked without stored samples. Most tests build,
 * disturb the tree or change the stamp, build again, and compare outcomes, bytes and the
 * producer's call count. FakeProducer supplies that count, while the nested PlanningProducer
 * checks that the plan comes before any request for content. One test also reads a built tree back
 * through ContentServer.
 */
namespace Velquin.ContentServer.Tests;

public sealed class ContentTreeBuilderTests : IDisposable
{
    /// <summary>
    /// The order matters: results are compared with this list position by position, and tests pick
    /// files by index.
    /// </summary>
    private static readonly string[] Paths =
    [
        "asset_bundle/Velquin/Lily_encrypted",
        "asset_bundle/Velquin/Hope_encrypted",
        "asset_bundle/VelquinTrailer/Lily_trailer.mp3",
    ];

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string Root => folder.File("tree");

    private static byte[] BytesOf(string path) => System.Text.Encoding.UTF8.GetBytes("content of " + path);

    [Fact]
    public void Every_file_is_written_then_a_second_run_leaves_them_alone()
    {
        var producer = new FakeProducer(BytesOf);
        var first = ContentTreeBuilder.Build(Root, Paths, producer, parallelism: 3);
        // Results come back in the order of the paths asked for, even with three files in the
        // making at once.
        Assert.Equal(Paths, first.Select(f => f.RelativePath));
        Assert.All(first, f => Assert.Equal(BuildOutcome.Written, f.Outcome));
        foreach (string path in Paths) Assert.Equal(BytesOf(path), File.ReadAllBytes(folder.File("tree/" + path)));

        string lily = folder.File("tree/" + Paths[0]);
        // A date far in the past makes a rewrite visible, since writing the file again would move
        // it to the present.
        var old = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(lily, old);
        var second = ContentTreeBuilder.Build(Root, Paths, producer, parallelism: 3);
        Assert.All(second, f => Assert.Equal(BuildOutcome.Unchanged, f.Outcome));
        Assert.Equal(old, File.GetLastWriteTimeUtc(lily));
        // Without a stamp the second run still makes each file to compare it, 3 + 3 = 6 calls;
        // Unchanged here means not written, not that nothing was made.
        Assert.Equal(6, producer.Calls);
    }

    [Fact]
    public void With_a_stamp_a_rerun_makes_nothing_that_the_last_build_left_as_it_was()
    {
        var producer = new FakeProducer(BytesOf);
        ContentTreeBuilder.Build(Root, Paths, producer, parallelism: 2, stamp: "code 1");
        Assert.Equal(3, producer.Calls);
        Assert.True(File.Exists(Path.Combine(Root, ContentTreeBuilder.StampsFileName)));

        var again = ContentTreeBuilder.Build(Root, Paths, producer, parallelism: 2, stamp: "code 1");
        Assert.All(again, f => Assert.Equal(BuildOutcome.Unchanged, f.Outcome));
        // The count stays at 3: under the same stamp, files that are as the last build left them
        // are not even produced.
        Assert.Equal(3, producer.Calls);

        // A file changed by hand (its length or its date) is made again; so is everything under another stamp.
        folder.Write("tree/" + Paths[1], [1, 2, 3]);
        var mended = ContentTreeBuilder.Build(Root, Paths, producer, parallelism: 2, stamp: "code 1");
        Assert.Equal([BuildOutcome.Unchanged, BuildOutcome.Written, BuildOutcome.Unchanged], mended.Select(f => f.Outcome));
        Assert.Equal(BytesOf(Paths[1]), File.ReadAllBytes(folder.File("tree/" + Paths[1])));
        Assert.Equal(4, producer.Calls);
        // Only the date changes and the bytes stay right, yet the file is made again: 4 + 1 = 5
        // calls.
        File.SetLastWriteTimeUtc(folder.File("tree/" + Paths[2]), new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        ContentTreeBuilder.Build(Root, Paths, producer, parallelism: 2, stamp: "code 1");
        Assert.Equal(5, producer.Calls);
        // A new stamp distrusts the whole tree, so the three files are made again although none
        // was touched: 5 + 3 = 8.
        ContentTreeBuilder.Build(Root, Paths, producer, parallelism: 2, stamp: "code 2");
        Assert.Equal(8, producer.Calls);
    }

    [Fact]
    public void A_producer_that_plans_is_told_only_the_files_the_build_makes_before_any_is_made()
    {
        var producer = new PlanningProducer(BytesOf);
        ContentTreeBuilder.Build(Root, Paths, producer, parallelism: 2, stamp: "code 1");
        Assert.Equal(Paths, producer.Planned);

        folder.Write("tree/" + Paths[1], [1, 2, 3]);
        ContentTreeBuilder.Build(Root, Paths, producer, parallelism: 2, stamp: "code 1");
        // Planned holds the latest plan only, so this shows that the two intact files were left
        // out of the second one.
        Assert.Equal([Paths[1]], producer.Planned);
    }

    private sealed class PlanningProducer(Func<string, byte[]> make) : IPlannedContentProducer
    {
        public List<string>? Planned { get; private set; }

        public void Plan(IReadOnlyCollection<string> relativePaths) => Planned = [.. relativePaths];

        public bool TryGetProducer(string relativePath, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out Func<byte[]> produce)
        {
            // Being asked for a producer before Plan has run, or for a path outside the plan,
            // fails here.
            Assert.NotNull(Planned);
            Assert.Contains(relativePath, Planned);
            produce = () => make(relativePath);
            return true;
        }
    }

    [Fact]
    public void A_changed_file_is_rewritten_and_a_failed_one_keeps_what_was_there()
    {
        // Both files exist beforehand with wrong bytes: the first must be replaced, the second
        // must survive its failed production.
        folder.Write("tree/" + Paths[0], [9, 9, 9]);
        folder.Write("tree/" + Paths[1], [7]);
        // The exception is thrown when the content is made, not when the producer is looked up,
        // and its message must come back as the result's Error.
        var producer = new FakeProducer(p => p == Paths[1] ? throw new InvalidOperationException("no beat map") : BytesOf(p));
        var done = new List<string>();

        // The callback may run on two workers at once, so the list is locked; for the same reason
        // the paths are sorted before they are compared below. The failed file is reported too.
        var results = ContentTreeBuilder.Build(Root, Paths, producer, parallelism: 2, f => { lock (done) done.Add(f.RelativePath); });
        Assert.Equal([BuildOutcome.Written, BuildOutcome.Failed, BuildOutcome.Written], results.Select(r => r.Outcome));
        Assert.Equal("no beat map", results[1].Error);
        Assert.Equal(BytesOf(Paths[0]), File.ReadAllBytes(folder.File("tree/" + Paths[0])));
        Assert.Equal([7], File.ReadAllBytes(folder.File("tree/" + Paths[1])));
        Assert.Equal(Paths.Order(), done.Order());
        // No file whose name starts with a dot may be left anywhere in the tree, even after a
        // failure.
        Assert.Empty(Directory.GetFiles(Root, ".*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_path_no_producer_knows_fails_alone()
    {
        // Known limits the producer to the first path, so TryGetProducer returns false for the
        // second; that gives a Failed result rather than an exception, and the first file is still
        // written.
        var producer = new FakeProducer(BytesOf) { Known = [Paths[0]] };
        var results = ContentTreeBuilder.Build(Root, Paths[..2], producer, parallelism: 1);
        Assert.Equal([BuildOutcome.Written, BuildOutcome.Failed], results.Select(r => r.Outcome));
    }

    /// <summary>
    /// The cases climb out at the start, climb within the path, name another folder under
    /// asset_bundle, and give an absolute path.
    /// </summary>
    [Theory]
    [InlineData("../outside_encrypted")]
    [InlineData("asset_bundle/Velquin/../x_encrypted")]
    [InlineData("asset_bundle/Other/x_encrypted")]
    [InlineData("/etc/passwd")]
    public void A_path_outside_the_served_folders_is_refused_before_anything_is_made(string path)
    {
        var producer = new FakeProducer(BytesOf);
        // The good path stands first and parallelism is 1, so zero calls proves that the whole
        // list is checked before the first file is made.
        Assert.Throws<ArgumentException>(() => ContentTreeBuilder.Build(Root, [Paths[0], path], producer, parallelism: 1));
        Assert.Equal(0, producer.Calls);
    }

    [Fact]
    public async Task The_built_tree_is_what_the_server_serves()
    {
        ContentTreeBuilder.Build(Root, Paths, new FakeProducer(BytesOf), parallelism: 2);
        using var server = new ContentServer();
        // Start returns the server's address, so it has to run before the client can resolve the
        // relative paths, which serve unchanged as file paths and as URLs.
        using var client = new HttpClient { BaseAddress = new Uri(server.Start(Root)) };
        foreach (string path in Paths) Assert.Equal(BytesOf(path), await client.GetByteArrayAsync(path));
    }
}
