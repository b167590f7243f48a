namespace Velquin.Engine.Input;

/// <summary>
/// The display the game draws on. The host sets it (a window's size, a headless run's
/// chosen size); touch positions are pixels of this screen.
/// </summary>
public static class Screen
{
    private static int _width = 540;
    private static int _height = 960;
    private static float _dpi = 240f;

    /// <summary>Width in pixels.</summary>
    public static int width
    {
        get => _width;
        set => _width = Positive(value);
    }

    /// <summary>Height in pixels.</summary>
    public static int height
    {
        get => _height;
        set => _height = Positive(value);
    }

    /// <summary>Pixels per inch.</summary>
    public static float dpi
    {
        get => _dpi;
        set => _dpi = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must be positive");
    }

    public static bool fullScreen { get; set; }

    private static float _windowWidth;

    /// <summary>
    /// The width of the window the picture is shown in, counted in this screen's pixels: wider
    /// than <see cref="width"/> when bars stand beside the picture. A mouse's movement is measured
    /// against it. Until a host sets it, it is <see cref="width"/>.
    /// </summary>
    public static float windowWidth
    {
        get => _windowWidth > 0 ? _windowWidth : _width;
        set => _windowWidth = value > 0 && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Asks for a drawing resolution; the host's drawing follows on its next frame.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        int w = Positive(width), h = Positive(height);
        _width = w;
        _height = h;
        Screen.fullScreen = fullScreen;
    }

    private static int Positive(int value) =>
        value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must be positive");
}
