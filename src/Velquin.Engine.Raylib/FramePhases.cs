namespace Velquin.Engine.Raylib;

/// <summary>
/// Where one frame of the window's time went, in seconds: the window's events, the world's frame
/// (its fixed steps, updates and routines, the sound device's own share of it given apart), walking
/// the scene and the widgets, drawing the scene, drawing the widgets, and showing the picture (the
/// swap, which waits for the display with vsync).
/// </summary>
public readonly record struct FramePhases(double events, double world, double audio, double gather, double scene, double ui, double present)
{
    public double Total => events + world + gather + scene + ui + present;
}
