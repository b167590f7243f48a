/*
 * Compares SongTreeBuild, which makes the whole set of files and shares work between them, with
 * SongContentTree, which serves here as the reference for paths and bytes. Both get the same
 * password and salt, so their bundles can be compared byte for byte. The first test looks at the
 * order of paths, the second counts the renders behind them.
 */
using Velquin.Content.Packaging;
using Velquin.Content.Previews;
using Velquin.Content;
using Velquin.ContentTools.Tests.Synth;

namespace Velquin.ContentTools.Tests.Previews;

public sealed class SongTreeBuildTests
{
    private static readonly byte[] Salt = Convert.FromHexString(ToolRun.DefaultSaltHex);

    [Fact]
    public void A_build_makes_every_file_of_the_tree_each_rows_bundle_just_before_its_preview()
    {
        var tree = new SongContentTree(ToolRun.DefaultPassword, Salt);
        var build = new SongTreeBuild(ToolRun.DefaultPassword, Salt, renders: 2);

        // Both sides are sorted because their orders differ: the tree lists its previews after all
        // bundles, the build puts each beside its bundle.
        Assert.Equal(tree.RelativePaths.Order(StringComparer.Ordinal), build.Paths.Order(StringComparer.Ordinal));
        Assert.All(build.Paths, path => Assert.True(build.TryGetProducer(path, out _)));
        Assert.False(build.TryGetProducer("asset_bundle/Velquin/Nothing_encrypted", out _));
        // Maps each path to its position, so a bundle at 6 needs its preview at 7; a path listed
        // twice would throw here.
        var at = build.Paths.Select((path, i) => (path, i)).ToDictionary(p => p.path, p => p.i);
        foreach (var row in SongContent.Catalogue().Where(r => !r.isLocal))
            Assert.Equal(at[SongContent.BundleRelativePath(row)] + 1, at[SongPreview.RelativePath(row)]);
    }

    [Fact]
    public void A_rows_bundle_and_preview_share_one_render_kept_only_for_the_files_the_build_makes()
    {
        var row = Songs.Row(4);
        string bundle = SongContent.BundleRelativePath(row), preview = SongPreview.RelativePath(row);
        var tree = new SongContentTree(ToolRun.DefaultPassword, Salt);

        // Both files asked for at once: one render, and the bytes the tree makes on its own.
        var build = new SongTreeBuild(ToolRun.DefaultPassword, Salt, renders: 1);
        var made = new[] { bundle, preview }.AsParallel().Select(path => Make(build, path)).ToArray();
        Assert.Equal(1, build.SongsRendered);
        Assert.Equal(Make(tree, bundle), made[0]);
        Assert.Equal(Make(tree, preview), made[1]);

        // Told that only the preview is made, the song is let go after it: the bundle renders it again.
        var previewOnly = new SongTreeBuild(ToolRun.DefaultPassword, Salt, renders: 1);
        previewOnly.Plan([preview]);
        Assert.Equal(made[1], Make(previewOnly, preview));
        // The bundle is outside the plan but must still be made, with the same bytes, at the cost
        // of a second render.
        Assert.Equal(made[0], Make(previewOnly, bundle));
        Assert.Equal(2, previewOnly.SongsRendered);
    }

    /// <summary>
    /// Looks the path up and runs the delegate it gets; an unknown path fails the test at the
    /// lookup.
    /// </summary>
    private static byte[] Make(ContentServer.IContentProducer producer, string path)
    {
        Assert.True(producer.TryGetProducer(path, out var produce));
        return produce();
    }
}
