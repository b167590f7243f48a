/*
 * Hands a test full paths inside its own uniquely named folder, and lists the entries there in
 * ordinal order so that a test can compare the whole contents exactly.
 */
namespace Velquin.Engine.Tests.Storage;

/// <summary>A fresh folder under the system's temporary folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("velquin-test-").FullName;

    /// <summary>
    /// Only builds the path and creates nothing. Inside this class Path and File mean its own
    /// members, hence the full System.IO name.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() =>
        Directory.EnumerateFileSystemEntries(Path).Select(p => System.IO.Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure; exceptions other than
        // IOException still get out.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
