using System.IO.Enumeration;
using System.Security;

namespace Velquin.Game.Menu;

/// <summary>One entry of a folder as the song file chooser shows it: a sub-folder or an audio file.</summary>
public readonly record struct FolderEntry(string name, string path, bool isFolder);

/// <summary>
/// What the song file chooser lists of a folder: its sub-folders, then its MP3, OGG, FLAC and WAV
/// files (by the name's ending, in any case), each group sorted by name (numbers by their value); hidden entries (a name
/// starting with a dot, or marked hidden or system) are left out. Paths are only listed here,
/// never opened or handed to another program.
/// </summary>
public static class AudioFolder
{
    public static readonly string[] Extensions = [".mp3", ".ogg", ".flac", ".wav"];

    private static readonly EnumerationOptions Options = new()
    {
        RecurseSubdirectories = false,
        ReturnSpecialDirectories = false,
        IgnoreInaccessible = false,
        // Attributes cost a status call per entry where the system has no such flags: hidden
        // means a leading dot there, and Windows' own flags are read only where they exist.
        AttributesToSkip = 0,
    };

    private static readonly Comparison<FolderEntry> ByName = (a, b) =>
    {
        int c = CompareNames(a.name, b.name);
        return c != 0 ? c : string.CompareOrdinal(a.name, b.name);
    };

    /// <summary>Names in the order a person expects: letters without regard to case, runs of digits by their number ("Track 2" before "Track 10").</summary>
    public static int CompareNames(string a, string b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int si = i, sj = j;
                while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                var da = a.AsSpan(si, i - si).TrimStart('0');
                var db = b.AsSpan(sj, j - sj).TrimStart('0');
                if (da.Length != db.Length) return da.Length - db.Length;
                int d = da.SequenceCompareTo(db);
                if (d != 0) return d;
                continue;
            }
            if (a[i] != b[j])
            {
                int c = char.ToUpperInvariant(a[i]).CompareTo(char.ToUpperInvariant(b[j]));
                if (c != 0) return c;
            }
            i++;
            j++;
        }
        return (a.Length - i) - (b.Length - j);
    }

    public static bool IsAudioFile(ReadOnlySpan<char> name)
    {
        foreach (string e in Extensions)
            if (name.EndsWith(e, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The entries of <paramref name="folder"/>, folders first; throws the I/O error of a folder that cannot be read.</summary>
    public static List<FolderEntry> List(string folder)
    {
        var folders = new List<FolderEntry>();
        var files = new List<FolderEntry>();
        var found = new FileSystemEnumerable<FolderEntry>(folder,
            (ref FileSystemEntry e) => new FolderEntry(e.FileName.ToString(), e.ToFullPath(), e.IsDirectory), Options)
        {
            ShouldIncludePredicate = (ref FileSystemEntry e) =>
                e.FileName.Length > 0 && e.FileName[0] != '.' && (e.IsDirectory || IsAudioFile(e.FileName))
                && (!OperatingSystem.IsWindows() || (e.Attributes & (FileAttributes.Hidden | FileAttributes.System)) == 0),
        };
        foreach (var entry in found) (entry.isFolder ? folders : files).Add(entry);
        folders.Sort(ByName);
        files.Sort(ByName);
        folders.AddRange(files);
        return folders;
    }

    /// <summary>Whether <paramref name="e"/> is one of the errors a folder that cannot be read gives.</summary>
    public static bool IsReadError(Exception e) =>
        e is IOException or UnauthorizedAccessException or SecurityException or ArgumentException or NotSupportedException;

    /// <summary>The one line the chooser shows for a folder that cannot be listed.</summary>
    public static string ReadErrorText(Exception e) => e switch
    {
        DirectoryNotFoundException => "This folder is no longer there",
        UnauthorizedAccessException or SecurityException => "This folder cannot be read: permission denied",
        _ => "This folder cannot be read: " + OneLine(e.Message),
    };

    /// <summary>The player's music folder when there is one, else the home folder, else the root of the working folder.</summary>
    public static string DefaultFolder()
    {
        if (MusicFolder() is { } music) return music;
        string home = HomeFolder();
        if (home.Length > 0 && Directory.Exists(home)) return home;
        return Path.GetPathRoot(Environment.CurrentDirectory) is { Length: > 0 } root ? root : "/";
    }

    public static string HomeFolder() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>
    /// The player's music folder: the XDG music directory named in user-dirs.dirs (under
    /// XDG_CONFIG_HOME, else ~/.config) when it exists, else ~/Music when it exists; null when
    /// there is neither.
    /// </summary>
    public static string? MusicFolder() =>
        MusicFolder(HomeFolder(), Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"));

    public static string? MusicFolder(string home, string? configHome)
    {
        if (home.Length == 0) return null;
        string config = string.IsNullOrEmpty(configHome) ? Path.Combine(home, ".config") : configHome;
        if (XdgMusicDir(Path.Combine(config, "user-dirs.dirs"), home) is { } xdg && Directory.Exists(xdg)) return xdg;
        string music = Path.Combine(home, "Music");
        return Directory.Exists(music) ? music : null;
    }

    /// <summary>The XDG_MUSIC_DIR line of a user-dirs.dirs file, $HOME put in; null when the file or the line is missing.</summary>
    public static string? XdgMusicDir(string file, string home)
    {
        string[] lines;
        try
        {
            if (!File.Exists(file)) return null;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal)) continue;
            string value = line["XDG_MUSIC_DIR=".Length..].Trim().Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
            else if (!Path.IsPathRooted(value)) continue;
            // "$HOME/" alone means no music folder of its own.
            return Path.TrimEndingDirectorySeparator(value) == Path.TrimEndingDirectorySeparator(home) ? null : value;
        }
        return null;
    }

    /// <summary>The folder above <paramref name="folder"/>; null at the top of its drive.</summary>
    public static string? Parent(string folder)
    {
        string trimmed = Path.TrimEndingDirectorySeparator(folder);
        return trimmed.Length == 0 ? null : Path.GetDirectoryName(trimmed);
    }

    public static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
