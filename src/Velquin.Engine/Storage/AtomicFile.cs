namespace Velquin.Engine.Storage;

/// <summary>
/// Writes a file under a temporary name in the same folder and renames it over the target when
/// whole, so a failure half-way never leaves a partial file and never spoils the one already there;
/// then the folder is flushed, so the new file is still there after a power cut. Every file the
/// programs write whole (preferences, downloads, bundles, scores, content) goes through here.
/// The temporary file stays locked (for this process alone) until it has its real name, so
/// <see cref="RemoveLeftovers"/> can tell a file another program is still writing from one that
/// a killed program left.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, stream => stream.Write(bytes));
    }

    /// <summary>Lets <paramref name="write"/> fill the new file, then puts it in place of <paramref name="path"/>.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException($"{path}: not a file path");
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"{folder}: no such folder");
        string temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}{TempExtension}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
                // Renamed while still open (and locked) where the system allows it, so no cleaner
                // ever sees it unlocked under its temporary name.
                if (!OperatingSystem.IsWindows()) File.Move(temp, full, overwrite: true);
            }
            if (OperatingSystem.IsWindows()) File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FolderSync.Flush(folder);
    }

    private const string TempExtension = ".tmp";
    private const int TempIdLength = 32;

    /// <summary>
    /// The temporary files that writes of <paramref name="path"/> left behind in its folder, e.g.
    /// when the program was killed half-way; none when the folder does not exist.
    /// </summary>
    public static IEnumerable<string> Leftovers(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder)) return [];
        string prefix = "." + Path.GetFileName(full) + ".";
        return Directory.EnumerateFiles(folder, prefix + "*" + TempExtension).Where(temp =>
        {
            string name = Path.GetFileName(temp);
            string id = name[prefix.Length..^TempExtension.Length];
            return id.Length == TempIdLength && id.All(char.IsAsciiHexDigitLower);
        });
    }

    /// <summary>
    /// Deletes the temporary files that writes in <paramref name="folder"/> left behind when their
    /// program was killed; one that a running program is still writing is locked and stays.
    /// Returns how many were deleted.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        try
        {
            foreach (string temp in Directory.EnumerateFiles(folder, ".*" + TempExtension))
            {
                if (!IsTempName(Path.GetFileName(temp))) continue;
                try
                {
                    // A writer takes its lock just after making the file: an empty file of the last
                    // minute may be one that is being made, and is not even touched.
                    var info = new FileInfo(temp);
                    if (info.Length == 0 && info.LastWriteTimeUtc > DateTime.UtcNow.AddMinutes(-1)) continue;
                    // Taken only when no writer holds it: the writer was killed.
                    using var held = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                    File.Delete(temp);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>Whether <paramref name="name"/> is ".NAME.&lt;32 hex digits&gt;.tmp", the temporary name of a write.</summary>
    private static bool IsTempName(string name)
    {
        if (name.Length < 2 + TempIdLength + TempExtension.Length + 1 || name[0] != '.' || !name.EndsWith(TempExtension, StringComparison.Ordinal)) return false;
        string id = name[^(TempExtension.Length + TempIdLength)..^TempExtension.Length];
        return name[^(TempExtension.Length + TempIdLength + 1)] == '.' && id.All(char.IsAsciiHexDigitLower);
    }

    private static void TryDelete(string temp)
    {
        try { File.Delete(temp); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
