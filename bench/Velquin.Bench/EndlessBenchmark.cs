using System.Diagnostics;
using System.Globalization;
using Velquin.Content.Packaging;
using Velquin.Content;
using Velquin.Engine;
using Velquin.Game.Autoplay;
using Velquin.Game.Config;
using Velquin.Game.Content;
using Velquin.Game.Scene;
using Velquin.Game.Song;

namespace Velquin.Bench;

/// <summary>
/// Endless mode over every song of the catalogue: each song is played headless by the autoplay
/// until play PLAYS+1 begins or the ball falls. A run passes when it reaches that play with every
/// landing on its beat (within 1 ms, on the ball's song clock and against the song as heard), or
/// ends earlier by a fair fall: a beat that came sooner than the ball's shortest flight (the pitch
/// rises with every play), with every landing before it on its beat.
/// </summary>
internal static class EndlessBenchmark
{
    /// <summary>A landing further off its beat than this is out of step.</summary>
    private const double OnBeatMs = 1.0;

    public static int Run(string[] args)
    {
        int plays = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
        var settings = VelquinSettings.LoadDefault();
        Encryption.Configure(settings);
        var rows = SongContent.Catalogue();
        string dir = Directory.CreateTempSubdirectory("velquin-bench-endless-").FullName;
        var wall = Stopwatch.StartNew();
        try
        {
            DownloadCacheFolder.Fill(rows, settings, dir);
            Console.WriteLine($"endless: {rows.Count} songs, each to play {plays + 1} or a fall; bundles built in {wall.Elapsed.TotalSeconds:0.0} s");

            var results = new RunResult?[rows.Count];
            var failures = new string?[rows.Count];
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
            Parallel.For(0, rows.Count, options, i =>
            {
                string asset = rows[i].assetName;
                using var prefs = Prefs.Use(new PreferenceStore());
                var run = new HeadlessRun { stopAtPlay = plays + 1, maxSimSeconds = 24 * 3600, dataFolder = dir, bundles = new ContentLibrary() };
                try
                {
                    results[i] = run.Play(scene =>
                    {
                        // Every song is played, bought or not.
                        var song = scene.FindSong(asset);
                        if (song != null) song.isLock = false;
                        return song;
                    });
                }
                catch (InvalidOperationException e)
                {
                    failures[i] = e.Message;
                }
            });

            // A slow generated song whose beats stay within reach up to the last play asked for:
            // the clocks and the track's distances must hold the beat over the whole long run.
            string slowDir = Path.Combine(dir, "slow");
            Directory.CreateDirectory(slowDir);
            var slowSong = TestSong.Write(slowDir, 120, bpm: 30, halfBeats: false);
            RunResult slow;
            using (Prefs.Use(new PreferenceStore()))
                slow = new HeadlessRun { stopAtPlay = plays + 1, maxSimSeconds = 24 * 3600, resources = new ResourceFolder(slowDir) }.Play(_ => slowSong);

            int passed = 0;
            Console.WriteLine("   #  song                            gap ms  plays  end                 landings  max error ms  vs audio ms");
            for (int i = 0; i < rows.Count; i++)
            {
                var r = results[i];
                if (r == null)
                {
                    Console.WriteLine($"  {i + 1,2}  {rows[i].name,-30}  did not load: {failures[i]}");
                    continue;
                }
                bool onBeat = r.MaxAbsErrorMs <= OnBeatMs && r.MaxAbsAudioErrorMs <= OnBeatMs;
                bool reached = !r.fell && r.plays >= plays + 1;
                bool fair = r.fell && r.beatOutOfReach;
                string end = reached ? $"reached play {r.plays}" : fair ? "beat out of reach" : r.fell ? "FELL" : "STOPPED";
                bool ok = onBeat && (reached || fair);
                if (ok) passed++;
                Console.WriteLine($"  {i + 1,2}  {rows[i].name,-30} {r.shortestGapSeconds * 1000,7:0}  {r.plays,5}  {end,-18} {r.landings,9}  {r.MaxAbsErrorMs,12:0.0000}  {r.MaxAbsAudioErrorMs,11:0.0000}{(ok ? "" : "  FAIL")}");
            }
            bool slowOk = !slow.fell && slow.plays >= plays + 1 && slow.MaxAbsErrorMs <= OnBeatMs && slow.MaxAbsAudioErrorMs <= OnBeatMs;
            Console.WriteLine($"  --  {"practice song, 30 bpm",-30} {slow.shortestGapSeconds * 1000,7:0}  {slow.plays,5}  {(slow.fell ? "FELL" : $"reached play {slow.plays}"),-18} {slow.landings,9}  {slow.MaxAbsErrorMs,12:0.0000}  {slow.MaxAbsAudioErrorMs,11:0.0000}{(slowOk ? "" : "  FAIL")}   ({slow.simSeconds:0} s of play)");
            Console.WriteLine($"  {passed} of {rows.Count} songs on their beat to play {plays + 1} or a fair fall; {wall.Elapsed.TotalSeconds:0} s in all");
            return passed == rows.Count && slowOk ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
