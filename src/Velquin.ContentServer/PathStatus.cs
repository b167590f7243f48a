using System.Runtime.InteropServices;
using System.Text;

namespace Velquin.ContentServer;

/// <summary>What stands at a path, as its own status tells (a link at the end is not followed).</summary>
internal enum PathKind
{
    /// <summary>Nothing, or nothing the status could be read of.</summary>
    None,
    Directory,
    Link,

    /// <summary>Anything else: a regular file, or a special one.</summary>
    File,
}

/// <summary>One path's status: kind, length and modification time (UTC ticks).</summary>
internal readonly record struct PathStatus(PathKind Kind, long Length, long ModifiedTicks)
{
    /// <summary>
    /// Reads the status of <paramref name="fullPath"/> without following a link at its end; the
    /// path comes as UTF-8 ending in a zero byte too. On Linux one statx call, which is all the
    /// server does per folder and file on every request; elsewhere the framework's file status,
    /// which tells the same.
    /// </summary>
    public static PathStatus Of(string fullPath, ReadOnlySpan<byte> fullPathZ)
    {
        if (statxWorks)
        {
            try
            {
                if (Statx.Read(fullPathZ, out PathStatus status)) return status;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
            statxWorks = false;
        }
        var info = new FileInfo(fullPath);
        FileAttributes attributes = info.Attributes;
        if ((int)attributes == -1) return default;
        if ((attributes & FileAttributes.ReparsePoint) != 0) return new PathStatus(PathKind.Link, 0, 0);
        if ((attributes & FileAttributes.Directory) != 0) return new PathStatus(PathKind.Directory, 0, 0);
        return new PathStatus(PathKind.File, info.Length, info.LastWriteTimeUtc.Ticks);
    }

    /// <summary>The path as UTF-8 with a zero byte at the end, for <see cref="Of"/>.</summary>
    public static byte[] Terminated(string fullPath)
    {
        byte[] bytes = new byte[Encoding.UTF8.GetByteCount(fullPath) + 1];
        Encoding.UTF8.GetBytes(fullPath, bytes);
        return bytes;
    }

    private static bool statxWorks = OperatingSystem.IsLinux();

    private static class Statx
    {
        private const int CurrentFolder = -100; // AT_FDCWD
        private const int NoFollow = 0x100; // AT_SYMLINK_NOFOLLOW
        private const uint Wanted = 0x1 | 0x2 | 0x40 | 0x200; // STATX_TYPE | STATX_MODE | STATX_MTIME | STATX_SIZE
        private const int NotImplemented = 38; // ENOSYS
        private const ushort TypeMask = 0xF000;
        private const ushort DirectoryType = 0x4000;
        private const ushort LinkType = 0xA000;

        /// <summary>False when the call itself is missing (an old kernel or a sandbox).</summary>
        public static bool Read(ReadOnlySpan<byte> pathZ, out PathStatus status)
        {
            status = default;
            if (statx(CurrentFolder, in MemoryMarshal.GetReference(pathZ), NoFollow, Wanted, out Buffer buffer) != 0)
                return Marshal.GetLastPInvokeError() != NotImplemented;
            status = (buffer.Mode & TypeMask) switch
            {
                DirectoryType => new PathStatus(PathKind.Directory, 0, 0),
                LinkType => new PathStatus(PathKind.Link, 0, 0),
                // As the framework turns a status into a time: whole seconds, then the nanoseconds in ticks.
                _ => new PathStatus(PathKind.File, (long)buffer.Size,
                    DateTime.UnixEpoch.Ticks + buffer.ModifiedSeconds * TimeSpan.TicksPerSecond + buffer.ModifiedNanoseconds / 100),
            };
            return true;
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int folder, in byte path, int flags, uint mask, out Buffer buffer);

        // struct statx: the same layout on every Linux architecture.
        [StructLayout(LayoutKind.Explicit, Size = 256)]
        private struct Buffer
        {
            [FieldOffset(28)] public ushort Mode;
            [FieldOffset(40)] public ulong Size;
            [FieldOffset(112)] public long ModifiedSeconds;
            [FieldOffset(120)] public uint ModifiedNanoseconds;
        }
    }
}
