using Velquin.Engine.Raylib.Window;

namespace Velquin.Engine.Raylib;

/// <summary>How a <see cref="DesktopHost"/> runs its world.</summary>
public sealed class DesktopHostOptions
{
    public WindowOptions window = new();

    /// <summary>Length of one fixed physics step in seconds.</summary>
    public float fixedStep = 1f / 120f;

    /// <summary>
    /// Advance the clock by exactly this much per frame instead of by the real time between
    /// frames; for pictures of a known moment (screenshots, tests). Null runs on the real clock.
    /// </summary>
    public double? fixedFrameDelta;

    /// <summary>Longest real frame counted; after a stall (a window drag) the game continues instead of racing to catch up.</summary>
    public double maxFrameDelta = 0.1;

    /// <summary>Feed the mouse to the world's touch input as finger 0.</summary>
    public bool mouseAsTouch = true;

    /// <summary>Tell the world it is paused while the window has lost the focus (as a phone's system pauses an app it hides).</summary>
    public bool pauseOnFocusLoss = true;

    /// <summary>Where F12 saves a picture of the window's frame; null turns the key off.</summary>
    public string? screenshotFolder;

    /// <summary>A line shown under the title on a card the moment the window opens, while the rest loads; null shows none.</summary>
    public string? openingCard;

    /// <summary>A frame whose picture would be the last one's again is not drawn (see <see cref="DesktopHost.FramesDrawn"/>).</summary>
    public bool drawOnlyChanges = true;
}
