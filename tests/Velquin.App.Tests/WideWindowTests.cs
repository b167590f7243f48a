/*
 * Starts the game as a child process for each window size and scene, saves one frame as a PNG and
 * inspects its pixels. The theory hands each scene to Shot, which runs the process and passes the
 * picture to Load for decoding; BlackEdges then judges the outermost rows and columns. A separate
 * fact feeds BlackEdges made-up pictures, so the detector is tested without a window.
 */
using Raylib_cs;
using Color = Raylib_cs.Color;
using Xunit.Abstractions;

namespace Velquin.App.Tests;

/// <summary>
/// The window at the shapes players have, portrait to the widest: the song list, a run and the
/// result each fill the window's picture, with no bar of the window's own black at any edge.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class WideWindowTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly ITestOutputHelper output;

    public WideWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => dir.Dispose();

    public static readonly TheoryData<int, int> Sizes = new() { { 540, 960 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 } };

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public async Task The_song_list_a_run_and_the_result_fill_the_window_without_bars(int width, int height)
    {
        NeedsDesktop.RequireDisplay();
        var shots = new (string name, int frames, string[] args)[]
        {
            ("list", 20, []),
            ("run", 240, ["--song", "Faded", "--autoplay"]),
            // The continue offer after the fall runs its 3 s out first.
            ("result", 600, ["--song", "Faded", "--autoplay", "--miss-at", "4"]),
        };
        // Bars are gathered over the three scenes and asserted after the loop, so one failure
        // message lists them together; the other checks stop at the first scene that breaks them.
        var bars = new List<string>();
        foreach (var (name, frames, args) in shots)
        {
            var (w, h, px) = await Shot($"{name}-{width}x{height}", frames, [.. args, "--window", $"{width}x{height}"]);
            Assert.Equal((width, height), (w, h));
            foreach (var edge in BlackEdges(px, w, h)) bars.Add($"{name} at {width}x{height}: {edge}");
            // Not one colour either: the picture has something in it up to its edges.
            Assert.True(px.Select(c => c.R << 16 | c.G << 8 | c.B).Distinct().Take(50).Count() >= 50, $"{name} at {width}x{height} is nearly one colour");
        }
        Assert.True(bars.Count == 0, string.Join("; ", bars));
    }

    [Fact]
    public void A_bar_of_black_at_any_edge_is_found_and_a_dark_picture_is_not_one()
    {
        const int w = 40, h = 30;
        // Red cycles through 1 to 7 and never reaches 0, so no pixel here counts as black however
        // dark it looks.
        var dark = Enumerable.Range(0, w * h).Select(i => new Color(i % 7 + 1, 10, 20, 255)).ToArray();
        Assert.Empty(BlackEdges(dark, w, h));
        var barred = (Color[])dark.Clone();
        // Makes 30 of 30 pixels black in the last column, above the limit of 27, but only 1 of 40
        // in the top and bottom rows, so just one edge is reported.
        for (int y = 0; y < h; y++) barred[y * w + w - 1] = new Color(0, 0, 0, 255);
        Assert.Equal(["the right column"], BlackEdges(barred, w, h));
        barred = (Color[])dark.Clone();
        for (int x = 0; x < w; x++) barred[x] = new Color(0, 0, 0, 255);
        Assert.Equal(["the top row"], BlackEdges(barred, w, h));
    }

    /// <summary>The edges (outermost rows and columns) of the window's pure black, where the window shows no picture.</summary>
    private static List<string> BlackEdges(Color[] px, int w, int h)
    {
        static bool Black(Color c) => c.R == 0 && c.G == 0 && c.B == 0;
        // The share must exceed 90 %, so a few stray pixels do not hide a bar: at height 960 a
        // column needs more than 864 black ones.
        bool Column(int x) => Enumerable.Range(0, h).Count(y => Black(px[y * w + x])) > h * 0.9;
        bool Row(int y) => Enumerable.Range(0, w).Count(x => Black(px[y * w + x])) > w * 0.9;
        var found = new List<string>();
        if (Column(0)) found.Add("the left column");
        if (Column(w - 1)) found.Add("the right column");
        if (Row(0)) found.Add("the top row");
        if (Row(h - 1)) found.Add("the bottom row");
        return found;
    }

    private async Task<(int w, int h, Color[] px)> Shot(string name, int frames, string[] args)
    {
        string png = dir.File(name + ".png");
        var run = await ChildRun.Of(
            args.Concat(["--screenshot", png, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir.File("data-" + name)]),
            TimeSpan.FromMinutes(3));
        // The exit code is checked before the file, so a run that crashed shows its own output
        // instead of a missing picture.
        Assert.True(run.ExitCode == 0, $"{name}: exit {run.ExitCode}\n{run.Err}\n{run.Out}");
        Assert.True(File.Exists(png), $"{name}: no picture");
        // The temporary folder goes when the test is disposed, so this variable names an existing
        // folder to keep copies in. The size within each name stops the theory's cases from
        // overwriting each other there.
        string keep = Environment.GetEnvironmentVariable("VELQUIN_KEEP_SHOTS") ?? "";
        if (keep.Length > 0) File.Copy(png, Path.Combine(keep, name + ".png"), true);
        output.WriteLine($"{name}: {png}");
        return Load(png);
    }

    /// <summary>
    /// ToArray copies the native pixels into managed memory before the finally blocks free them,
    /// colours first and then the image.
    /// </summary>
    private static unsafe (int w, int h, Color[] px) Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = Raylib.LoadImageColors(image);
            try { return (image.Width, image.Height, new ReadOnlySpan<Color>(pixels, image.Width * image.Height).ToArray()); }
            finally { Raylib.UnloadImageColors(pixels); }
        }
        finally { Raylib.UnloadImage(image); }
    }
}
