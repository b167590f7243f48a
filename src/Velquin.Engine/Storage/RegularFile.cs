using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Velquin.Engine;

/// <summary>
/// Reads small files the program keeps (settings, preferences) without ever blocking: on Unix the
/// file is opened without waiting, so a FIFO with no writer or a terminal is refused instead of
/// hanging the program, and a file larger than the caller can take is refused before it is read.
/// </summary>
public static partial class RegularFile
{
    /// <summary>The whole of <paramref name="path"/>, or null when there is nothing at that path.</summary>
    /// <exception cref="IOException">The path names a folder, something other than a plain file, or a file larger than <paramref name="maxBytes"/>; or reading failed.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static byte[]? ReadAllBytesIfExists(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
        if (!File.Exists(path)) return null;
        using var stream = OpenWithoutWaiting(path);
        if (stream == null) return null;
        if (!stream.CanSeek) throw new IOException("it is not a plain file (a pipe, socket or device)");
        long length = stream.Length;
        if (length > maxBytes) throw new IOException($"it is {length} bytes long, more than the {maxBytes} allowed");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static FileStream? OpenWithoutWaiting(string path)
    {
        if (OperatingSystem.IsWindows())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);

        // O_NONBLOCK: opening a FIFO for reading returns at once instead of waiting for a writer.
        int nonBlock = OperatingSystem.IsLinux() ? 0x800 : 0x4;
        int fd = Open(path, nonBlock);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno switch
            {
                2 => null, // ENOENT: gone since it was looked at
                1 or 13 => throw new UnauthorizedAccessException($"access to {path} is denied"),
                _ => throw new IOException($"{path} cannot be opened (error {errno})"),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);
}
