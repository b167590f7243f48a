namespace Velquin.Engine.Raylib.Window;

/// <summary>The rectangle of one connected monitor on the virtual desktop, in pixels.</summary>
public readonly record struct MonitorArea(int x, int y, int width, int height)
{
    public bool Contains(int px, int py) => px >= x && py >= y && px < x + width && py < y + height;
}
