using System.Numerics;

namespace Velquin.Engine.Raylib.Window;

/// <summary>
/// Where the logical picture lands in a window of any size: scaled as large as fits, centred,
/// keeping its aspect, with bars on the two remaining sides.
/// </summary>
public readonly struct Letterbox
{
    public readonly float x;
    public readonly float y;
    public readonly float width;
    public readonly float height;
    public readonly float scale;

    private Letterbox(float x, float y, float width, float height, float scale)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
        this.scale = scale;
    }

    /// <summary>
    /// The widest window shape the picture widens to, 12:5: the screens sold as 21:9 (2560×1080 is
    /// 64:27, 3440×1440 43:18) all fit; a wider window gets bars beside the picture.
    /// </summary>
    public const float WidestAspect = 12f / 5f;

    /// <summary>
    /// The picture's width for a window of this size: as tall as the logical picture and as wide
    /// as the window's shape, from the logical (portrait) width up to <see cref="WidestAspect"/>.
    /// A window narrower than the logical shape keeps the logical width (bars above and below).
    /// </summary>
    public static int FitWidth(int windowWidth, int windowHeight, int logicalWidth, int logicalHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return logicalWidth;
        int w = (int)MathF.Round(logicalHeight * (float)windowWidth / windowHeight);
        return Math.Clamp(w, logicalWidth, Math.Max(logicalWidth, (int)MathF.Round(logicalHeight * WidestAspect)));
    }

    public static Letterbox Fit(int windowWidth, int windowHeight, int logicalWidth, int logicalHeight)
    {
        if (logicalWidth <= 0 || logicalHeight <= 0) throw new ArgumentOutOfRangeException(nameof(logicalWidth), "the logical size must be positive");
        float ww = Math.Max(windowWidth, 1), wh = Math.Max(windowHeight, 1);
        float scale = MathF.Min(ww / logicalWidth, wh / logicalHeight);
        float w = logicalWidth * scale, h = logicalHeight * scale;
        // A picture whose width was rounded to the window's shape covers it: no sliver of a bar.
        // (It is then stretched by less than a pixel; the height's scale counts, as text is sized by it.)
        if (ww - w < 1f && wh - h < 1f) (w, h, scale) = (ww, wh, wh / logicalHeight);
        return new Letterbox((ww - w) / 2f, (wh - h) / 2f, w, h, scale);
    }

    /// <summary>
    /// A window point (pixels from the top-left, as the mouse reports it) in logical pixels
    /// counted from the bottom-left, as touches count; points on the bars are clamped to the edge
    /// unless <paramref name="clamp"/> is false (a held mouse steering beside the picture).
    /// </summary>
    public Vector2 ToLogical(Vector2 window, int logicalWidth, int logicalHeight, bool clamp = true)
    {
        float lx = (window.X - x) / scale;
        float ly = (window.Y - y) / scale;
        if (clamp)
        {
            lx = Math.Clamp(lx, 0f, logicalWidth);
            ly = Math.Clamp(ly, 0f, logicalHeight);
        }
        return new Vector2(lx, logicalHeight - ly);
    }
}
