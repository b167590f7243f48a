using Raylib_cs;
using Color = Raylib_cs.Color;
using Xunit.Abstractions;

namespace Velquin.App.Tests;

/// <summary>
/// The menu's screens in the real window under the virtual display: the song list, the download
/// panel and the result screen, each saved as a picture and checked for what it must show.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class MenuScreenshotTests : IDisposable
{
    private static readonly Color Accent = new(255, 79, 140, 255);
    private static readonly Color DiamondBlue = new(97, 219, 255, 255);

    private readonly TempFolder dir = new();
    private readonly ITestOutputHelper output;

    public MenuScreenshotTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => dir.Dispose();


    [SkippableFact]
    public async Task The_song_list_shows_the_diamond_total_the_rows_and_their_preview_buttons()
    {
        NeedsDesktop.RequireDisplay();
        var px = await Shot("list", 20, []);
        // The dark list under the header; the diamond label's icon at the top right.
        Assert.True(Mean(px, 0, 100, 540, 860).brightness < 70, "the list is not dark");
        Assert.True(Count(px, 360, 10, 180, 80, c => Near(c, DiamondBlue, 60)) > 150, "no diamond icon in the header");
        // One round accent preview button per visible row, down the right side.
        int rowsWithButton = 0;
        for (int y = 110; y + 104 <= 960; y += 114)
            if (Count(px, 430, y, 90, 104, c => Near(c, Accent, 70)) > 300) rowsWithButton++;
        Assert.True(rowsWithButton >= 7, $"{rowsWithButton} rows with a preview button");
        // The footer's accent "Add a song" button under the list, at the bottom right.
        Assert.True(Count(px, 330, 894, 180, 48, c => Near(c, Accent, 70)) > 180 * 48 * 0.5, "no \"Add a song\" button in the footer");
        // Titles: white text in the rows' title column.
        Assert.True(Count(px, 70, 120, 300, 700, c => c.R > 230 && c.G > 230 && c.B > 230) > 1500, "no row titles");
    }

    [SkippableFact]
    public async Task Choosing_an_uncached_song_shows_the_download_panel_with_its_bar_and_percent()
    {
        NeedsDesktop.RequireDisplay();
        var px = await Shot("download", 3, ["--song", "Lily"]);
        // The panel's card in the middle over the dimmed list, its bar track across it.
        var card = Mean(px, 60, 360, 420, 40);
        Assert.InRange(card.brightness, 25, 60);
        int track = Count(px, 82, 462, 376, 24, c => Near(c, new Color(51, 55, 71, 255), 25) || Near(c, Accent, 70));
        Assert.True(track > 376 * 24 * 0.8, $"the bar covers {track} pixels");
        // The song's title and the percent: white text above and below the bar.
        Assert.True(Count(px, 140, 360, 260, 50, c => c.R > 230 && c.G > 230 && c.B > 230) > 150, "no title");
        Assert.True(Count(px, 200, 495, 140, 45, c => c.R > 230 && c.G > 230 && c.B > 230) > 80, "no percent");
        // Behind it the list is dimmed.
        Assert.True(Mean(px, 0, 120, 30, 700).brightness < 30, "the list behind is not dimmed");
    }

    [SkippableFact]
    public async Task After_a_continue_the_waiting_ball_says_Tap_to_go_on_until_it_drops()
    {
        NeedsDesktop.RequireDisplay();
        // The scripted player falls at the fourth tile, pays, and drops the ball a moment later.
        Prefs("go-on", "\"PREF_TOTAL_DIAMONDS\": 30");
        var waiting = await Shot("go-on", 420, ["--song", "Faded", "--autoplay", "--miss-at", "4", "--continue", "diamonds"]);
        Prefs("dropped", "\"PREF_TOTAL_DIAMONDS\": 30");
        var dropped = await Shot("dropped", 450, ["--song", "Faded", "--autoplay", "--miss-at", "4", "--continue", "diamonds"]);
        static int Hint(Color[] px) => Count(px, 150, 645, 240, 55, c => c.R > 235 && c.G > 235 && c.B > 235);
        Assert.True(Hint(waiting) > 250, $"{Hint(waiting)} white pixels of the hint while the ball waits");
        Assert.True(Hint(dropped) < 40, $"{Hint(dropped)} white pixels of a hint after the drop");
    }

    [SkippableFact]
    public async Task A_run_that_falls_shows_the_result_screen_with_the_score_and_both_buttons()
    {
        NeedsDesktop.RequireDisplay();
        // The continue offer after the fall runs its 3 s out first.
        var px = await Shot("result", 600, ["--song", "Faded", "--autoplay", "--miss-at", "4"]);
        // The card in the middle (790 high, with room for "Watch best run"), the big white score in its upper part.
        Assert.True(Count(px, 140, 175, 260, 100, c => c.R > 235 && c.G > 235 && c.B > 235) > 800, "no score");
        // Play again: the accent button; home below it.
        Assert.True(Count(px, 80, 685, 380, 60, c => Near(c, Accent, 60)) > 380 * 60 * 0.6, "no play-again button");
        Assert.True(Count(px, 80, 781, 380, 60, c => Near(c, new Color(51, 55, 71, 255), 25)) > 380 * 60 * 0.5, "no home button");
        // Three icons in a row (dark stars for a run that fell early).
        Assert.True(Count(px, 140, 375, 260, 64, c => Near(c, new Color(82, 87, 107, 255), 30)) > 1000, "no achievement icons");
    }

    [SkippableTheory]
    [InlineData(30, false)]
    [InlineData(2, true)]
    public async Task A_fall_offers_the_continue_with_its_countdown_for_diamonds_or_for_a_video(int diamonds, bool video)
    {
        NeedsDesktop.RequireDisplay();
        string name = video ? "offer-video" : "offer-diamonds";
        Prefs(name, $"\"PREF_TOTAL_DIAMONDS\": {diamonds}");
        var px = await Shot(name, 380, ["--song", "Faded", "--autoplay", "--miss-at", "4"]);
        // Under the title, the diamonds held: white text and a diamond in their pill.
        Assert.True(Count(px, 165, 282, 200, 30, c => c.R > 230 && c.G > 230 && c.B > 230) > 150, "no diamond total on the offer");
        Assert.True(Count(px, 340, 280, 40, 34, c => Near(c, DiamondBlue, 70)) > 60, "no diamond beside the total");
        // The ring of the countdown, part accent and part emptied, around the white number.
        int ring = Count(px, 175, 310, 190, 190, c => Near(c, Accent, 70));
        Assert.True(ring > 3000, $"the ring has {ring} accent pixels");
        Assert.True(Count(px, 225, 345, 90, 120, c => c.R > 235 && c.G > 235 && c.B > 235) > 600, "no number in the ring");
        // The continue control, and on it the price's diamond or the video's play sign.
        Assert.True(Count(px, 80, 556, 380, 84, c => Near(c, Accent, 60)) > 380 * 84 * 0.5, "no continue control");
        int blue = Count(px, 300, 570, 120, 56, c => Near(c, DiamondBlue, 70));
        if (video) Assert.True(blue < 20, "a diamond on the video form");
        else Assert.True(blue > 200, "no diamond on the price");
        Assert.True(Count(px, 150, 666, 240, 64, c => Near(c, new Color(51, 55, 71, 255), 25)) > 240 * 64 * 0.5, "no close control");
    }

    [SkippableFact]
    public async Task A_run_with_a_bought_skin_shows_the_ball_in_its_stripes()
    {
        NeedsDesktop.RequireDisplay();
        Prefs("skin", "\"PREF_SELECTED_BALL\": 2, \"PREF_FLAG_BALL_UNLOCK\": 8");
        var px = await Shot("skin", 200, ["--song", "Faded", "--autoplay"]);
        // The candy ball: deep pink bands and pale bands, where the snow scene has no pink at all.
        int pink = Count(px, 0, 150, 540, 700, c => c.R > 150 && c.G < 110 && c.B > 60 && c.B < 170 && c.R - c.G > 90);
        Assert.True(pink > 400, $"{pink} pink pixels");
    }

    /// <summary>Writes the preferences the run named <paramref name="name"/> starts with.</summary>
    private void Prefs(string name, string members)
    {
        string data = dir.File("data-" + name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{" + members + "}");
    }

    /// <summary>The chooser's "Balls" title where the song list has its first row's dark card.</summary>
    private static bool ChooserShows(Color[] px) => Count(px, 225, 120, 90, 36, c => c.R > 230 && c.G > 230 && c.B > 230) > 150;

    /// <summary>The dialog's white title over the dimmed header.</summary>
    private static bool AddSongShows(Color[] px) => Count(px, 170, 115, 200, 45, c => c.R > 230 && c.G > 230 && c.B > 230) > 400;

    [SkippableFact]
    public async Task The_ball_chooser_opened_with_the_keys_shows_its_large_ball_and_the_skins_with_their_prices()
    {
        NeedsDesktop.RequireDisplay();
        // Tab gives the focus to the header's first button, the ball chooser's; Enter opens it.
        var px = await KeysShot("chooser", ["Tab", "Return"], ChooserShows, "the ball chooser");

        // The large preview ball in the upper panel: a shaded sphere of many colours.
        var colours = new HashSet<int>();
        for (int y = 180; y < 350; y += 2)
            for (int x = 190; x < 350; x += 2)
                colours.Add(px[y * 540 + x].R << 16 | px[y * 540 + x].G << 8 | px[y * 540 + x].B);
        Assert.True(colours.Count > 60, $"the preview shows {colours.Count} colours");
        // The locked skins' price badges: gold locks down the list, below the preview panel.
        int gold = Count(px, 340, 430, 60, 530, c => c.R > 200 && c.G > 140 && c.B < 110);
        Assert.True(gold > 120, $"{gold} gold lock pixels in the list");
        // The chooser's title where the song list has its first row's dark card.
        Assert.True(Count(px, 225, 120, 90, 36, c => c.R > 230 && c.G > 230 && c.B > 230) > 150, "no \"Balls\" title: the song list still shows");
    }

    [SkippableFact]
    public async Task Add_a_song_opened_with_the_keys_lists_a_folder_with_its_folder_and_file_icons()
    {
        NeedsDesktop.RequireDisplay();
        string music = dir.File("music");
        Directory.CreateDirectory(Path.Combine(music, "Albums"));
        File.WriteAllBytes(Path.Combine(music, "Night Drive.wav"), [1]);
        Prefs("add-song", "\"addSong.folder\": " + System.Text.Json.JsonSerializer.Serialize(music));
        // Tab past the ball chooser's and the settings' buttons to the footer's "Add a song"; Enter opens it.
        var px = await KeysShot("add-song", ["Tab", "Tab", "Tab", "Return"], AddSongShows, "the \"Add a song\" dialog");

        // The dialog's white title over the dimmed header.
        Assert.True(Count(px, 170, 115, 200, 45, c => c.R > 230 && c.G > 230 && c.B > 230) > 400, "no \"Add a song\" title");
        // The folder row first with its gold folder, then the file row with its accent note.
        int folder = Count(px, 56, 248, 40, 40, c => c.R > 220 && c.G > 170 && c.G < 235 && c.B < 110);
        Assert.True(folder > 250, $"{folder} gold pixels of the folder icon");
        int note = Count(px, 56, 314, 40, 40, c => Near(c, Accent, 70));
        Assert.True(note > 120, $"{note} accent pixels of the note icon");
        // The names in white beside them.
        Assert.True(Count(px, 100, 252, 200, 100, c => c.R > 230 && c.G > 230 && c.B > 230) > 500, "no entry names");
    }

    /// <summary>The grey "Tap to start" box under the first tile: shown while the ball waits, gone once it drops.</summary>
    private static bool StartScreenShows(Color[] px) =>
        Count(px, 146, 644, 60, 56, c => Near(c, new Color(94, 105, 120, 255), 30)) > 60 * 56 / 3;

    [SkippableFact]
    public async Task After_a_click_on_Play_again_the_ball_still_waits_half_a_second_later()
    {
        NeedsDesktop.RequireDisplay();
        if (!Xdotool("version").ok) NeedsDesktop.SkipNoDisplay("no xdotool: the clicks cannot be sent");
        string data = dir.File("data-play-again");
        // Past the opening card and the download: the ball waits on its first tile.
        await using var game = await WindowGame.Start(this, data, ["--song", "Faded"], StartScreenShows, "\"Tap to start\"");
        var start = await game.Picture(this, "waiting");
        Assert.True(StartScreenShows(start), "no \"Tap to start\" before the first drop");
        // Dropped and never steered, the ball falls; the continue offer runs out; the result shows.
        game.Key("space");
        await game.Until(this, px =>
        {
            bool playAgain = Count(px, 80, 612, 380, 60, c => Near(c, Accent, 60)) > 380 * 60 * 0.6;
            bool offer = Count(px, 80, 556, 380, 30, c => Near(c, Accent, 60)) > 380 * 30 * 0.5;
            return playAgain && !offer;
        }, "the result screen after the fall");
        // A player's click: pressed, held a moment, let go on the button.
        game.Click(270, 645);
        // The half second and the second and a half are what is checked, not waits for a state.
        await Task.Delay(500);
        var after = await game.Picture(this, "after-play-again");
        Keep(after, "play-again-0.5s", game);
        Assert.True(StartScreenShows(after), "the ball no longer waits 0.5 s after Play again");
        await Task.Delay(1000);
        Assert.True(StartScreenShows(await game.Picture(this, "after-play-again-1.5s")), "the ball dropped by itself 1.5 s after Play again");
    }

    private static void Keep(Color[] _, string name, WindowGame game)
    {
        string keep = Environment.GetEnvironmentVariable("VELQUIN_KEEP_SHOTS") ?? "";
        if (keep.Length > 0 && game.LastPicture != null) File.Copy(game.LastPicture, Path.Combine(keep, name + ".png"), true);
    }

    /// <summary>The game in its window, driven with xdotool and looked at with F12.</summary>
    private sealed class WindowGame : IAsyncDisposable
    {
        private readonly System.Diagnostics.Process process;
        private readonly Task<string> err;
        private readonly string window;
        private readonly string folder;
        public string? LastPicture { get; private set; }

        private WindowGame(System.Diagnostics.Process process, Task<string> err, string window, string data)
        {
            this.process = process;
            this.err = err;
            this.window = window;
            folder = Path.Combine(data, "screenshots");
        }

        /// <summary>Starts the game and waits until its screen shows what <paramref name="ready"/> looks for.</summary>
        public static async Task<WindowGame> Start(MenuScreenshotTests test, string data, string[] args, Func<Color[], bool> ready, string what)
        {
            var info = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "velquin.dll"), "--data-dir", data }.Concat(args)) info.ArgumentList.Add(a);
            var game = System.Diagnostics.Process.Start(info)!;
            var err = game.StandardError.ReadToEndAsync();
            _ = game.StandardOutput.ReadToEndAsync();
            string? window = null;
            for (int i = 0; i < 100 && window == null; i++)
            {
                var found = Xdotool("search", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Velquin$");
                if (found.ok) window = found.output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
                else await Task.Delay(200);
            }
            if (window == null)
            {
                game.Kill(entireProcessTree: true);
                throw new Xunit.Sdk.XunitException("the game's window did not appear: " + await err);
            }
            var started = new WindowGame(game, err, window, data);
            try
            {
                await started.Until(test, ready, what);
            }
            catch
            {
                await started.DisposeAsync();
                throw;
            }
            return started;
        }

        /// <summary>
        /// Pictures, one after another, until one shows what <paramref name="shows"/> looks for (at
        /// most 60 s); that picture. An F12 the game has not taken yet (it is still starting) is
        /// pressed again.
        /// </summary>
        public async Task<Color[]> Until(MenuScreenshotTests test, Func<Color[], bool> shows, string what)
        {
            var wall = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                var px = await TryPicture(TimeSpan.FromSeconds(2));
                if (px != null && shows(px)) return px;
                if (wall.Elapsed > TimeSpan.FromSeconds(60))
                    throw new Xunit.Sdk.XunitException($"the window never showed {what} in 60 s (last picture: {LastPicture ?? "none"})");
            }
        }

        public void Key(string key)
        {
            Xdotool("windowfocus", "--sync", window);
            Xdotool("key", key);
        }

        public void Click(int x, int y)
        {
            Xdotool("windowfocus", "--sync", window);
            Xdotool("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Thread.Sleep(100);
            Xdotool("mousedown", "1");
            Thread.Sleep(80);
            Xdotool("mouseup", "1");
        }

        /// <summary>F12, then the new picture's pixels.</summary>
        public async Task<Color[]> Picture(MenuScreenshotTests test, string what) =>
            await TryPicture(TimeSpan.FromSeconds(10)) ?? throw new Xunit.Sdk.XunitException($"F12 saved no picture ({what})");

        /// <summary>F12, then the new picture's pixels; null when none came within <paramref name="wait"/>.</summary>
        private async Task<Color[]?> TryPicture(TimeSpan wait)
        {
            int before = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Length : 0;
            Key("F12");
            var wall = System.Diagnostics.Stopwatch.StartNew();
            while (wall.Elapsed < wait)
            {
                var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png") : [];
                if (files.Length > before)
                {
                    LastPicture = files.OrderBy(File.GetLastWriteTimeUtc).Last();
                    await Whole(LastPicture);
                    return Load(LastPicture);
                }
                await Task.Delay(50);
            }
            return null;
        }

        public async ValueTask DisposeAsync()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            _ = await err;
            process.Dispose();
        }
    }

    /// <summary>
    /// Starts the game on the song list (its data folder "data-<paramref name="name"/>"), sends
    /// <paramref name="keys"/> with xdotool, each once the game has taken the one before (a
    /// picture taken after it), and gives the first picture that shows what
    /// <paramref name="shows"/> looks for; the test is reported skipped without xdotool.
    /// </summary>
    private async Task<Color[]> KeysShot(string name, string[] keys, Func<Color[], bool> shows, string what)
    {
        if (!Xdotool("version").ok) NeedsDesktop.SkipNoDisplay("no xdotool: the keys cannot be sent");
        string data = dir.File("data-" + name);
        await using var game = await WindowGame.Start(this, data, [], ListShows, "the song list");
        // The window is given the keyboard before each key: another test's window may have taken it.
        foreach (var key in keys)
        {
            game.Key(key);
            await game.Picture(this, "after " + key);
        }
        var px = await game.Until(this, shows, what);
        Keep(px, name, game);
        return px;
    }

    /// <summary>The song list: the dark list, the diamond icon in the header and the footer's "Add a song".</summary>
    private static bool ListShows(Color[] px) =>
        Mean(px, 0, 100, 540, 860).brightness < 70
        && Count(px, 360, 10, 180, 80, c => Near(c, DiamondBlue, 60)) > 150
        && Count(px, 330, 894, 180, 48, c => Near(c, Accent, 70)) > 180 * 48 * 0.5;

    /// <summary>Waits until the picture file has stopped growing: the game has written it whole.</summary>
    private static async Task Whole(string png)
    {
        long last = -1;
        for (int i = 0; i < 100; i++)
        {
            long now = new FileInfo(png).Length;
            if (now > 0 && now == last) return;
            last = now;
            await Task.Delay(20);
        }
    }

    private static (bool ok, string output) Xdotool(params string[] args)
    {
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(info)!;
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode == 0, text);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (false, "");
        }
    }

    private static bool Near(Color c, Color want, int tolerance) =>
        Math.Abs(c.R - want.R) + Math.Abs(c.G - want.G) + Math.Abs(c.B - want.B) < tolerance;

    private static int Count(Color[] px, int x0, int y0, int w, int h, Func<Color, bool> pick)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (pick(px[y * 540 + x])) n++;
        return n;
    }

    private static (double brightness, int n) Mean(Color[] px, int x0, int y0, int w, int h)
    {
        double sum = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                sum += (px[y * 540 + x].R + px[y * 540 + x].G + px[y * 540 + x].B) / 3.0;
        return (sum / (w * h), w * h);
    }

    private async Task<Color[]> Shot(string name, int frames, string[] args)
    {
        string png = dir.File(name + ".png");
        var run = await ChildRun.Of(
            args.Concat(["--screenshot", png, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir.File("data-" + name)]),
            TimeSpan.FromMinutes(2));
        Assert.True(run.ExitCode == 0, $"{name}: exit {run.ExitCode}\n{run.Err}\n{run.Out}");
        Assert.True(File.Exists(png), $"{name}: no picture");
        string keep = Environment.GetEnvironmentVariable("VELQUIN_KEEP_SHOTS") ?? "";
        if (keep.Length > 0) File.Copy(png, Path.Combine(keep, name + ".png"), true);
        return Load(png);
    }

    private static unsafe Color[] Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            var pixels = Raylib.LoadImageColors(image);
            try { return new ReadOnlySpan<Color>(pixels, image.Width * image.Height).ToArray(); }
            finally { Raylib.UnloadImageColors(pixels); }
        }
        finally { Raylib.UnloadImage(image); }
    }
}
