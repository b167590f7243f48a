using System.Diagnostics;
using System.Globalization;
using Velquin.App.Desktop;
using Velquin.Game.Song;

namespace Velquin.Bench;

/// <summary>
/// The game window under autoplay on the real clock with vsync off, as fast as the machine's
/// renderer allows: frames per second, frame-time percentiles and the managed bytes allocated per
/// frame in steady play. With --shots DIR it also saves one picture of each theme.
/// Needs a display (run "source .ci/desktop-env" first for the virtual one).
/// </summary>
internal static class WindowBenchmark
{
    private const double WarmUpSeconds = 3;

    public static int Run(string[] args)
    {
        double seconds = 60;
        string? shots = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
            else if (!double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds <= 0)
            {
                Console.Error.WriteLine("usage: Velquin.Bench window [SECONDS] [--shots DIR]");
                return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("window: no DISPLAY (source .ci/desktop-env for a virtual one)");
            return 1;
        }

        var times = new double[1 << 21];
        int count = 0;
        long steadyFrames = 0, steadyBytes = 0, bytesAtStart = 0;
        bool steady = false;
        var since = Stopwatch.StartNew();
        var run = new DesktopRun
        {
            songName = "Faded",
            autoplay = true,
            vsync = false,
            maxPlaySeconds = seconds,
            // The whole minute is play: the song, then endless mode, never stopped for its plays.
            stopAtPlay = int.MaxValue,
            onAttached = (_, _) => since.Restart(),
            onFrame = (host, _) =>
            {
                if (count < times.Length) times[count++] = host.LastFrameSeconds;
                if (!steady && since.Elapsed.TotalSeconds >= WarmUpSeconds)
                {
                    steady = true;
                    bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
                    steadyFrames = 0;
                }
                else if (steady)
                {
                    steadyFrames++;
                    steadyBytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
                }
            },
        };
        var result = run.Play();
        if (result == null || count == 0)
        {
            Console.Error.WriteLine("window: the run did not play");
            return 1;
        }

        var sorted = times.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        double Pct(double p) => sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)] * 1000;
        double total = 0;
        foreach (var t in sorted) total += t;
        Console.WriteLine($"window: {result.song}, {result.wallSeconds:0.0} s of autoplay at 540x960, vsync off");
        Console.WriteLine($"  frames        {count}  ({count / result.wallSeconds:0.0} per second)");
        Console.WriteLine($"  frame time    p50 {Pct(50):0.00} ms  p99 {Pct(99):0.00} ms  max {sorted[^1] * 1000:0.00} ms  mean {total / count * 1000:0.00} ms");
        Console.WriteLine($"  allocations   {(steadyFrames > 0 ? (double)steadyBytes / steadyFrames : 0):0.0} bytes per frame over {steadyFrames} frames of steady play");
        Console.WriteLine($"  run           score {result.score}, plays {result.plays}, fell {result.fell}, landing error max {result.MaxAbsErrorMs:0.000} ms");

        if (shots != null) return Shots(shots);
        return 0;
    }

    /// <summary>One picture per theme: the first built-in song in its own snow, then built-in songs shown in spring and desert.</summary>
    private static int Shots(string dir)
    {
        Directory.CreateDirectory(dir);
        var themes = new (string song, THEME theme, string file)[]
        {
            ("Faded", THEME.SNOW, "desktop-snow.png"),
            ("Sunny Day", THEME.SPRING, "desktop-spring.png"),
            ("Wild Card", THEME.DESERT, "desktop-desert.png"),
        };
        foreach (var (song, theme, file) in themes)
        {
            string path = Path.Combine(dir, file);
            var shot = new DesktopRun
            {
                songName = song,
                autoplay = true,
                themeOverride = theme,
                screenshotPath = path,
                screenshotFrame = 1500,
                fixedFrameDelta = 1.0 / 60,
                sound = false,
            };
            if (shot.Play() == null || !File.Exists(path))
            {
                Console.Error.WriteLine($"window: no picture of {theme}");
                return 1;
            }
            Console.WriteLine($"  picture       {theme}: {path}");
        }
        return 0;
    }
}
