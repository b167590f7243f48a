/*
 * Tests that AtomicFile clears away the temporary files of killed writes without harming writes
 * still going on in the same folder. A leftover is known by its name, a dot, the target's name, 32
 * lower-case hex digits and .tmp, and must not be locked; an empty one must also be old enough.
 */
namespace Velquin.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Leftovers_of_killed_writes_are_removed_and_a_write_under_way_and_other_files_stay()
    {
        const string id = "0123456789abcdef0123456789abcdef";
        File.WriteAllBytes(dir.File($".ImportA.{id}.tmp"), new byte[1000]); // a bundle-sized leftover of a killed import
        File.WriteAllBytes(dir.File($".FadedTrack.{id}.tmp"), new byte[10]);
        // Near misses that must stay: no leading dot, no id, one character too many after the id,
        // an id in upper case, and a plain .tmp file.
        foreach (string other in new[] { "ImportB", ".ImportC.tmp", $".ImportD.{id}X.tmp", $".ImportE.{id.ToUpperInvariant()}.tmp", "notes.tmp" })
            File.WriteAllText(dir.File(other), "kept");
        // An empty one of the last minute may be a write that has not taken its lock yet; an old one goes.
        File.WriteAllBytes(dir.File($".ImportG.{id.Replace('1', 'e')}.tmp"), []);
        string oldEmpty = dir.File($".ImportH.{id.Replace('2', 'e')}.tmp");
        File.WriteAllBytes(oldEmpty, []);
        File.SetLastWriteTimeUtc(oldEmpty, DateTime.UtcNow.AddMinutes(-2));
        // Another program still writing holds its temporary file locked.
        string busy = dir.File($".ImportF.{id.Replace('0', 'f')}.tmp");
        using (var writer = new FileStream(busy, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            // The three are ImportA, FadedTrack and the old empty ImportH.
            Assert.Equal(3, AtomicFile.RemoveLeftovers(dir.Path));
            Assert.True(File.Exists(busy));
        }
        Assert.Equal(new[] { $".ImportC.tmp", $".ImportD.{id}X.tmp", $".ImportE.{id.ToUpperInvariant()}.tmp", $".ImportF.{id.Replace('0', 'f')}.tmp", $".ImportG.{id.Replace('1', 'e')}.tmp", "ImportB", "notes.tmp" }, dir.Names());
        // A folder that does not exist counts as having no leftovers and raises no error.
        Assert.Equal(0, AtomicFile.RemoveLeftovers(dir.File("missing")));
    }

    [Fact]
    public async Task A_write_leaves_only_the_file_and_a_cleaner_running_beside_it_never_breaks_it()
    {
        string path = dir.File("ImportA");
        using var stop = new CancellationTokenSource();
        // Loops without a pause, to hit the short moments in which a write has created its
        // temporary file but not yet locked or renamed it.
        var cleaner = Task.Run(() => { while (!stop.IsCancellationRequested) AtomicFile.RemoveLeftovers(dir.Path); });
        for (int i = 0; i < 200; i++) AtomicFile.WriteAllBytes(path, [(byte)i]);
        stop.Cancel();
        // The cleaner must have stopped before the folder is listed, and awaiting it brings out
        // any exception it met.
        await cleaner;
        Assert.Equal(new byte[] { 199 }, File.ReadAllBytes(path));
        Assert.Equal(new[] { "ImportA" }, dir.Names());
    }
}
