/*
 * Measures three stages in turn: synthesis of each downloadable song, building the bundle of the
 * longest one, and opening the largest one. The first stage finds the longest song for the second;
 * the third builds all bundles again to find the largest by bytes, which need not be the same
 * song. Only the third writes to disk, in a temporary folder removed at the end.
 */
using System.Diagnostics;
using Velquin.Content.Packaging;
using Velquin.Content.Synth;
using Velquin.Content;
using Velquin.Engine;
using Velquin.Game.Config;
using Velquin.Game.Content;

namespace Velquin.Bench;

/// <summary>
/// Content figures: synthesis speed against real time over every downloadable song, the time to
/// build the longest song's encrypted bundle, and the time the game takes to decrypt and open
/// the largest bundle and load its beat map.
/// </summary>
internal static class ContentBenchmark
{
    public static int Run(string[] args)
    {
        var settings = VelquinSettings.LoadDefault();
        var rows = SongContent.Catalogue().Where(r => !r.isLocal).ToList();

        double audioSeconds = 0, synthSeconds = 0;
        (string name, double seconds) longest = ("", 0);
        foreach (var row in rows)
        {
            var sw = Stopwatch.StartNew();
            var song = SongSynth.Synthesise(row);
            synthSeconds += sw.Elapsed.TotalSeconds;
            double length = song.LengthSeconds;
            audioSeconds += length;
            // The strict comparison keeps the first of equally long songs.
            if (length > longest.seconds) longest = (row.assetName, length);
        }
        Console.WriteLine($"content: {rows.Count} downloadable songs, {audioSeconds / 60:0.0} minutes of music");
        // Music seconds per second of work: 3600 s made in 12 s reads as 300 x.
        Console.WriteLine($"  synthesis                 {audioSeconds / synthSeconds:0} x real time ({synthSeconds:0.00} s in all)");

        var longRow = rows.First(r => r.assetName == longest.name);
        var times = new List<double>();
        // Holds the last round's bundle after the loop, for the size printed below.
        byte[] bundle = Array.Empty<byte>();
        for (int i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            bundle = SongContent.BuildEncryptedBundle(longRow, settings.bundlePassword, settings.BundleSalt);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"  bundle of the longest     {longest.name}, {longest.seconds:0.0} s: {Median(times):0} ms to synthesise, encode, zip and encrypt ({bundle.Length / 1048576.0:0.00} MiB)");

        // The largest bundle, opened the way song loading opens it.
        string dir = Directory.CreateTempSubdirectory("velquin-bench-content-").FullName;
        try
        {
            var largest = rows.Select(r => (row: r, bytes: SongContent.BuildEncryptedBundle(r, settings.bundlePassword, settings.BundleSalt)))
                .OrderByDescending(x => x.bytes.Length).First();
            string path = Path.Combine(dir, largest.row.eventID);
            File.WriteAllBytes(path, largest.bytes);
            // Must come before Decrypt and use the settings the bundle was encrypted with.
            Encryption.Configure(settings);
            var open = new List<double>();
            for (int i = 0; i < 10; i++)
            {
                // A new library each round, so that no round finds the bundle already open in it.
                var library = new ContentLibrary();
                var sw = Stopwatch.StartNew();
                var plain = Encryption.Decrypt(path);
                var b = library.Open(plain);
                var map = b.LoadAsset<BeatMap>(largest.row.assetName) ?? throw new InvalidDataException("no beat map");
                // The track itself is not used; looking it up belongs to the timed work and proves
                // that the bundle opened with usable content.
                _ = map.GetTrack(largest.row.eventID) ?? throw new InvalidDataException("no track");
                open.Add(sw.Elapsed.TotalMilliseconds);
                // Unloading comes after the time is noted, so it is not part of the figure.
                library.UnloadAll(true);
            }
            // Median sorts a copy, so open[0] is still the first round, the one that also bears
            // any first-call costs.
            Console.WriteLine($"  decrypt and open largest  {largest.row.assetName} ({largest.bytes.Length / 1048576.0:0.00} MiB): median {Median(open):0.0} ms, first {open[0]:0.0} ms");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Takes the upper of the two middle values when the count is even: index 5, the sixth
    /// smallest, for the 10 openings, and index 2 for the 5 builds. The list must not be empty.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }
}
