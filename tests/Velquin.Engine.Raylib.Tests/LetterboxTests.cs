using System.Numerics;

namespace Velquin.Engine.Raylib.Tests;

public sealed class LetterboxTests
{
    [Theory]
    // window w, h → picture x, y, w, h
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1920, 1080, 656.25, 0, 607.5, 1080)] // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)] // tall: bars above and below
    public void The_picture_keeps_its_aspect_centred_in_any_window(int ww, int wh, double x, double y, double w, double h)
    {
        var box = Letterbox.Fit(ww, wh, 540, 960);
        Assert.Equal(x, box.x, 3);
        Assert.Equal(y, box.y, 3);
        Assert.Equal(w, box.width, 3);
        Assert.Equal(h, box.height, 3);
    }

    [Theory]
    // window w, h → picture width at 960 high; the picture then covers the window, or bars stand where named
    [InlineData(540, 960, 540)] // portrait as always
    [InlineData(1080, 1920, 540)]
    [InlineData(540, 1200, 540)] // taller than 9:16: bars above and below, as always
    [InlineData(1280, 720, 1707)]
    [InlineData(1920, 1080, 1707)]
    [InlineData(1920, 1200, 1536)]
    [InlineData(2560, 1080, 2276)] // sold as 21:9
    [InlineData(3440, 1440, 2293)]
    [InlineData(3840, 1080, 2304)] // 32:9: wider than 12:5, bars beside
    [InlineData(0, 0, 540)] // a minimised window
    public void The_picture_widens_to_the_window_from_portrait_to_the_widest_screens(int ww, int wh, int width)
    {
        int w = Letterbox.FitWidth(ww, wh, 540, 960);
        Assert.Equal(width, w);
        var box = Letterbox.Fit(ww, wh, w, 960);
        bool filled = ww > 0 && (float)ww / wh >= 540f / 960f && (float)ww / wh <= Letterbox.WidestAspect;
        if (filled)
        {
            // No sliver of a bar: the picture covers every pixel of the window.
            Assert.Equal((0f, 0f, ww, wh), (box.x, box.y, box.width, box.height));
            Assert.Equal(wh / 960f, box.scale, 4);
        }
        else if (ww > 0)
        {
            Assert.True(box.x >= 1f || box.y >= 1f, $"bars expected at {ww}x{wh}");
        }
    }

    [Fact]
    public void Window_points_become_logical_pixels_from_the_bottom_left_and_bars_clamp_to_the_edge()
    {
        var box = Letterbox.Fit(1920, 1080, 540, 960);
        // The picture's top-left corner in the window is the logical top-left: y = height from the bottom.
        Assert.Equal(new Vector2(0f, 960f), box.ToLogical(new Vector2(656.25f, 0f), 540, 960));
        var centre = box.ToLogical(new Vector2(960f, 540f), 540, 960);
        Assert.Equal(270f, centre.X, 3);
        Assert.Equal(480f, centre.Y, 3);
        // A point on the left bar, near the bottom of the window.
        var bar = box.ToLogical(new Vector2(10f, 1079f), 540, 960);
        Assert.Equal(0f, bar.X);
        Assert.Equal(1f * (1080 - 1079) / box.scale, bar.Y, 3);
    }
}
