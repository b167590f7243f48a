namespace Velquin.Engine.Raylib.Window;

/// <summary>
/// The window's size and place as the preference store keeps them between runs. A place is
/// restored only when it still lies on a connected monitor, so a window last seen on a screen
/// that has gone does not open where nobody can see it.
/// </summary>
public static class WindowPlacement
{
    public const string WidthKey = "PREF_WINDOW_W";
    public const string HeightKey = "PREF_WINDOW_H";
    public const string XKey = "PREF_WINDOW_X";
    public const string YKey = "PREF_WINDOW_Y";

    /// <summary>Smallest window side restored; a smaller stored size is treated as damaged.</summary>
    public const int MinimumSide = 120;

    /// <summary>The stored size, or the default when none (or a damaged one) is stored.</summary>
    public static (int width, int height) RestoreSize(PreferenceStore store, int defaultWidth, int defaultHeight)
    {
        int w = store.GetInt(WidthKey, 0), h = store.GetInt(HeightKey, 0);
        if (w < MinimumSide || h < MinimumSide || w > 16384 || h > 16384) return (defaultWidth, defaultHeight);
        return (w, h);
    }

    /// <summary>The stored top-left corner if its title bar lies on one of <paramref name="monitors"/>; else none.</summary>
    public static (int x, int y)? RestorePosition(PreferenceStore store, IReadOnlyList<MonitorArea> monitors, int windowWidth)
    {
        if (!store.HasKey(XKey) || !store.HasKey(YKey)) return null;
        int x = store.GetInt(XKey), y = store.GetInt(YKey);
        // The middle of the top edge is what the user grabs to move the window back.
        int grabX = x + Math.Max(windowWidth, 1) / 2;
        for (int i = 0; i < monitors.Count; i++)
            if (monitors[i].Contains(grabX, y)) return (x, y);
        return null;
    }

    public static void Save(PreferenceStore store, int x, int y, int width, int height)
    {
        if (width < MinimumSide || height < MinimumSide) return;
        store.SetInt(WidthKey, width);
        store.SetInt(HeightKey, height);
        store.SetInt(XKey, x);
        store.SetInt(YKey, y);
    }
}
