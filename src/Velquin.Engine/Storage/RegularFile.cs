using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Velquin.Engine.Storage;

/// <summary>
/// The one way the program reads a file it did not make itself (a song to import, a bundle, a
/// side file of the data folder): only a regular file is read, and never more than the caller's
/// bound. On Unix the path is opened without waiting, so a FIFO with no writer is refused instead
/// of hanging the program, and the opened file's type is asked of the system before a byte is
/// read, so a device (a link to /dev/zero or /dev/urandom, a terminal), a FIFO or a socket is
/// refused whatever its name. A file larger than the bound is refused before it is read.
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
        using var stream = OpenWithoutWaiting(path, write: false);
        if (stream == null) return null;
        return ReadBounded(stream, maxBytes);
    }

    /// <summary>The whole of <paramref name="path"/>, a regular file of at most <paramref name="maxBytes"/>.</summary>
    /// <exception cref="FileNotFoundException">Nothing is at that path.</exception>
    /// <exception cref="IOException">A folder, something other than a plain file, or a file larger than the bound; or reading failed.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes) =>
        ReadAllBytesIfExists(path, maxBytes) ?? throw new FileNotFoundException($"{path}: no such file", path);

    /// <summary>
    /// Opens a regular file of at most <paramref name="maxBytes"/> for reading; the caller reads no
    /// more than its <see cref="Stream.Length"/> (checked here against the bound).
    /// </summary>
    /// <exception cref="FileNotFoundException">Nothing is at that path.</exception>
    /// <exception cref="IOException">A folder, something other than a plain file, or a file larger than the bound.</exception>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
        var stream = OpenWithoutWaiting(path, write: false) ?? throw new FileNotFoundException($"{path}: no such file", path);
        try
        {
            CheckLength(stream.Length, maxBytes);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Refuses, before anything reads it, a path that is not a regular file of at most
    /// <paramref name="maxBytes"/> (for a path handed to code that opens it itself).
    /// </summary>
    /// <exception cref="FileNotFoundException">Nothing is at that path.</exception>
    /// <exception cref="IOException">A folder, something other than a plain file, or a file larger than the bound.</exception>
    public static void Check(string path, long maxBytes) => OpenRead(path, maxBytes).Dispose();

    /// <summary>
    /// Opens <paramref name="path"/> to append to it, made when missing, without waiting: a FIFO
    /// (with or without a reader), a device or a socket at that path is refused.
    /// </summary>
    /// <exception cref="IOException">It is not a plain file, or cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public static FileStream OpenAppend(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsWindows())
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return OpenWithoutWaiting(path, write: true) ?? throw new IOException($"{path} cannot be opened");
    }

    /// <summary>
    /// Takes the lock kept in the file <paramref name="lockPath"/> (made when missing, never
    /// removed) for this process alone, waiting up to <paramref name="wait"/> for another process
    /// that holds it; null when it stayed taken that long. The lock ends with the returned object
    /// (or the process): the system drops it even after a kill.
    /// </summary>
    /// <exception cref="IOException">The lock file cannot be opened, or is not a plain file.</exception>
    /// <exception cref="UnauthorizedAccessException">The lock file may not be written.</exception>
    public static IDisposable? Lock(string lockPath, TimeSpan wait)
    {
        ArgumentException.ThrowIfNullOrEmpty(lockPath);
        long deadline = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        int pause = 1;
        if (OperatingSystem.IsWindows())
        {
            while (true)
            {
                try { return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
                catch (IOException) when (Environment.TickCount64 < deadline) { }
                catch (IOException) { return null; }
                Thread.Sleep(pause);
                pause = Math.Min(pause * 2, 20);
            }
        }
        var stream = OpenWithoutWaiting(lockPath, write: true) ?? throw new IOException($"{lockPath} cannot be opened");
        try
        {
            while (FLock(stream.SafeFileHandle, 0x2 | 0x4 /* LOCK_EX | LOCK_NB */) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno != 11 && errno != 35 && errno != 4) // EWOULDBLOCK (Linux, macOS), EINTR
                    throw new IOException($"{lockPath} cannot be locked (error {errno})");
                if (Environment.TickCount64 >= deadline)
                {
                    stream.Dispose();
                    return null;
                }
                Thread.Sleep(pause);
                pause = Math.Min(pause * 2, 20);
            }
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static byte[] ReadBounded(FileStream stream, long maxBytes)
    {
        long length = stream.Length;
        CheckLength(length, maxBytes);
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static void CheckLength(long length, long maxBytes)
    {
        if (length > maxBytes || length > Array.MaxLength)
            throw new IOException($"it is {length} bytes long, more than the {Math.Min(maxBytes, Array.MaxLength)} allowed");
    }

    private static FileStream? OpenWithoutWaiting(string path, bool write)
    {
        if (OperatingSystem.IsWindows())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);

        bool linux = OperatingSystem.IsLinux();
        // O_NONBLOCK: opening a FIFO for reading returns at once instead of waiting for a writer
        // (and for writing fails at once when there is no reader).
        int flags = linux ? 0x800 : 0x4;
        if (write) flags |= linux ? 0x1 | 0x40 | 0x400 : 0x1 | 0x200 | 0x8; // O_WRONLY | O_CREAT | O_APPEND
        int fd = Open(path, flags, 0x1A4); // rw-r--r-- when made
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno switch
            {
                2 when !write => null, // ENOENT: gone since it was looked at
                1 or 13 => throw new UnauthorizedAccessException($"access to {path} is denied"),
                6 => throw new IOException("it is not a plain file (a pipe, socket or device)"), // ENXIO: a FIFO without a reader
                _ => throw new IOException($"{path} cannot be opened (error {errno})"),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (!IsRegular(handle, fd))
                throw new IOException("it is not a plain file (a pipe, socket or device)");
            return new FileStream(handle, write ? FileAccess.Write : FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>Whether the open file is a regular file, as the system reports its type.</summary>
    private static unsafe bool IsRegular(SafeFileHandle handle, int fd)
    {
        if (OperatingSystem.IsLinux())
        {
            // statx has one layout on every Linux architecture: the mode is the 16 bits at byte 28.
            byte* buffer = stackalloc byte[256];
            if (Statx(fd, "", 0x1000 /* AT_EMPTY_PATH */, 0x1 /* STATX_TYPE */, buffer) != 0)
                throw new IOException($"the file's type cannot be read (error {Marshal.GetLastPInvokeError()})");
            return (*(ushort*)(buffer + 28) & TypeMask) == RegularType;
        }
        if (OperatingSystem.IsMacOS())
        {
            // struct stat on 64-bit macOS: a 32-bit device number, then the 16-bit mode.
            byte* buffer = stackalloc byte[256];
            if (FStat(fd, buffer) != 0)
                throw new IOException($"the file's type cannot be read (error {Marshal.GetLastPInvokeError()})");
            return (*(ushort*)(buffer + 4) & TypeMask) == RegularType;
        }
        // Elsewhere: at least a pipe or a socket cannot seek.
        using var probe = new FileStream(new SafeFileHandle(handle.DangerousGetHandle(), ownsHandle: false), FileAccess.Read, 1);
        return probe.CanSeek;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int FLock(SafeFileHandle fd, int operation);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static unsafe partial int FStat(int fd, byte* buffer);
}
