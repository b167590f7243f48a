/*
 * Compares PathStatus.Of, given real entries in a temporary folder, with the length and time
 * FileInfo reads, and checks the kinds it reports for folders, links and missing paths.
 */
namespace Velquin.ContentServer.Tests;

public sealed class PathStatusTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_file_has_the_length_and_time_the_framework_reads()
    {
        string file = folder.Write("ä folder/data", new byte[12345]);
        // A time with a fraction of a second, so that the nanoseconds count too.
        File.SetLastWriteTimeUtc(file, new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc).AddTicks(1234567));

        // The 1,234,567 ticks of 100 ns added above are 0.1234567 seconds, which a result cut to
        // seconds or milliseconds would lose.
        PathStatus status = PathStatus.Of(file, PathStatus.Terminated(file));

        var info = new FileInfo(file);
        Assert.Equal(new PathStatus(PathKind.File, info.Length, info.LastWriteTimeUtc.Ticks), status);
    }

    [Fact]
    public void Folders_links_and_missing_paths_are_told_apart()
    {
        string dir = folder.File("dir");
        Directory.CreateDirectory(dir);
        string target = folder.Write("target", [1, 2, 3]);
        string fileLink = folder.File("file-link");
        File.CreateSymbolicLink(fileLink, target);
        string dirLink = folder.File("dir-link");
        Directory.CreateSymbolicLink(dirLink, dir);
        string missing = folder.File("dir/missing");
        // This path runs through a regular file as if it were a folder; it must count as missing
        // and raise no error.
        string belowAFile = Path.Combine(target, "below");

        Assert.Equal(PathKind.Directory, Kind(dir));
        // Links are reported as themselves, not as the file or folder they point to.
        Assert.Equal(PathKind.Link, Kind(fileLink));
        Assert.Equal(PathKind.Link, Kind(dirLink));
        Assert.Equal(PathKind.None, Kind(missing));
        Assert.Equal(PathKind.None, Kind(belowAFile));
    }

    private static PathKind Kind(string path) => PathStatus.Of(path, PathStatus.Terminated(path)).Kind;
}
