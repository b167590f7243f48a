namespace Velquin.Bench;

/// <summary>A temporary folder for one benchmark, removed afterwards.</summary>
internal sealed class ServerBenchFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("velquin-bench-").FullName;

    public string Sub(string name)
    {
        string path = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// Lets other users read and enter everything: nginx's workers drop root for an unprivileged
    /// user, and a temporary folder is private to its owner.
    /// </summary>
    public void OpenForOthers()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        const UnixFileMode enterable = readable | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(Path, enterable);
        foreach (string dir in Directory.GetDirectories(Path, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(dir, enterable);
        foreach (string file in Directory.GetFiles(Path, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(file, readable);
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
