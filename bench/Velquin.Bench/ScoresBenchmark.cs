using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Velquin.ContentTools.Scores;
using Velquin.Game.Services.Online;
using Velquin.Testing;

namespace Velquin.Bench;

/// <summary>
/// The score server's costs: the processor time of checking one replay of a 3-minute run (played
/// again with no window), and how many runs a second one core takes through every other check and
/// into the store, on SQLite and on PostgreSQL (a server of its own in a temporary folder).
/// </summary>
internal static class ScoresBenchmark
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        int core = OneCore.Pin();
        // The server's line per kept run is kept in memory: writing it to the terminal would be timed too.
        using var quiet = Velquin.Engine.Diagnostics.Log.Capture();
        Console.WriteLine($"scores: every thread of this process on core {core} (PostgreSQL's own processes are not)");
        // A server checks run after run: the first checks of a process also make its code.
        ReplayVerificationBenchmark.Run(rounds: 21);
        string dir = Directory.CreateTempSubdirectory("velquin-bench-scores-").FullName;
        try
        {
            using (var store = ScoreStore.Open(Path.Combine(dir, "scores.db")))
                Submissions("SQLite", store, runs);
            using var postgres = new PostgresServer();
            if (postgres.Unavailable != null)
            {
                Console.WriteLine($"  PostgreSQL: not measured ({postgres.Unavailable})");
            }
            else
            {
                using var store = ScoreStore.Open(postgres.ConnectionString);
                Submissions("PostgreSQL", store, runs);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
        return 0;
    }

    /// <summary>The check of a 3-minute replay alone, on one core, <c>ROUNDS</c> (7) checks a frame length; then <c>STEPS</c>: that frame length alone.</summary>
    public static int Verify(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        int core = OneCore.Pin();
        using var quiet = Velquin.Engine.Diagnostics.Log.Capture();
        Console.WriteLine($"verify: every thread of this process on core {core}");
        ReplayVerificationBenchmark.Run(rounds, args.Length > 1 ? [int.Parse(args[1], CultureInfo.InvariantCulture)] : null);
        return 0;
    }

    /// <summary>
    /// Signed runs of 50 players through <see cref="ScoreService.Submit"/> one after the other,
    /// with the replay's play taken out (a stand-in that says it reproduced): size, form, name,
    /// time, signature, rate, the duplicate look-up, the insert and the rank.
    /// </summary>
    private static void Submissions(string kind, ScoreStore store, int runs)
    {
        var keys = Enumerable.Range(0, 50).Select(_ => ECDsa.Create(ECCurve.NamedCurves.nistP256)).ToArray();
        var random = new Random(7);
        var bodies = new byte[runs][];
        for (int i = 0; i < runs; i++)
        {
            byte[] replay = new byte[3000];
            random.NextBytes(replay);
            var s = new ScoreSubmission { name = $"Player {i % keys.Length}", song = "Faded", score = random.Next(1, 500), endedAt = DateTime.UtcNow.AddMinutes(-1), replay = replay };
            s.Sign(keys[i % keys.Length]);
            bodies[i] = s.ToJson();
        }
        var service = new ScoreService(store, new Reproduces(bodies), HeadlessReplayVerifier.BoardOfSong, perMinute: int.MaxValue);
        // A first tenth warms the code and the database; the rest is timed.
        int warm = runs / 10;
        for (int i = 0; i < warm; i++) Check(service.Submit(bodies[i]).Status);
        double cpu0 = OneCore.ProcessSeconds();
        var wall = Stopwatch.StartNew();
        for (int i = warm; i < runs; i++) Check(service.Submit(bodies[i]).Status);
        wall.Stop();
        double cpu = OneCore.ProcessSeconds() - cpu0;
        int timed = runs - warm;
        Console.WriteLine($"  {kind,-10}  {timed} runs: {timed / wall.Elapsed.TotalSeconds,7:0} runs/s on one core, " +
            $"{cpu / timed * 1e6,6:0} us of this process's processor time a run ({store.RunCount()} kept)");
        foreach (var k in keys) k.Dispose();
    }

    private static void Check(int status)
    {
        if (status != 200) throw new InvalidOperationException($"a run was refused ({status})");
    }

    /// <summary>Says every replay reproduces the score its submission claims.</summary>
    private sealed class Reproduces : IReplayVerifier
    {
        private readonly Dictionary<string, int> scores = new();

        public Reproduces(byte[][] bodies)
        {
            foreach (var b in bodies)
            {
                var s = ScoreSubmission.FromJson(b);
                scores[ScoreSubmission.ReplayHash(s.replay)] = s.score;
            }
        }

        public ReproducedRun Reproduce(string song, byte[] replay) => new(song, scores[ScoreSubmission.ReplayHash(replay)], "ONE_STAR");
    }
}

/// <summary>
/// Processor time of checking one 3-minute run: a generated song of 180 s played once through by
/// the autoplay and recorded, then its replay played again headless as the server plays it (a
/// fresh scene, the song loaded, every step of the run), several times; and the same for a short
/// run of the built-in "Faded" through the server's own verifier.
/// </summary>
internal static class ReplayVerificationBenchmark
{
    public static void Run(int rounds = 7, int[]? frameLengths = null)
    {
        string dir = Directory.CreateTempSubdirectory("velquin-bench-verify-").FullName;
        try
        {
            using var store = Velquin.Engine.Storage.Prefs.Use(new Velquin.Engine.Storage.PreferenceStore());
            var song = Velquin.Game.Song.TestSong.Write(dir, 180, bpm: 100);
            // As the server's verifier keeps the built-in songs' files once read.
            var resources = Velquin.Engine.Content.ResourceFolder.KeepingReads(dir);
            var run = new Velquin.Game.Autoplay.HeadlessRun { resources = resources, stopAtPlay = 2 };
            var played = run.Play(_ => song);
            var gc = run.Scene!.Menu.gameplayScript!;
            var replay = gc.ballScript.recorder.Finish(gc)!;
            byte[] bytes = replay.ToBytes();
            Console.WriteLine($"  verification: a {played.simSeconds:0} s run of a 180 s song, {played.landings} landings, score {played.score}, replay {bytes.Length} bytes");
            // The server checks on frames of ReplayRun.CheckFrameSteps steps; frames of 2 steps (1/60 s)
            // are every other headless run's, and give the run's JSON to the bit.
            foreach (int frameSteps in frameLengths ?? [Velquin.Game.Replays.ReplayRun.CheckFrameSteps, 2])
            {
                var times = new List<double>();
                for (int i = 0; i < rounds; i++)
                {
                    double before = OneCore.ProcessSeconds();
                    var again = Velquin.Game.Replays.ReplayRun.Play(Velquin.Game.Replays.Replay.Parse(bytes), song, resources, frameSteps);
                    times.Add(OneCore.ProcessSeconds() - before);
                    if (again.score != played.score || again.landings != played.landings)
                        throw new InvalidOperationException($"the replay came to {again.score} in {again.landings} landings, not {played.score} in {played.landings}");
                }
                // Where a check's time goes: the scene and the song up to the run's start, then the run.
                double t0 = OneCore.ProcessSeconds(), attached = 0;
                var split = new Velquin.Game.Autoplay.HeadlessRun
                {
                    replay = Velquin.Game.Replays.Replay.Parse(bytes), resources = resources, replayFrameSteps = frameSteps,
                    onAttached = _ => attached = OneCore.ProcessSeconds(),
                };
                split.Play(_ => song);
                double t1 = OneCore.ProcessSeconds();
                times.Sort();
                Console.WriteLine($"    frames of {frameSteps,2} steps: processor time a check, median of {rounds}: {times[rounds / 2] * 1000:0.0} ms (goal <= 20 ms), " +
                    $"fastest {times[0] * 1000:0.0} ms; of one: scene and song {(attached - t0) * 1000:0.0} ms, the run {(t1 - attached) * 1000:0.0} ms");
            }

            var verifier = new HeadlessReplayVerifier(dir);
            var faded = new Velquin.Game.Autoplay.HeadlessRun { missAt = 60, continueChoice = Velquin.Game.Autoplay.ContinueChoice.No };
            var fadedRun = faded.Play(scene => scene.Menu.songs.Find(s => s.assetName == "Faded"));
            var fgc = faded.Scene!.Menu.gameplayScript!;
            byte[] fadedBytes = fgc.ballScript.recorder.Finish(fgc)!.ToBytes();
            var fadedTimes = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                double before = OneCore.ProcessSeconds();
                verifier.Reproduce("Faded", fadedBytes);
                fadedTimes.Add(OneCore.ProcessSeconds() - before);
            }
            fadedTimes.Sort();
            Console.WriteLine($"    the server's verifier on \"Faded\" ({fadedRun.simSeconds:0} s, {fadedRun.landings} landings, replay {fadedBytes.Length} bytes): median {fadedTimes[rounds / 2] * 1000:0.0} ms a check");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
