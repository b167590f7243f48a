namespace Velquin.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed class WindowOptions
{
    public string title = "Velquin";

    /// <summary>The picture's own size; the window shows it letterboxed at any size.</summary>
    public int logicalWidth = 540;
    public int logicalHeight = 960;

    /// <summary>Wait for the display's refresh between frames.</summary>
    public bool vsync = true;

    /// <summary>Where the window's size and place are kept between runs; null to forget them.</summary>
    public PreferenceStore? placementStore;
}
