namespace Velquin.Bench.Music;

internal static class Repository
{
    /// <summary>A path inside the repository, found from the working folder upwards; null if not there.</summary>
    public static string? Find(string relative)
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(Path.Combine(dir.FullName, "Velquin.slnx")) && (Directory.Exists(candidate) || File.Exists(candidate))) return candidate;
        }
        return null;
    }
}
