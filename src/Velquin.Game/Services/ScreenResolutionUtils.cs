using Velquin.Engine;

namespace Velquin.Game.Services;

/// <summary>
/// Caps the drawing resolution of tall screens once, when it first becomes active: up to 1280
/// pixels high stays as it is, up to 2560 is drawn 1280 high, taller screens at half their height.
/// </summary>
public sealed class ScreenResolutionUtils : Component
{
    protected override void Start() => refresh();

    public static int TargetHeight(int screenHeight) => Math.Max(screenHeight / 2, Math.Min(1280, screenHeight));

    public void refresh()
    {
        int h = Screen.height;
        int target = TargetHeight(h);
        if (target == h) return;
        float aspect = Screen.width / (float)h;
        Screen.SetResolution((int)(target * aspect), target, true);
    }
}
