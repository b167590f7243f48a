using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Velquin.Content.Import;
using Velquin.Content.Mp3;
using Velquin.Engine;
using Velquin.Game.Content;
using Velquin.Game.Song;

namespace Velquin.Bench;

/// <summary>
/// "import real": songs recorded by people, from freely licensed packages of the Debian archive,
/// each made into a stereo MP3 of 128 kbit/s as a player would bring it and imported by
/// <c>velquin-content import</c> as a new process on one core. Per song: the tempo found against
/// the song's, the share of landings within 30 ms of the song's beat grid, the process's time and
/// peak memory; then the headless autoplay plays every imported song. The grids and how they were
/// found are in docs/import.md.
/// </summary>
internal static class RealImportBenchmark
{
    public const string SongsFolder = "/usr/share/games/fretsonfire/data/songs";
    public const string Packages = "fretsonfire-songs-muldjord fretsonfire-songs-sectoid";

    private const double ToleranceMs = 30;

    /// <summary>
    /// A song of the corpus: its folder, the stems mixed into it, and its beat grid. A grid is a
    /// list of sections, each from its first beat (seconds into the mix) at its tempo, up to the
    /// next section's first beat or the end.
    /// </summary>
    public sealed record Song(string Name, string Folder, string[] Stems, (double At, double Bpm)[] Grid, string Note = "");

    public static readonly Song[] Corpus =
    [
        new("Armygeddon", "muldjord/armygeddon", ["song.ogg", "guitar.ogg"], [(0.0087, 170)]),
        new("Chaos God", "muldjord/chaos_god", ["song.ogg", "guitar.ogg"], [(0.0013, 170)]),
        new("Internal Degeneration", "muldjord/internal_degeneration", ["song.ogg", "guitar.ogg"], [(0.0023, 190)]),
        new("Mutilated Mime", "muldjord/mutilated_mime", ["song.ogg", "guitar.ogg"], [(0.0038, 180)]),
        new("Escape from chaosland", "sectoid/Escape from chaosland", ["song.ogg", "guitar.ogg"], [(0.0246, 135)]),
        new("Feelings", "sectoid/Feelings", ["song.ogg", "guitar.ogg"], [(0.0266, 95)]),
        new("Metal madness", "sectoid/Metal madness", ["song.ogg", "guitar.ogg"], [(0.2393, 150)]),
        new("War of freedom", "sectoid/War of freedom", ["song.ogg", "guitar.ogg"], [(0.0395, 140)]),
    ];

    public static int Run(string[] args)
    {
        if (!Directory.Exists(SongsFolder))
        {
            Console.Error.WriteLine($"import real: the corpus is not installed: apt-get install {Packages}");
            return 2;
        }
        bool quick = args.Length > 0 && args[0] == "--quick";
        if (quick) args = args[1..];
        string? only = args.Length > 0 ? args[0] : null;
        NativeDecoder.Quiet();
        string cache = Path.Combine(Path.GetTempPath(), "velquin-import-real");
        Directory.CreateDirectory(cache);
        string data = Directory.CreateTempSubdirectory("velquin-import-real-data-").FullName;
        int core = OneCore.Pin();
        Console.WriteLine(core >= 0 ? $"import real: each import a new process on one core (core {core})" : "import real: NOT held to one core (not Linux)");
        Console.WriteLine("song                      BPM  found   tempo  landings  within 30 ms  half-beat  median ms  first s   time s  peak MB  autoplay");
        int passed = 0, tried = 0;
        double lowest = 1, slowest = 0, largest = 0;
        try
        {
            foreach (var song in Corpus)
            {
                if (only != null && !song.Name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
                tried++;
                string mp3 = MakeMp3(song, cache);
                if (quick)
                {
                    Quick(song, mp3, only != null);
                    continue;
                }
                var (exit, output, seconds, peakMb) = Import(mp3, song.Name, data);
                if (exit != 0)
                {
                    Console.WriteLine($"{song.Name,-24} refused: {output.Trim()}  FAIL");
                    continue;
                }
                var lib = SongLibrary.List(data).Single(s => s.name == song.Name);
                var bundle = new ContentLibrary().Open(File.ReadAllBytes(lib.localPath!));
                var map = (BeatMap)bundle.LoadAsset(lib.assetName)!;
                int rate = map.sourceClip!.frequency;
                var events = map.GetTrack(lib.eventID)!.events.Select(e => e.startSample).ToArray();
                double bpm = ParseBpm(output);
                bool tempoOk = TempoOk(bpm, song.Grid);
                var errors = new List<double>();
                for (int i = 1; i < events.Length; i++)
                {
                    double at = (events[i] - Mp3Encoder.EncoderDelaySamples) / (double)rate;
                    errors.Add(DistanceToGrid(at, song.Grid) * 1000);
                }
                double share = errors.Count(e => e <= ToleranceMs) / (double)errors.Count;
                double halfShare = Enumerable.Range(1, events.Length - 1)
                    .Count(i => DistanceToGrid((events[i] - Mp3Encoder.EncoderDelaySamples) / (double)rate, Halved(song.Grid)) * 1000 <= ToleranceMs) / (double)(events.Length - 1);
                if (only != null) PrintBins(events, rate, song.Grid);
                errors.Sort();
                string autoplay = Autoplay(song.Name, data);
                bool ok = tempoOk && share >= 0.9 && autoplay == "no fall";
                if (ok) passed++;
                lowest = Math.Min(lowest, share);
                slowest = Math.Max(slowest, seconds);
                largest = Math.Max(largest, peakMb);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{song.Name,-24} {song.Grid[0].Bpm,4:0} {bpm,6:0.0}  {(tempoOk ? "right" : "WRONG"),6}  {events.Length - 1,8}  {share * 100,10:0.0} %  {halfShare * 100,9:0.0} %  {errors[errors.Count / 2],9:0.0}  {(events[1] - Mp3Encoder.EncoderDelaySamples) / (double)rate,7:0.000}  {seconds,7:0.00}  {peakMb,7:0}  {autoplay}{(ok ? "" : "  FAIL")}"));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{passed} of {tried} songs pass (tempo right, at least 90 % of landings within {ToleranceMs} ms of the beat grid, played without a fall); lowest share {lowest * 100:0.0} %, slowest import {slowest:0.00} s, largest peak {largest:0} MB"));
        return passed == tried ? 0 : 1;
    }

    /// <summary>The song's stems decoded, mixed (clipped) and encoded as a stereo MP3 of 128 kbit/s, kept in <paramref name="cache"/>.</summary>
    private static string MakeMp3(Song song, string cache)
    {
        string path = Path.Combine(cache, song.Name.Replace(' ', '_') + ".mp3");
        if (File.Exists(path)) return path;
        short[]? mix = null;
        int rate = 0;
        foreach (string stem in song.Stems)
        {
            var (samples, stemRate) = DecodeStem(Path.Combine(SongsFolder, song.Folder, stem));
            rate = stemRate;
            if (mix == null) mix = samples;
            else
            {
                if (samples.Length > mix.Length) Array.Resize(ref mix, samples.Length);
                for (int i = 0; i < samples.Length; i++) mix[i] = (short)Math.Clamp(mix[i] + samples[i], short.MinValue, short.MaxValue);
            }
        }
        string temp = path + ".part";
        File.WriteAllBytes(temp, Mp3Encoder.Encode(mix!, rate, 2));
        File.Move(temp, path, true);
        return path;
    }

    /// <summary>
    /// A stem as 16-bit stereo, by raylib's OGG decoder (stb_vorbis): NVorbis drops 4023 frames
    /// (91 ms) in the middle of one of these files (Escape from chaosland's song.ogg), which would
    /// put its stems out of step with each other.
    /// </summary>
    private static (short[] Samples, int Rate) DecodeStem(string path)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(Path.GetExtension(path), File.ReadAllBytes(path));
        try
        {
            if (!Raylib_cs.Raylib.IsWaveValid(wave)) throw new InvalidDataException($"{path} does not decode");
            Raylib_cs.Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 16, 2);
            string wav = Path.Combine(Path.GetTempPath(), $"velquin-stem-{Environment.ProcessId}.wav");
            try
            {
                if (!Raylib_cs.Raylib.ExportWave(wave, wav)) throw new IOException($"{wav} cannot be written");
                var audio = AudioFileDecoder.Decode(File.ReadAllBytes(wav));
                return (audio.Samples, audio.SampleRate);
            }
            finally
            {
                File.Delete(wav);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadWave(wave);
        }
    }

    /// <summary><c>velquin-content import</c> as a new process: its exit code, output, wall time and peak memory (by GNU time where it is installed).</summary>
    private static (int Exit, string Output, double Seconds, double PeakMb) Import(string mp3, string title, string data)
    {
        string tool = typeof(Velquin.ContentTools.Program).Assembly.Location;
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        bool timed = File.Exists("/usr/bin/time");
        string report = Path.Combine(data, "time.txt");
        var start = new ProcessStartInfo(timed ? "/usr/bin/time" : host) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (timed) foreach (string a in new[] { "-f", "%e %M", "-o", report, host }) start.ArgumentList.Add(a);
        foreach (string a in new[] { tool, "import", mp3, "--title", title, "--data-dir", data }) start.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var run = Process.Start(start)!;
        var err = run.StandardError.ReadToEndAsync();
        string output = run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        double seconds = sw.Elapsed.TotalSeconds;
        output += err.Result;
        double peak = double.NaN;
        if (timed && File.Exists(report))
        {
            var parts = File.ReadAllText(report).Trim().Split('\n')[^1].Split(' ');
            peak = double.Parse(parts[1], CultureInfo.InvariantCulture) / 1024;
        }
        return (run.ExitCode, output, seconds, peak);
    }

    /// <summary>The headless autoplay of the imported song, once: "no fall", or what went wrong.</summary>
    private static string Autoplay(string title, string data)
    {
        string app = typeof(Velquin.App.Program).Assembly.Location;
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { app, "play", "--song", title, "--headless", "--autoplay", "--plays", "1", "--data-dir", data }) start.ArgumentList.Add(a);
        using var run = Process.Start(start)!;
        var err = run.StandardError.ReadToEndAsync();
        string output = run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        if (run.ExitCode != 0) return $"exit {run.ExitCode}: {err.Result.Trim()}";
        using var doc = JsonDocument.Parse(output.Trim().Split('\n')[^1]);
        return doc.RootElement.GetProperty("fell").GetBoolean() ? "FELL" : "no fall";
    }

    /// <summary>The analysis alone, in this process: tempo and share on the grid (for trying changes to the tracker).</summary>
    private static void Quick(Song song, string mp3, bool bins)
    {
        var sw = Stopwatch.StartNew();
        try
        {
            var (audio, beats, events) = SongImporter.Analyse(File.ReadAllBytes(mp3));
            int n = 0, within = 0, half = 0;
            for (int i = 1; i < events.Length; i++, n++)
            {
                double at = (events[i] - Mp3Encoder.EncoderDelaySamples) / (double)audio.SampleRate;
                if (DistanceToGrid(at, song.Grid) * 1000 <= ToleranceMs) within++;
                if (DistanceToGrid(at, Halved(song.Grid)) * 1000 <= ToleranceMs) half++;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{song.Name,-24} {song.Grid[0].Bpm,4:0} {beats.Bpm,6:0.0}  {(TempoOk(beats.Bpm, song.Grid) ? "right" : "WRONG"),6}  {n,8}  {within * 100.0 / n,10:0.0} %  {half * 100.0 / n,10:0.0} %  first {(events[1] - Mp3Encoder.EncoderDelaySamples) / (double)audio.SampleRate:0.000} s  {sw.Elapsed.TotalSeconds:0.00} s"));
            if (bins) PrintBins(events, audio.SampleRate, song.Grid);
        }
        catch (ImportRefusedException e)
        {
            Console.WriteLine($"{song.Name,-24} refused: {e.Message}");
        }
    }

    /// <summary>For one song: the signed offset of its landings from the grid, median by 10-second stretch.</summary>
    private static void PrintBins(int[] events, int rate, (double At, double Bpm)[] grid)
    {
        var bins = new SortedDictionary<int, List<double>>();
        for (int i = 1; i < events.Length; i++)
        {
            double at = (events[i] - Mp3Encoder.EncoderDelaySamples) / (double)rate;
            int s = 0;
            while (s + 1 < grid.Length && at >= grid[s + 1].At) s++;
            double period = 60 / grid[s].Bpm;
            double off = at - grid[s].At - Math.Round((at - grid[s].At) / period) * period;
            int bin = (int)(at / 10);
            if (!bins.TryGetValue(bin, out var list)) bins[bin] = list = [];
            list.Add(off * 1000);
        }
        foreach (var (bin, list) in bins)
        {
            list.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {bin * 10,4}-{bin * 10 + 10,-4} s  {list.Count,3} landings  median {list[list.Count / 2],7:0.0} ms  within 30 ms {list.Count(x => Math.Abs(x) <= ToleranceMs) * 100.0 / list.Count,5:0} %"));
        }
    }

    private static double ParseBpm(string output)
    {
        int at = output.IndexOf(" BPM", StringComparison.Ordinal);
        int from = output.LastIndexOf(' ', at - 1) + 1;
        return double.Parse(output[from..at], CultureInfo.InvariantCulture);
    }

    /// <summary>The tempo found is the song's (of its longest section) or a power-of-two multiple of it, within 1 %.</summary>
    private static bool TempoOk(double bpm, (double At, double Bpm)[] grid)
    {
        foreach (var (_, b) in grid)
            for (int k = -2; k <= 2; k++)
                if (Math.Abs(bpm / (b * Math.Pow(2, k)) - 1) <= 0.01) return true;
        return false;
    }

    /// <summary>The grid with a point halfway between its beats.</summary>
    public static (double At, double Bpm)[] Halved((double At, double Bpm)[] grid) => grid.Select(g => (g.At, g.Bpm * 2)).ToArray();

    /// <summary>Seconds from <paramref name="t"/> to the nearest beat of the grid.</summary>
    public static double DistanceToGrid(double t, (double At, double Bpm)[] grid)
    {
        int s = 0;
        while (s + 1 < grid.Length && t >= grid[s + 1].At - 30 / grid[s + 1].Bpm) s++;
        double period = 60 / grid[s].Bpm;
        double k = Math.Round((t - grid[s].At) / period);
        double best = Math.Abs(t - grid[s].At - k * period);
        if (s + 1 < grid.Length) best = Math.Min(best, Math.Abs(t - grid[s + 1].At));
        return best;
    }
}
