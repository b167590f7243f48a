/*
 * Measures replays four ways on one generated song in a temporary folder, printing each result as
 * it goes. Run first records a replay for each autoplay hand and prints its size beside a
 * synthetic upper case, then keeps the mouse's replay for all playback timings. Those play it back
 * at the default frame length and at several coarser or finer ones, comparing outcomes. Ghost
 * comes last, because it needs the same song and folder and makes two runs of its own, the second
 * reading what the first left behind.
 */
using System.Diagnostics;
using Velquin.Engine;
using Velquin.Game.Autoplay;
using Velquin.Game.Replays;
using Velquin.Game.Scene;
using Velquin.Game.Song;

namespace Velquin.Bench;

/// <summary>
/// Replays: their size per minute of play (runs of a 180 s generated song steered by each of the
/// autoplay's hands, and a made-up worst case steered on every frame), the time to play one back
/// headless, and the ghost's cost per frame in a run beside its best run.
/// </summary>
internal static class ReplayBenchmark
{
    public static int Run(string[] args)
    {
        // Parsed before the temporary folder is made, so a malformed length throws with nothing
        // left on disk. Invariant culture makes "90.5" read the same on every machine.
        double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 180;
        string dir = Directory.CreateTempSubdirectory("velquin-bench-replay-").FullName;
        try
        {
            // A fresh preference store for the whole benchmark keeps settings out of the machine's
            // own; Ghost puts another in place for its part.
            using var scope = Prefs.Use(new PreferenceStore());
            var song = TestSong.Write(dir, seconds);
            Console.WriteLine($"replay: a {seconds:F0} s generated song, one play, each of the autoplay's hands (goal: a 3-minute run in 20 KB or less)");
            Replay? mouse = null;
            foreach (var input in new[] { AutoInput.Touch, AutoInput.Mouse, AutoInput.Keys, AutoInput.Gamepad })
            {
                // Stopping at play 2 leaves a single play in the recording, which the recorder
                // then turns into a replay.
                var run = new HeadlessRun { resources = new ResourceFolder(dir), input = input, stopAtPlay = 2 };
                var result = run.Play(_ => song);
                var gc = run.Scene!.Menu.gameplayScript!;
                var replay = gc.ballScript.recorder.Finish(gc)!;
                if (input == AutoInput.Mouse) mouse = replay;
                Size($"{input,-8} {result.landings} landings", replay);
            }
            Size("every frame steered (a made-up worst case: a new place on each of 60 frames a second, a random walk of up to 0.05 a frame)", WorstCase(seconds));

            var played = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                var watch = Stopwatch.StartNew();
                ReplayRun.Play(mouse!, song, new ResourceFolder(dir));
                played.Add(watch.Elapsed.TotalMilliseconds);
            }
            // Sorting five times puts the median at index 2 and the fastest at index 0, so one
            // slow first pass does not decide the figure.
            played.Sort();
            Console.WriteLine($"  played back headless (the mouse's run): median {played[2]:F1} ms, fastest {played[0]:F1} ms of wall time (scene, song and run)");
            foreach (int steps in new[] { 4, 8, ReplayRun.CheckFrameSteps, 24 })
            {
                var times = new List<double>();
                // The reference is a playback at the default frame length, not the recorded run's
                // own result.
                var exact = ReplayRun.Play(mouse!, song, new ResourceFolder(dir));
                bool same = true;
                for (int i = 0; i < 5; i++)
                {
                    var watch = Stopwatch.StartNew();
                    var r = ReplayRun.Play(mouse!, song, new ResourceFolder(dir), steps);
                    times.Add(watch.Elapsed.TotalMilliseconds);
                    // Landing errors are compared element by element with no tolerance, and one
                    // mismatch in any of the five rounds keeps the verdict at DIFFERENT. That
                    // verdict is only printed; the exit code stays 0.
                    same &= r.score == exact.score && r.landings == exact.landings && r.archivement == exact.archivement && r.landingErrors.SequenceEqual(exact.landingErrors);
                }
                times.Sort();
                Console.WriteLine($"  checked with {steps} steps a frame: median {times[2]:F1} ms, fastest {times[0]:F1} ms; landings, score, achievement and every landing's moment {(same ? "the same" : "DIFFERENT")}");
            }

            Ghost(dir, song);
        }
        finally
        {
            // Ghost's data folder lies inside this one, so it goes too, even after an exception.
            Directory.Delete(dir, recursive: true);
        }
        return 0;
    }

    private static void Size(string what, Replay replay)
    {
        int bytes = replay.ToBytes().Length;
        // The cast avoids integer division: 21600 steps at 120 a second give 3 minutes.
        double minutes = replay.endStep / (double)replay.stepsPerSecond / 60;
        Console.WriteLine($"  {what}: {bytes} bytes for {minutes:F2} min of play, {bytes / minutes:F0} bytes a minute ({replay.events.Count} events)");
    }

    private static Replay WorstCase(double seconds)
    {
        // The fixed seed gives the same walk, and so the same size, on each run.
        var random = new Random(3);
        var replay = new Replay { songId = "worst", seed = 1, leadSteps = 2, endStep = (int)(seconds * 120) };
        replay.events.Add(new ReplayEvent(0, ReplayEventKind.Drop, false));
        float x = 0;
        // Two steps of 120 a second make one 60 Hz frame. For 180 s that is steps 2 to 21598, or
        // 10799 steers plus the drop: 10800 events.
        for (int step = 2; step < replay.endStep; step += 2)
        {
            x = Math.Clamp(x + (float)(random.NextDouble() - 0.5) * 0.1f, -1.2f, 1.2f);
            // Only the stored value is rounded to whole steer units; x keeps its precision, so
            // rounding errors do not build up.
            replay.events.Add(new ReplayEvent(step, ReplayEventKind.Steer, false, (int)MathF.Round(x / Replay.SteerUnit)));
        }
        return replay;
    }

    /// <summary>A run with the ghost on beside its best run: the ghost's work each frame, its allocations, and the making of its track.</summary>
    private static void Ghost(string dir, Velquin.Game.Song.SongDataModel song)
    {
        string data = Path.Combine(dir, "data");
        var store = new PreferenceStore();
        using var scope = Prefs.Use(store);
        var first = new HeadlessRun { resources = new ResourceFolder(dir), dataFolder = data, input = AutoInput.Mouse, missAt = 200, continueChoice = ContinueChoice.No };
        // This run must finish first: it leaves the best run in the data folder that the second
        // run's ghost follows. Missing at landing 200 gives 199 landings.
        first.Play(_ => song);
        store.SetInt("settings.ghost", 1);
        var second = new HeadlessRun { resources = new ResourceFolder(dir), dataFolder = data, input = AutoInput.Mouse, missAt = 200, continueChoice = ContinueChoice.No };
        double makeMs = 0;
        long ticks = 0, frames = 0, shown = 0, bytes = 0;
        second.onAttached = scene =>
        {
            var watch = Stopwatch.StartNew();
            // Blocks until the worker has finished the track, so no frame is measured with it
            // still in the making. The time kept is this wait.
            scene.Menu.gameplayScript!.ghost!.Pending?.GetAwaiter().GetResult();
            makeMs = watch.Elapsed.TotalMilliseconds;
        };
        second.onFrame = scene =>
        {
            var ghost = scene.Menu.gameplayScript!.ghost!;
            // The allocation counter is read outside the two timestamps, so its cost is not in the
            // ticks, and it counts this thread alone.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            ghost.Place();
            ticks += Stopwatch.GetTimestamp() - t0;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (ghost.look!.enabled) shown++;
        };
        second.Play(_ => song);
        // Ticks become nanoseconds a frame: 60000 ticks at 1e9 a second over 600 frames print 100.
        // The Max avoids dividing by zero when no frame ran.
        Console.WriteLine($"  ghost: its track made on a worker in {makeMs:F1} ms (the best run, 199 landings, played headless); "
            + $"placing it {ticks * 1e9 / Stopwatch.Frequency / Math.Max(1, frames):F0} ns a frame over {frames} frames ({shown} with the ghost shown), "
            + $"{bytes} bytes allocated in all (goal 0)");
    }
}
