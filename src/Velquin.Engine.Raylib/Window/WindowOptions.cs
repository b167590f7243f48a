namespace Velquin.Engine.Raylib.Window;

/// <summary>How the desktop window opens.</summary>
public sealed class WindowOptions
{
    public string title = "Velquin";

    /// <summary>A PNG the window shows as its icon (title bar, taskbar, task switcher); null or a missing file leaves the system's.</summary>
    public string? iconPath;

    /// <summary>The picture's own size; the window shows it letterboxed at any size.</summary>
    public int logicalWidth = 540;
    public int logicalHeight = 960;

    /// <summary>The window's size when it opens (both above 0), instead of the stored or the logical one.</summary>
    public int openWidth, openHeight;

    /// <summary>Wait for the display's refresh between frames.</summary>
    public bool vsync = true;

    /// <summary>Where the window's size and place are kept between runs; null to forget them.</summary>
    public PreferenceStore? placementStore;

    /// <summary>
    /// Told why, when the library fails to open the window after the display looked usable (it
    /// cannot make a GL context): the library cannot go on from there, so the process ends with
    /// exit code 1 right after this returns. Null writes the reason to standard error.
    /// </summary>
    public Action<string>? onCannotOpen;
}
