using System.Text.Json;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Xunit.Abstractions;

namespace Velquin.App.Tests;

/// <summary>
/// The game in its window, under the virtual display CI starts: autoplay runs that save one frame
/// each. A picture must show the scene as the camera sees it: sky at the top, tiles down the middle,
/// the ball where the camera follows it. The runs are child processes, so a native window never
/// lives inside the test host.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class ScreenshotRunTests : IDisposable
{
    // The lime skin: a colour nothing else in the snow scene has.
    private const int LimeSkin = 3;

    private readonly TempFolder dir = new();
    private readonly ITestOutputHelper output;

    public ScreenshotRunTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => dir.Dispose();

    private sealed record Shot(int frames, string path, int exitCode, string stdout, string stderr);

    [SkippableFact]
    public async Task Autoplay_screenshots_show_the_sky_the_tiles_and_the_ball()
    {
        NeedsDesktop.RequireDisplay();
        string config = Path.Combine(dir.Path, "config");
        Directory.CreateDirectory(config);
        new Engine.Storage.PreferenceStore(Path.Combine(config, Engine.Storage.AppFolders.PreferencesFileName)).SetInt("PREF_SELECTED_BALL", LimeSkin);

        var shots = await Task.WhenAll(new[] { 100, 240, 420, 540 }.Select(n => Take(n, config)));
        foreach (var shot in shots)
        {
            Assert.True(shot.exitCode == 0, $"frame {shot.frames}: exit {shot.exitCode}\n{shot.stderr}");
            using (var doc = JsonDocument.Parse(shot.stdout.Trim()))
            {
                Assert.Equal("Faded", doc.RootElement.GetProperty("song").GetString());
                Assert.False(doc.RootElement.GetProperty("fell").GetBoolean());
            }
            Check(shot);
        }
    }

    [SkippableFact]
    public async Task No_rock_of_the_desert_ever_covers_the_middle_of_the_track()
    {
        NeedsDesktop.RequireDisplay();
        string config = Path.Combine(dir.Path, "config");
        Directory.CreateDirectory(config);
        // Lily is a desert song: its mesas (and their shaded sides) are the only red-brown in the
        // scene. Half a minute of play, a picture every five seconds.
        var shots = await Task.WhenAll(new[] { 300, 600, 900, 1200, 1500, 1800 }.Select(n => Take(n, config, "Lily")));
        foreach (var shot in shots)
        {
            Assert.True(shot.exitCode == 0, $"frame {shot.frames}: exit {shot.exitCode}\n{shot.stderr}");
            var px = Pixels(shot.path, out int width);
            // The middle of the track, from the bottom of the picture (the ground before the
            // camera's first tile) up to the farthest tiles, narrowing as the track does.
            int rock = 0;
            for (int y = 250; y < 960; y++)
            {
                int half = 30 + 60 * (y - 250) / 710;
                for (int x = 270 - half; x < 270 + half; x++)
                {
                    var c = px[y * width + x];
                    if (c.R > 100 && c.G < c.R * 0.62f && c.G > c.B) rock++;
                }
            }
            Assert.True(rock == 0, $"frame {shot.frames}: {rock} pixels of rock over the middle of the track");
        }
    }

    private static unsafe Color[] Pixels(string path, out int width)
    {
        Assert.True(File.Exists(path), $"no picture {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            width = image.Width;
            var pixels = Raylib.LoadImageColors(image);
            try
            {
                return new ReadOnlySpan<Color>(pixels, image.Width * image.Height).ToArray();
            }
            finally
            {
                Raylib.UnloadImageColors(pixels);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private async Task<Shot> Take(int frames, string config, string song = "Faded")
    {
        string png = dir.File($"{song}{frames}.png");
        var run = await ChildRun.Of(
        [
            "play", "--song", song, "--autoplay",
            "--screenshot", png, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(dir.Path, $"data-{song}{frames}"), "--config-dir", config,
        ], TimeSpan.FromMinutes(2));
        return new Shot(frames, png, run.ExitCode, run.Out, run.Err);
    }

    private static unsafe void Check(Shot shot)
    {
        Assert.True(File.Exists(shot.path), $"frame {shot.frames}: no picture");
        var image = Raylib.LoadImage(shot.path);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            var pixels = Raylib.LoadImageColors(image);
            try
            {
                var px = new ReadOnlySpan<Color>(pixels, image.Width * image.Height).ToArray();
                int width = image.Width;
                Color At(int x, int y) => px[y * width + x];

                var distinct = new HashSet<int>();
                for (int i = 0; i < px.Length; i += 7) distinct.Add(px[i].R << 16 | px[i].G << 8 | px[i].B);
                Assert.True(distinct.Count > 200, $"frame {shot.frames}: only {distinct.Count} colours");

                // The snow sky at the top: bright and blue.
                double r = 0, b = 0;
                for (int x = 0; x < 540; x++) { r += At(x, 4).R; b += At(x, 4).B; }
                Assert.True(b / 540 > 200 && b > r + 540 * 20, $"frame {shot.frames}: the top is not sky (r {r / 540:0}, b {b / 540:0})");

                // Tiles (near-white, neutral) and the ball (lime) where the camera following the ball sees them.
                int tile = 0, ball = 0;
                double bx = 0, by = 0;
                for (int y = 150; y < 850; y++)
                    for (int x = 60; x < 480; x++)
                    {
                        var c = At(x, y);
                        if (c.R > 225 && c.G > 225 && c.B > 225 && Math.Abs(c.R - c.B) < 14) tile++;
                        if (c.G > 180 && c.G > c.R + 25 && c.B < c.G - 100)
                        {
                            ball++;
                            bx += x;
                            by += y;
                        }
                    }
                Assert.True(tile > 1500, $"frame {shot.frames}: {tile} tile pixels in the middle");

                // The pause banner's band (its panel, 36-point text, with room to spare) shows
                // neither the ball nor a tile: a pause there hides nothing of the play.
                int bannerY = (int)(Desktop.DesktopLooks.PauseBannerAnchor.Y * 960);
                int hidden = 0;
                for (int y = Math.Max(0, bannerY - 50); y < Math.Min(960, bannerY + 50); y++)
                    for (int x = 0; x < 540; x++)
                    {
                        var c = At(x, y);
                        bool tilePixel = c.R > 225 && c.G > 225 && c.B > 225 && Math.Abs(c.R - c.B) < 14;
                        bool ballPixel = c.G > 180 && c.G > c.R + 25 && c.B < c.G - 100;
                        if (tilePixel || ballPixel) hidden++;
                    }
                Assert.True(hidden < 20, $"frame {shot.frames}: the pause banner's band around y {bannerY} covers {hidden} pixels of the ball or the tiles");
                Assert.True(ball > 300, $"frame {shot.frames}: {ball} ball pixels");
                bx /= ball;
                by /= ball;
                // The camera stays 7.5 behind and 4.2 above the ball's landing height, looking 24° down:
                // over its lanes (x within ±1.2) and from its hanging height (3) down to a tile, the
                // ball's centre projects within these bounds.
                Assert.InRange(bx, 130, 410);
                Assert.InRange(by, 200, 640);
            }
            finally
            {
                Raylib.UnloadImageColors(pixels);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
