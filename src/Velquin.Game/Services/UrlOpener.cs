using System.Diagnostics;
using Velquin.Engine;

namespace Velquin.Game.Services;

/// <summary>
/// Opens an address with the platform's own opener (xdg-open, open, or the Windows shell's
/// explorer), the address passed as one argument of the process and never through a shell, so no
/// character in it can start another command.
/// </summary>
public static class UrlOpener
{
    /// <summary>Starts the process; replaced in tests. Returns false when it could not be started.</summary>
    public static Func<ProcessStartInfo, bool> start = DefaultStart;

    /// <summary>The opener of this system.</summary>
    public static string OpenerFor(HostPlatform platform) => platform switch
    {
        HostPlatform.MacOS => "open",
        HostPlatform.Windows => "explorer.exe",
        _ => "xdg-open",
    };

    public static HostPlatform Current =>
        OperatingSystem.IsWindows() ? HostPlatform.Windows : OperatingSystem.IsMacOS() ? HostPlatform.MacOS : HostPlatform.Linux;

    /// <summary>How <paramref name="url"/> is opened: the opener with the address as its only argument, no shell.</summary>
    public static ProcessStartInfo StartInfo(string url, HostPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(url);
        var info = new ProcessStartInfo(OpenerFor(platform)) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(url);
        return info;
    }

    /// <summary>Opens the address; a missing opener is a warning in the log, never a failure of the game.</summary>
    public static bool Open(string url)
    {
        var info = StartInfo(url, Current);
        bool ok = start(info);
        if (!ok) Log.Warn($"Could not open {url} with {info.FileName}");
        return ok;
    }

    private static bool DefaultStart(ProcessStartInfo info)
    {
        try
        {
            using var p = Process.Start(info);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }
}
