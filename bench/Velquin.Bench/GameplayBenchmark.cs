using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Velquin.Engine;
using Velquin.Game.Autoplay;
using Velquin.Game.Scene;
using Velquin.Game.Song;

namespace Velquin.Bench;

/// <summary>
/// Plays a generated three-minute song through three plays headless with the autoplay and
/// prints the landing error against the ball's clock and against the heard song, the speed
/// against real time in-process and as the whole <c>velquin play --headless</c> process, the
/// managed bytes allocated per fixed step in steady play and the peak working set; then the
/// landing error of a short run started with the game clock at three hours beside the same run
/// at the start.
/// </summary>
internal static class GameplayBenchmark
{
    private const double ClockHours = 3;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "catalogue") return CatalogueBenchmark.Run(args[1..]);
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 180;
        string dir = Directory.CreateTempSubdirectory("velquin-bench-").FullName;
        try
        {
            var song = TestSong.Write(dir, seconds, bpm: 100);
            long steadyBytes = 0, steadySteps = 0;
            long lastBytes = 0, lastSteps = 0;
            bool measuring = false;
            var run = new HeadlessRun
            {
                stopAtPlay = 4,
                resources = new ResourceFolder(dir),
                onFrame = scene =>
                {
                    long bytes = GC.GetAllocatedBytesForCurrentThread();
                    long steps = scene.World.Time.fixedStepCount;
                    // Steady play: the run is under way, past its first seconds; frames that
                    // change the play (the wrap) count as steady too.
                    bool steady = scene.Menu.gameplayScript?.isPlaying() == true && scene.Menu.gameplayScript.score > 20;
                    if (steady && measuring)
                    {
                        steadyBytes += bytes - lastBytes;
                        steadySteps += steps - lastSteps;
                    }
                    measuring = steady;
                    lastBytes = bytes;
                    lastSteps = steps;
                },
            };
            var result = run.Play(_ => song);
            using var self = Process.GetCurrentProcess();
            self.Refresh();

            Console.WriteLine($"gameplay: {seconds:0} s practice song, three plays, step 1/120 s, frame 1/60 s");
            Console.WriteLine($"  plays reached            {result.plays} (fell: {result.fell}), score {result.score}, landings {result.landings}");
            Console.WriteLine($"  landing error mean       {result.MeanAbsErrorMs:0.0000} ms   (against the ball's clock)");
            Console.WriteLine($"  landing error p99        {result.AbsErrorPercentileMs(99):0.0000} ms   (goal <= 0.05)");
            Console.WriteLine($"  landing error max        {result.MaxAbsErrorMs:0.0000} ms   (goal <= 1)");
            Console.WriteLine($"  audio error mean         {result.MeanAbsAudioErrorMs:0.0000} ms   (against the heard song)");
            Console.WriteLine($"  audio error p99          {result.AbsAudioErrorPercentileMs(99):0.0000} ms   (goal <= 0.05)");
            Console.WriteLine($"  audio error max          {result.MaxAbsAudioErrorMs:0.0000} ms   (goal <= 1)");
            Console.WriteLine($"  simulated / wall         {result.simSeconds / result.wallSeconds:0} x real time   ({result.simSeconds:0.0} s in {result.wallSeconds:0.000} s in-process; goal >= 1000)");
            Console.WriteLine($"  bytes per fixed step     {(steadySteps == 0 ? 0 : (double)steadyBytes / steadySteps):0.00}   ({steadyBytes} bytes over {steadySteps} steady steps; goal 0)");
            Console.WriteLine($"  peak working set         {self.PeakWorkingSet64 / (1024.0 * 1024.0):0.0} MiB");
            WholeProcess(seconds);
            ClockAfterHours();
            AfterContinues(dir);
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The same song as the built program plays it headless, start-up and exit included; the median of five.</summary>
    private static void WholeProcess(double seconds)
    {
        string program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "velquin.exe" : "velquin");
        if (!File.Exists(program))
        {
            Console.WriteLine($"  whole process            no built program at {program}");
            return;
        }
        string data = Directory.CreateTempSubdirectory("velquin-bench-data-").FullName;
        try
        {
            var walls = new List<double>();
            double sim = 0;
            for (int i = 0; i < 5; i++)
            {
                var start = new ProcessStartInfo(program)
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                foreach (var a in new[] { "play", "--headless", "--autoplay", "--song", "practice", "--length", ((int)seconds).ToString(CultureInfo.InvariantCulture), "--plays", "3", "--data-dir", data })
                    start.ArgumentList.Add(a);
                var clock = Stopwatch.StartNew();
                using var p = Process.Start(start)!;
                string output = p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                walls.Add(clock.Elapsed.TotalSeconds);
                if (p.ExitCode != 0)
                {
                    Console.WriteLine($"  whole process            the program failed (exit {p.ExitCode})");
                    return;
                }
                using var json = JsonDocument.Parse(output);
                sim = json.RootElement.GetProperty("simSeconds").GetDouble();
            }
            walls.Sort();
            double median = walls[walls.Count / 2];
            Console.WriteLine($"  whole process            {sim / median:0} x real time   ({sim:0.0} s in {median:0.000} s, median of {walls.Count}, best {walls[0]:0.000} s; goal >= 1000)");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Every continue the run can take (a planned miss at tile 40, paid with diamonds, three
    /// times): the landings against the heard song, the first after each continue among them.
    /// </summary>
    private static void AfterContinues(string dir)
    {
        var song = TestSong.Write(Path.Combine(dir, "continue"), 60, bpm: 100);
        var result = new HeadlessRun
        {
            stopAtPlay = 6,
            missAt = 40,
            continueChoice = ContinueChoice.Diamonds,
            resources = new ResourceFolder(Path.Combine(dir, "continue")),
        }.Play(_ => song);
        Console.WriteLine($"  after continues          {result.continues} continues, {result.audioErrors.Count} landings: audio error max {result.MaxAbsAudioErrorMs:0.000000} ms, landing error max {result.MaxAbsErrorMs:0.000000} ms   (goal <= 0.05, the first landing after each continue included)");
    }

    /// <summary>A 30 s song through three plays, at the start of the game clock and after it has run for hours.</summary>
    private static void ClockAfterHours()
    {
        string dir = Directory.CreateTempSubdirectory("velquin-bench-clock-").FullName;
        try
        {
            var song = TestSong.Write(dir, 30, bpm: 100);
            RunResult Play(double clockStart) =>
                new HeadlessRun { stopAtPlay = 4, resources = new ResourceFolder(dir), clockStartSeconds = clockStart }.Play(_ => song);
            var fresh = Play(0);
            var late = Play(ClockHours * 3600);
            Console.WriteLine($"  clock at 0 s             landing error p99 {fresh.AbsErrorPercentileMs(99):0.000000} ms, max {fresh.MaxAbsErrorMs:0.000000} ms; audio p99 {fresh.AbsAudioErrorPercentileMs(99):0.000000} ms   (30 s song, three plays)");
            Console.WriteLine($"  clock at {ClockHours:0} h              landing error p99 {late.AbsErrorPercentileMs(99):0.000000} ms, max {late.MaxAbsErrorMs:0.000000} ms; audio p99 {late.AbsAudioErrorPercentileMs(99):0.000000} ms   (goal: no larger than at 0 s)");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
