using System.Diagnostics;
using Velquin.Content;
using Velquin.Engine;
using Velquin.Game.Config;
using Velquin.Game.Scene;

namespace Velquin.Bench;

/// <summary>
/// Choosing a song that is already on the machine, as the song list does: from the choice to the
/// frame its gameplay is attached, headless on the virtual clock (so the music's 1 s warm-up costs
/// only the frames' own work), and the longest single frame on the way.
/// </summary>
internal static class ChooseSongBenchmark
{
    public static int Run(string[] args)
    {
        string song = args.Length > 0 ? args[0] : "Lily";
        int rounds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 7;
        string dir = Directory.CreateTempSubdirectory("velquin-bench-choose-").FullName;
        try
        {
            var settings = new VelquinSettings();
            using var server = new ContentServer.ContentServer();
            string url = server.Start(Path.Combine(dir, "served"), producer: new SongContentProducer(settings.bundlePassword, settings.BundleSalt));
            string data = Path.Combine(dir, "data");

            var times = new List<double>();
            var longest = new List<double>();
            for (int round = 0; round <= rounds; round++)
            {
                using var prefs = Prefs.Use(new PreferenceStore());
                var host = new HeadlessHost();
                var scene = GameScene.Create(host.World, url, dataFolder: data);
                host.RunFrame();
                var model = scene.FindSong(song) ?? throw new InvalidOperationException($"no song {song}");
                var menu = scene.Menu;
                var wall = Stopwatch.StartNew();
                double worst = 0;
                menu.play(model, menu.songs.IndexOf(model));
                while (menu.gameplayScript == null)
                {
                    if (round > 0 && menu.panelFail is { activeSelf: true }) throw new InvalidOperationException(menu.loadFailure);
                    double before = wall.Elapsed.TotalMilliseconds;
                    host.RunFrame();
                    worst = Math.Max(worst, wall.Elapsed.TotalMilliseconds - before);
                    if (menu.isDownloading) Thread.Sleep(16);
                }
                // Round 0 downloads the song (and warms the code); the rest find it cached.
                if (round > 0)
                {
                    times.Add(wall.Elapsed.TotalMilliseconds);
                    longest.Add(worst);
                }
                host.World.Destroy(scene.Root);
            }
            times.Sort();
            longest.Sort();
            Console.WriteLine($"choose: \"{song}\" already downloaded, chosen in the song list, {rounds} rounds, headless");
            Console.WriteLine($"  choice to first playable frame  median {times[times.Count / 2]:0.0} ms, worst {times[^1]:0.0} ms   (the 1 s warm-up excluded; goal <= 100)");
            Console.WriteLine($"  longest frame on the way        median {longest[longest.Count / 2]:0.0} ms, worst {longest[^1]:0.0} ms");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
