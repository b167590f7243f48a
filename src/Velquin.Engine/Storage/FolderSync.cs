using System.Runtime.InteropServices;

namespace Velquin.Engine.Storage;

/// <summary>
/// Flushes a folder's own entries to the disk, so a file renamed into it stays renamed after a
/// power cut. On Unix that is an fsync of the folder; Windows makes a rename durable by itself.
/// </summary>
public static partial class FolderSync
{
    /// <summary>Flushes <paramref name="folder"/>; a file system that cannot do it is left as it is.</summary>
    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Open(folder, 0); // O_RDONLY
        if (fd < 0) return;
        try { _ = Fsync(fd); }
        finally { _ = Close(fd); }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
