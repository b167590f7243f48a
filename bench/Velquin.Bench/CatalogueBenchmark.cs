/*
 * Builds the downloadable songs' bundles into a temporary folder, then plays the catalogue's rows
 * in parallel, each in a HeadlessRun of its own, and prints a table once all runs are over. Runs
 * meet only in the bundle folder and in two arrays indexed by row, where a row gets either a
 * result or a failure message. The exit code tells whether every song played; falls and missed
 * goals do not change it.
 */
using System.Diagnostics;
using System.Globalization;
using Velquin.Content.Packaging;
using Velquin.Content;
using Velquin.Engine;
using Velquin.Game.Autoplay;
using Velquin.Game.Config;
using Velquin.Game.Content;

namespace Velquin.Bench;

/// <summary>
/// Every song of the catalogue headless with the autoplay over PLAYS plays (10 unless given):
/// the landing error against the ball's clock and against the heard song (the audio's position
/// at each landing), so a drift between the ball and the song shows for each song.
/// </summary>
internal static class CatalogueBenchmark
{
    public static int Run(string[] args)
    {
        int plays = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var settings = VelquinSettings.LoadDefault();
        Encryption.Configure(settings);
        var rows = SongContent.Catalogue();
        string dir = Directory.CreateTempSubdirectory("velquin-bench-catalogue-").FullName;
        var wall = Stopwatch.StartNew();
        try
        {
            DownloadCacheFolder.Fill(rows, settings, dir);
            Console.WriteLine($"catalogue: {rows.Count} songs, {plays} plays each (or to a fall); bundles built in {wall.Elapsed.TotalSeconds:0.0} s");

            // Each parallel run writes only at its own index, so no lock is needed, and the table
            // comes out in catalogue order whichever run ends first.
            var results = new RunResult?[rows.Count];
            var failures = new string?[rows.Count];
            // Half the processors, but at least one, since a limit of 0 is rejected by
            // ParallelOptions.
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
            Parallel.For(0, rows.Count, options, i =>
            {
                string asset = rows[i].assetName;
                // A new store for each run, released when the iteration ends, keeps saved
                // preferences from passing between songs.
                using var prefs = Prefs.Use(new PreferenceStore());
                // Stopping as play 11 begins leaves 10 complete plays to measure.
                var run = new HeadlessRun { stopAtPlay = plays + 1, dataFolder = dir };
                try
                {
                    results[i] = run.Play(scene =>
                    {
                        // Runs side by side each open their own bundles: a set-up unloads every open one.
                        scene.Music.bundles = new ContentLibrary();
                        var song = scene.FindSong(asset);
                        if (song != null) song.isLock = false;
                        return song;
                    });
                }
                catch (InvalidOperationException e)
                {
                    // Only this exception type becomes a table row; others end the loop and leave
                    // Run through Parallel.For as an AggregateException.
                    failures[i] = e.Message;
                }
            });

            Console.WriteLine("   #  song                            plays  landings   landing p99 ms   audio mean ms   audio p99 ms   audio max ms");
            // The worst pair covers every song that played, the kept pair only those that did not
            // fall, so a fallen run's errors can be told from the rest.
            double worstP99 = 0, worstMax = 0, keptP99 = 0, keptMax = 0;
            int played = 0;
            for (int i = 0; i < rows.Count; i++)
            {
                var r = results[i];
                if (r == null)
                {
                    Console.WriteLine($"  {i + 1,2}  {rows[i].name,-30}  did not play: {failures[i]}");
                    continue;
                }
                played++;
                worstP99 = Math.Max(worstP99, r.AbsAudioErrorPercentileMs(99));
                worstMax = Math.Max(worstMax, r.MaxAbsAudioErrorMs);
                if (!r.fell)
                {
                    keptP99 = Math.Max(keptP99, r.AbsAudioErrorPercentileMs(99));
                    keptMax = Math.Max(keptMax, r.MaxAbsAudioErrorMs);
                }
                // A run that did not fall stopped at the start of its last play, so that one is
                // not counted: reaching play 11 shows 10. A fall during play 7 shows 7*, the
                // unfinished play included.
                Console.WriteLine($"  {i + 1,2}  {rows[i].name,-30} {r.plays - (r.fell ? 0 : 1),6}{(r.fell ? "*" : " ")} {r.landings,8}   {r.AbsErrorPercentileMs(99),14:0.000000}  {r.MeanAbsAudioErrorMs,14:0.000000}  {r.AbsAudioErrorPercentileMs(99),13:0.000000}  {r.MaxAbsAudioErrorMs,13:0.000000}");
            }
            Console.WriteLine($"  {played} of {rows.Count} songs played (* ended by a fall before the last play)");
            Console.WriteLine($"  worst audio error p99    {worstP99:0.000000} ms   (goal <= 0.05), max {worstMax:0.000000} ms (goal <= 1)");
            Console.WriteLine($"  of the songs not fallen  p99 {keptP99:0.000000} ms, max {keptMax:0.000000} ms; {wall.Elapsed.TotalSeconds:0} s in all");
            return played == rows.Count ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
