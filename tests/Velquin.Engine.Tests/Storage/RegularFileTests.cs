/*
 * Tests what RegularFile refuses to open, how it applies a size bound, and how its append and lock
 * calls behave, using real paths on disk. xUnit makes a new instance for each test case, so each
 * case gets its own temporary folder, which Dispose removes through TempFolder. Fifo and Link put
 * pipes and symbolic links into that folder and return their paths for the calls under test.
 */
using System.Diagnostics;

namespace Velquin.Engine.Tests.Storage;

public sealed class RegularFileTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Waits for the external mkfifo to end, so the pipe exists once the path is returned. A
    /// non-zero exit code fails the test here, before a missing pipe could be taken for a refused
    /// one.
    /// </summary>
    private string Fifo(string name)
    {
        string path = dir.File(name);
        using var mk = Process.Start("mkfifo", [path])!;
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
        return path;
    }

    private string Link(string name, string target)
    {
        string path = dir.File(name);
        File.CreateSymbolicLink(path, target);
        return path;
    }

    /// <summary>Every way in is refused at once, before a byte is read, for anything but a plain file.</summary>
    public static TheoryData<string> NotFiles => new() { "/dev/zero", "/dev/urandom", "fifo", "link to /dev/zero", "link to fifo" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void A_device_or_fifo_under_any_name_is_refused_before_it_is_read(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        // The pipe and the links carry names of audio files, so a check of the extension alone
        // would let them through.
        string path = what switch
        {
            "fifo" => Fifo("song.wav"),
            "link to /dev/zero" => Link("song.wav", "/dev/zero"),
            "link to fifo" => Link("song.mp3", Fifo("pipe")),
            _ => what,
        };
        var clock = Stopwatch.StartNew();
        Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(path, 1 << 20));
        Assert.Throws<IOException>(() => RegularFile.ReadAllBytesIfExists(path, 1 << 20));
        Assert.Throws<IOException>(() => RegularFile.Check(path, 1 << 20));
        Assert.Throws<IOException>(() => RegularFile.OpenRead(path, 1 << 20).Dispose());
        // Append is tried on paths in the temporary folder, which includes the link to /dev/zero,
        // but not on the two devices named directly.
        if (!path.StartsWith("/dev/", StringComparison.Ordinal))
            Assert.Throws<IOException>(() => RegularFile.OpenAppend(path).Dispose());
        // Opening a pipe for reading normally blocks until a writer comes, and none comes here.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
    }

    [Fact]
    public void A_plain_file_is_read_up_to_its_bound_and_refused_past_it()
    {
        string path = dir.File("a.bin");
        File.WriteAllBytes(path, new byte[100]);
        Assert.Equal(100, RegularFile.ReadAllBytes(path, 100).Length);
        Assert.Equal(100, RegularFile.ReadAllBytes(Link("b.bin", path), 100).Length);
        // The bound is inclusive: 100 bytes pass with 100 and fail with 99, and the message gives
        // the real size.
        var e = Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(path, 99));
        Assert.Contains("100 bytes", e.Message, StringComparison.Ordinal);
        // Assert.Throws wants the exact type, so a missing file must give FileNotFoundException
        // and a folder a plain IOException.
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(dir.File("none"), 100));
        Assert.Null(RegularFile.ReadAllBytesIfExists(dir.File("none"), 100));
        Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(dir.Path, 100));
    }

    [Fact]
    public void Append_makes_the_file_and_adds_to_its_end()
    {
        string path = dir.File("log.jsonl");
        using (var f = RegularFile.OpenAppend(path)) f.Write("a\n"u8);
        using (var f = RegularFile.OpenAppend(path)) f.Write("b\n"u8);
        Assert.Equal("a\nb\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_lock_is_held_by_one_holder_at_a_time_and_freed_when_let_go()
    {
        string path = dir.File("x.lock");
        var first = RegularFile.Lock(path, TimeSpan.Zero);
        Assert.NotNull(first);
        // While the first lock is held, a second attempt gives null instead of throwing.
        Assert.Null(RegularFile.Lock(path, TimeSpan.FromMilliseconds(50)));
        first!.Dispose();
        using var second = RegularFile.Lock(path, TimeSpan.Zero);
        Assert.NotNull(second);
    }
}
