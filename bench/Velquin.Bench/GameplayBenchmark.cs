using System.Diagnostics;
using Velquin.Engine;
using Velquin.Game.Autoplay;
using Velquin.Game.Scene;

namespace Velquin.Bench;

/// <summary>
/// Plays a generated three-minute song through three plays headless with the autoplay and
/// prints the landing error against the beat, the speed against real time, the managed bytes
/// allocated per fixed step in steady play and the peak working set.
/// </summary>
internal static class GameplayBenchmark
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 180;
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
            Console.WriteLine($"  landing error mean       {result.MeanAbsErrorMs:0.0000} ms");
            Console.WriteLine($"  landing error p99        {result.AbsErrorPercentileMs(99):0.0000} ms   (goal <= 0.5)");
            Console.WriteLine($"  landing error max        {result.MaxAbsErrorMs:0.0000} ms   (goal <= 1)");
            Console.WriteLine($"  simulated / wall         {result.simSeconds / result.wallSeconds:0} x real time   ({result.simSeconds:0.0} s in {result.wallSeconds:0.00} s; goal >= 200)");
            Console.WriteLine($"  bytes per fixed step     {(steadySteps == 0 ? 0 : (double)steadyBytes / steadySteps):0.00}   ({steadyBytes} bytes over {steadySteps} steady steps; goal 0)");
            Console.WriteLine($"  peak working set         {self.PeakWorkingSet64 / (1024.0 * 1024.0):0.0} MiB");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
