namespace Velquin.Engine;

/// <summary>
/// Writes a file under a temporary name in the same folder and renames it over the target when
/// whole, so a failure half-way never leaves a partial file and never spoils the one already there.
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
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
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

    private static void TryDelete(string temp)
    {
        try { File.Delete(temp); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
