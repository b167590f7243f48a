/*
 * Plays one autoplay run of the game window and prints what its frames cost. Run parses the
 * options, then hands DesktopRun two callbacks that share its local variables: onAttached hides
 * scene parts and restarts the clock, and onFrame adds each frame to preallocated arrays and
 * running sums. Once Play has returned, the sums become the printed report through Pct, Phases and
 * Verdict. Frame times and phases cover the whole run, while allocations, collections, processor
 * time and drawing are counted only after the warm-up. Shots, when asked for, plays separate runs
 * after the report, so its frames are not in the figures.
 */
using System.Diagnostics;
using System.Globalization;
using Velquin.App.Desktop;
using Velquin.Engine.Raylib;
using Velquin.Game.Song;

namespace Velquin.Bench;

/// <summary>
/// The game window under autoplay on the real clock with vsync off, as fast as the machine's
/// renderer allows: frames per second, frame-time percentiles and the managed bytes allocated per
/// frame in steady play, and the draw calls and mesh triangles a frame hands to the GL.
/// --size WxH opens the window at that size (default 540x960); with --shots DIR it also saves one
/// picture of each theme at that size; --without PART,PART leaves parts of the
/// scene out (sky, ground, scenery, tiles, ball, sprites, particles, texts, ui) to measure what
/// each costs; --trace-allocations prints each steady frame that allocated, with its bytes.
/// Needs a display (run "source .ci/desktop-env" first for the virtual one).
/// </summary>
internal static class WindowBenchmark
{
    /// <summary>
    /// Counted from onAttached, not from process start. The frame-time percentiles and phases still
    /// include these seconds; only the steady figures leave them out.
    /// </summary>
    private const double WarmUpSeconds = 3;

    /// <summary>
    /// Returns 2 for arguments it cannot use, 1 when there is no display, the run did not play or a
    /// picture is missing, and 0 otherwise. A missed goal is only printed and does not change the
    /// result.
    /// </summary>
    public static int Run(string[] args)
    {
        double seconds = 60;
        string? shots = null;
        var hidden = ScenePart.None;
        bool traceAllocations = false;
        (int width, int height) size = (540, 960);
        // An option with a value takes the next argument by moving i on. When its value is
        // missing, as in a final --size, the option falls through to the number test, fails there
        // and prints the usage line.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
            else if (args[i] == "--trace-allocations") traceAllocations = true;
            else if (args[i] == "--size" && i + 1 < args.Length)
            {
                try
                {
                    size = Velquin.App.Commands.DesktopPlay.ParseWindowSize(args[++i])!.Value;
                }
                catch (Velquin.App.CommandLine.UsageException e)
                {
                    Console.Error.WriteLine($"window: {e.Message}");
                    return 2;
                }
            }
            else if (args[i] == "--without" && i + 1 < args.Length)
            {
                foreach (var name in args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    // Enum.TryParse also accepts numeric text, so IsDefined turns away numbers
                    // that match no named part. None is refused because it would hide nothing.
                    if (!Enum.TryParse<ScenePart>(name, ignoreCase: true, out var part) || part == ScenePart.None || !Enum.IsDefined(part))
                    {
                        Console.Error.WriteLine($"window: no part of the scene is called \"{name}\" (sky, ground, scenery, tiles, ball, sprites, particles, texts, ui)");
                        return 2;
                    }
                    hidden |= part;
                }
            }
            else if (!double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds <= 0)
            {
                Console.Error.WriteLine("usage: Velquin.Bench window [SECONDS] [--size WxH] [--shots DIR] [--without PART,PART] [--trace-allocations]");
                return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("window: no DISPLAY (source .ci/desktop-env for a virtual one)");
            return 1;
        }

        // Allocated before play so that recording a frame time allocates nothing. It has 2,097,152
        // slots, enough for 60 s at about 34,900 frames per second; later frames are neither
        // stored nor counted.
        var times = new double[1 << 21];
        int count = 0;
        long steadyFrames = 0, steadyBytes = 0, bytesAtStart = 0;
        int gen0AtStart = 0, steadyGen0 = 0;
        TimeSpan cpuAtStart = TimeSpan.Zero, steadyCpu = TimeSpan.Zero;
        var self = Process.GetCurrentProcess();
        bool steady = false;
        var since = Stopwatch.StartNew();
        long cpuFrames = 0, steadyDraws = 0, steadyTriangles = 0;
        // Where the time of every frame, and of the long ones (over 16.7 ms), went.
        var allPhases = new double[7];
        var longPhases = new double[7];
        long longFrames = 0, phaseFrames = 0;
        FramePhases worst = default;
        // Each long frame with the moment it ended, seconds into the run.
        var longOnes = new (double at, FramePhases phases)[4096];
        // Only the first 4096 long frames are kept with their moments, whereas longFrames counts
        // all of them.
        int longKept = 0;
        var run = new DesktopRun
        {
            songName = "Faded",
            autoplay = true,
            vsync = false,
            windowSize = size,
            maxPlaySeconds = seconds,
            // The whole minute is play: the song, then endless mode, never stopped for its plays.
            stopAtPlay = int.MaxValue,
            onAttached = (host, _) =>
            {
                host.Renderer.Hidden = hidden;
                // Opening the window and loading before this point do not use up the warm-up time.
                since.Restart();
            },
            onFrame = (host, _) =>
            {
                if (count < times.Length) times[count++] = host.LastFrameSeconds;
                var ph = host.LastPhases;
                Add(allPhases, ph);
                phaseFrames++;
                if (ph.Total > LongFrameSeconds)
                {
                    Add(longPhases, ph);
                    longFrames++;
                    if (ph.Total > worst.Total) worst = ph;
                    if (longKept < longOnes.Length) longOnes[longKept++] = (since.Elapsed.TotalSeconds, ph);
                }
                // The first frame past the warm-up only takes the baselines. Counting starts with
                // the next one, so every steady total covers the same frames.
                if (!steady && since.Elapsed.TotalSeconds >= WarmUpSeconds)
                {
                    steady = true;
                    // Counts only the thread that runs this callback; allocations on other threads
                    // do not show here. The collection count below is for the whole process.
                    bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
                    gen0AtStart = GC.CollectionCount(0);
                    self.Refresh();
                    cpuAtStart = self.TotalProcessorTime;
                    steadyFrames = 0;
                    steadyDraws = steadyTriangles = 0;
                }
                else if (steady)
                {
                    steadyFrames++;
                    steadyDraws += host.Renderer.DrawCalls;
                    steadyTriangles += host.Renderer.MeshTriangles;
                    // A running total since the baseline, not one frame's bytes. The difference
                    // from steadyBytes, which still holds the previous frame's total, is what was
                    // allocated since then.
                    long nowBytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
                    if (traceAllocations && nowBytes != steadyBytes)
                    {
                        // The line's own bytes are left out of the count.
                        long before = GC.GetAllocatedBytesForCurrentThread();
                        Console.WriteLine($"  allocated     {nowBytes - steadyBytes} bytes in steady frame {steadyFrames}, {host.World.Time.timeAsDouble:0.000} s into the run");
                        // Moving the baseline hides the bytes of the printing. With a baseline of
                        // 1000 and a reading of 1200, nowBytes is 200; if the line allocates 500,
                        // the baseline becomes 1500, and a next frame that allocates nothing reads
                        // 1700, again 200, and prints no line.
                        bytesAtStart += GC.GetAllocatedBytesForCurrentThread() - before;
                    }
                    steadyBytes = nowBytes;
                    steadyGen0 = GC.CollectionCount(0) - gen0AtStart;
                    // Processor time is sampled once in 60 steady frames, and cpuFrames keeps the
                    // frame count that belongs to the sample. A run ending at steady frame 150
                    // therefore divides the time of 120 frames by 120, not by 150.
                    if (steadyFrames % 60 == 0)
                    {
                        self.Refresh();
                        steadyCpu = self.TotalProcessorTime - cpuAtStart;
                        cpuFrames = steadyFrames;
                    }
                }
            },
        };
        var result = run.Play();
        // The count test also protects the code below, which takes the last element of the sorted
        // times and divides by count.
        if (result == null || count == 0)
        {
            Console.Error.WriteLine("window: the run did not play");
            return 1;
        }

        // Copies only the filled slots; the unused zeros would otherwise sort to the front and
        // pull the percentiles down.
        var sorted = times.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        // Nearest-rank percentile in milliseconds: for 250 frames, p99 gives 247.5, rounded up to
        // 248, so index 247. The result is a measured frame time, never one interpolated between
        // two.
        double Pct(double p) => sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)] * 1000;
        double total = 0;
        foreach (var t in sorted) total += t;
        Console.WriteLine($"window: {result.song}, {result.wallSeconds:0.0} s of autoplay at {size.width}x{size.height}, vsync off");
        Console.WriteLine($"  frames        {count}  ({count / result.wallSeconds:0.0} per second)");
        double p99 = Pct(99), max = sorted[^1] * 1000;
        double perFrame = steadyFrames > 0 ? (double)steadyBytes / steadyFrames : 0;
        Console.WriteLine($"  frame time    p50 {Pct(50):0.00} ms  p99 {p99:0.00} ms (goal <= 8.3) {Verdict(p99 <= 8.3)}  max {max:0.00} ms (goal <= 16.7) {Verdict(max <= 16.7)}  mean {total / count * 1000:0.00} ms");
        double cpuPerFrame = cpuFrames > 0 ? steadyCpu.TotalMilliseconds / cpuFrames : 0;
        // Milliseconds times 1e6 are nanoseconds: 5.184 ms at 540x960, which is 518,400 pixels,
        // prints 10.0 ns per pixel.
        Console.WriteLine($"  processor     {cpuPerFrame:0.00} ms per frame, all threads (the renderer's included), {cpuPerFrame * 1e6 / ((double)size.width * size.height):0.0} ns per window pixel, load average {LoadAverage()}");
        Console.WriteLine($"  allocations   {perFrame:0.0} bytes per frame over {steadyFrames} frames of steady play (goal 0) {Verdict(perFrame == 0)}, {steadyGen0} gen-0 collections (goal 0) {Verdict(steadyGen0 == 0)}");
        if (steadyFrames > 0)
            Console.WriteLine($"  drawing       {(double)steadyDraws / steadyFrames:0.0} draw calls and {(double)steadyTriangles / steadyFrames:0} mesh triangles per frame{(hidden != ScenePart.None ? $", without {hidden}" : "")}");
        Console.WriteLine($"  phases        {Phases(allPhases, phaseFrames)}   (mean of every frame, ms)");
        Console.WriteLine($"  long frames   {longFrames} over {LongFrameSeconds * 1000:0.0} ms: {Phases(longPhases, longFrames)}   (their mean, ms)");
        if (longFrames > 0)
            Console.WriteLine($"  longest       {Phases([worst.events, worst.world, worst.audio, worst.gather, worst.scene, worst.ui, worst.present], 1)}   (ms)");
        if (longKept > 0)
        {
            var kept = longOnes.AsSpan(0, longKept).ToArray();
            int early = kept.Count(k => k.at < WarmUpSeconds);
            Console.WriteLine($"  long frames   {early} of them in the first {WarmUpSeconds:0} s, {longKept - early} after; the five longest:");
            foreach (var (at, p) in kept.OrderByDescending(k => k.phases.Total).Take(5))
                Console.WriteLine($"    {p.Total * 1000,6:0.0} ms at {at,5:0.00} s: {Phases([p.events, p.world, p.audio, p.gather, p.scene, p.ui, p.present], 1)}");
        }
        Console.WriteLine($"  run           score {result.score}, plays {result.plays}, fell {result.fell}, landing error max {result.MaxAbsErrorMs:0.000} ms");

        if (shots != null) return Shots(shots, size);
        return 0;
    }

    private const double LongFrameSeconds = 1.0 / 60;

    /// <summary>
    /// The slot order here must match the indexes in Phases and the arrays built from single frames
    /// in Run; a change in one place alone would put times under the wrong label.
    /// </summary>
    private static void Add(double[] sums, FramePhases p)
    {
        sums[0] += p.events; sums[1] += p.world; sums[2] += p.audio; sums[3] += p.gather;
        sums[4] += p.scene; sums[5] += p.ui; sums[6] += p.present;
    }

    /// <summary>
    /// Turns summed seconds into mean milliseconds: 0.3 s over 60 frames prints 5.00. Passing 1 as
    /// frames prints a single frame's own times, and zero frames give "none" instead of a division
    /// by zero.
    /// </summary>
    private static string Phases(double[] sums, long frames)
    {
        if (frames == 0) return "none";
        double k = 1000.0 / frames;
        return $"events {sums[0] * k:0.00}, game steps and updates {sums[1] * k:0.00} (sound {sums[2] * k:0.00} of it), walk {sums[3] * k:0.00}, scene {sums[4] * k:0.00}, ui {sums[5] * k:0.00}, swap/present {sums[6] * k:0.00}";
    }

    private static string Verdict(bool met) => met ? "met" : "MISSED";

    private static string LoadAverage()
    {
        try
        {
            // The first three fields are the load averages over 1, 5 and 15 minutes. A system
            // without this file ends in the catch, since a missing file or folder raises an
            // IOException.
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>One picture per theme: the first built-in song in its own snow, then built-in songs shown in spring and desert.</summary>
    private static int Shots(string dir, (int width, int height) size)
    {
        // The pictures at the first size keep their names; others carry the size.
        string suffix = size == (540, 960) ? "" : $"-{size.width}x{size.height}";
        Directory.CreateDirectory(dir);
        var themes = new (string song, THEME theme, string file)[]
        {
            ("Faded", THEME.SNOW, $"desktop-snow{suffix}.png"),
            ("Sunny Day", THEME.SPRING, $"desktop-spring{suffix}.png"),
            ("Wild Card", THEME.DESERT, $"desktop-desert{suffix}.png"),
        };
        foreach (var (song, theme, file) in themes)
        {
            string path = Path.Combine(dir, file);
            // The fixed step of 1/60 s puts frame 1500 about 25 s into the game's time however
            // fast the machine draws, so the picture does not depend on the renderer's speed.
            var shot = new DesktopRun
            {
                songName = song,
                autoplay = true,
                themeOverride = theme,
                screenshotPath = path,
                screenshotFrame = 1500,
                fixedFrameDelta = 1.0 / 60,
                sound = false,
                windowSize = size,
            };
            // The first theme without a picture ends the method; pictures already saved stay in
            // the folder.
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
