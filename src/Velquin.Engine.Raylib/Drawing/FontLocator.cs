/*
 * Picks a font file by asking the fc-match program first and, when that gives no usable path,
 * taking the first entry of a fixed list that exists on disk. Failures to start or read the
 * program count as no answer, so the search goes on to the list; null comes back only when both
 * come up empty.
 */
using System.Diagnostics;

namespace Velquin.Engine.Raylib.Drawing;

/// <summary>Finds a bold TrueType font on the machine: fontconfig's choice first, then a few well-known files.</summary>
public static class FontLocator
{
    /// <summary>
    /// Order is preference: the first existing file wins, so the regular DejaVuSans.ttf is reached
    /// only after the bold Linux files above it.
    /// </summary>
    public static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    };

    /// <summary>A font file's path, or null when none is found.</summary>
    public static string? FindBold()
    {
        string? matched = AskFontconfig("DejaVu Sans:bold");
        // fc-match names its nearest match even when the family asked for is not installed, so the
        // path may be another font or format and is checked before use.
        if (IsTrueType(matched)) return matched;
        foreach (var path in KnownPaths)
            if (File.Exists(path)) return path;
        return null;
    }

    /// <summary>
    /// Goes by extension, not content, and lets .otf through as well as .ttf.
    /// </summary>
    internal static bool IsTrueType(string? path) =>
        path != null && File.Exists(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            // Passed as one argument, so the space in "DejaVu Sans:bold" needs no quoting.
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process == null) return null;
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // A machine without fc-match ends here, since starting a missing program throws
            // Win32Exception.
            return null;
        }
    }
}
