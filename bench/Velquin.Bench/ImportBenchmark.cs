/*
 * Picks one import measurement by its first argument and returns its result as a status number:
 * the accuracy check can report failure, while the time and memory measurements only print
 * figures. Accuracy is judged against synthesised songs, whose tempo and beat length are known
 * exactly; the timing inputs are one such song looped to length, and the memory measurement takes
 * files named by the caller. The speed path holds the process to a core first, then times imports
 * in-process, then passes its MP3 inputs on to be timed in new processes. Imports write into
 * temporary folders that are removed in finally blocks.
 */
using System.Diagnostics;
using System.Globalization;
using Velquin.Content.Import;
using Velquin.Content.Mp3;
using Velquin.Content.Packaging;
using Velquin.Content.Synth;
using Velquin.Content;
using Velquin.Game.Song;

namespace Velquin.Bench;

/// <summary>
/// Song import figures. "import truth [N]": every catalogue song (or the first N) through our MP3
/// encoder and back through the importer: the tempo found against the song's, and the share of
/// landings within 10 ms of the song's beat grid (moved by the encoder's delay). "import speed":
/// a 4-minute song imported on one core (every thread of the process held to it), as MP3 and
/// WAV, mono and stereo, in this process and as a new <c>velquin-content import</c> process.
/// </summary>
internal static class ImportBenchmark
{
    private const double ToleranceMs = 10;

    /// <summary>
    /// Without arguments the accuracy check runs. An unknown word, or "files" or "game" without a
    /// path after it, falls through to 2, which keeps a wrong call distinct from the 1 of a failed
    /// accuracy check.
    /// </summary>
    public static int Run(string[] args)
    {
        // The arguments of "truth" are positional: the count comes first and must parse as an
        // integer, so a song name can only be given after a count, as in "truth 43 NAME".
        string what = args.Length > 0 ? args[0] : "truth";
        return what switch
        {
            "truth" => Truth(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 43, args.Length > 2 ? args[2] : null),
            "speed" => Speed(),
            "real" => RealImportBenchmark.Run(args[1..]),
            "files" when args.Length > 1 => Files(args[1]),
            "game" when args.Length > 1 => Game(args[1..]),
            _ => 2,
        };
    }

    /// <summary>
    /// Returns 0 only when every song tried passes. A refused import counts as tried but not
    /// passed, so a single refusal makes the result 1.
    /// </summary>
    private static int Truth(int count, string? only)
    {
        NativeDecoder.Quiet();
        var rows = SongContent.Catalogue();
        Console.WriteLine("song                           BPM  found     tempo err  landings  within 10 ms  median ms  worst ms  periodicity  contrast");
        int passed = 0, tried = 0;
        double worstTempo = 0, worstShare = 1, leastPeriodicity = double.MaxValue, leastContrast = double.MaxValue;
        // The count cuts the list before the name filter below is applied, so a named song is only
        // found if it lies within the first count rows.
        foreach (var row in rows.Take(count))
        {
            if (only != null && row.assetName != only) continue;
            tried++;
            var song = SongSynth.Synthesise(row);
            byte[] mp3 = Mp3Encoder.Encode(song.Samples, song.SampleRate, song.Channels);
            string line;
            try
            {
                var (_, beats, events) = SongImporter.Analyse(mp3);
                // Relative error in either direction: 100.5 found for a 100 BPM song gives 0.005.
                // A tempo found at half or double the true one gives 0.5 or 1 and fails, since no
                // octave is forgiven.
                double tempoErr = Math.Abs(beats.Bpm / song.Bpm - 1);
                int spb = song.Plan.SamplesPerBeat;
                var errors = new List<double>();
                foreach (int e in events)
                {
                    // Events are sample positions in the decoded MP3, which starts late by the
                    // encoder's delay; without the subtraction every landing would seem shifted by
                    // that amount.
                    double at = e - Mp3Encoder.EncoderDelaySamples;
                    // Each landing is compared with its nearest beat. At 44100 Hz and 100 BPM a
                    // beat is 26460 samples, so a landing at 53000 rounds to beat 2 (52920) and is
                    // 80 samples, about 1.8 ms, off. The error can't exceed half a beat, and a
                    // beat with no landing on it doesn't show here.
                    double k = Math.Round(at / spb);
                    errors.Add(Math.Abs(at - k * spb) * 1000.0 / song.SampleRate);
                }
                // This listing must come before the sort below, while errors[i] still belongs to
                // events[i].
                if (only != null)
                    for (int i = 0; i < events.Length; i++)
                        if (errors[i] > ToleranceMs) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  event {i} at {events[i] / (double)song.SampleRate:0.000} s off by {errors[i]:0.0} ms"));
                int within = errors.Count(x => x <= ToleranceMs);
                double share = (double)within / errors.Count;
                // Sorted so that the middle entry gives the median and the last the worst in the
                // printed row; with an even count the median is the upper of the two middle
                // values.
                errors.Sort();
                // Both conditions must hold: with 200 landings, 190 within the tolerance is just
                // enough, and only if the tempo is also within 1 %.
                bool ok = tempoErr <= 0.01 && share >= 0.95;
                if (ok) passed++;
                // The extremes take in every analysed song, passed or not, so the confidence
                // figures in the summary can be set against the importer's refusal limits. Refused
                // songs never reach this point.
                worstTempo = Math.Max(worstTempo, tempoErr);
                worstShare = Math.Min(worstShare, share);
                leastPeriodicity = Math.Min(leastPeriodicity, beats.Periodicity);
                leastContrast = Math.Min(leastContrast, beats.Contrast);
                line = string.Create(CultureInfo.InvariantCulture,
                    $"{row.assetName,-28} {song.Bpm,5} {beats.Bpm,7:0.00}  {tempoErr * 100,8:0.000} %  {events.Length,8}  {share * 100,10:0.0} %  {errors[errors.Count / 2],9:0.00}  {errors[^1],8:0.0}  {beats.Periodicity,11:0.00}  {beats.Contrast,8:0.0}{(ok ? "" : "  FAIL")}");
            }
            catch (ImportRefusedException e)
            {
                // A refusal is reported as a failed row and the loop goes on; other exceptions
                // aren't caught here and end the check.
                line = $"{row.assetName,-28} {song.Bpm,5}  refused: {e.Message}  FAIL";
            }
            Console.WriteLine(line);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{passed} of {tried} songs pass (tempo within 1 %, at least 95 % of landings within {ToleranceMs} ms); worst tempo error {worstTempo * 100:0.000} %, lowest share {worstShare * 100:0.0} %; confidence at least periodicity {leastPeriodicity:0.00} (refused below {BeatTracker.MinPeriodicity}) and contrast {leastContrast:0.0} (refused below {BeatTracker.MinContrast})"));
        return passed == tried ? 0 : 1;
    }

    /// <summary>
    /// "import files DIR": the speed bench's inputs as files, to time <c>velquin-content import</c>
    /// from outside (<c>/usr/bin/time -v</c>): 4 minutes as stereo MP3 and WAV, and 20 minutes
    /// (the longest song imported) as stereo WAV and MP3.
    /// </summary>
    private static int Files(string folder)
    {
        Directory.CreateDirectory(folder);
        var (_, stereo, rate) = FourMinutes(240);
        File.WriteAllBytes(Path.Combine(folder, "lily-4min-stereo.mp3"), Mp3Encoder.Encode(stereo, rate, 2));
        File.WriteAllBytes(Path.Combine(folder, "lily-4min-stereo.wav"), WavWriter.Write(stereo, 2, rate));
        // 1199 seconds, one short of twenty minutes. The rate is discarded because both calls
        // synthesise the same catalogue row.
        var (_, longStereo, _) = FourMinutes(20 * 60 - 1);
        File.WriteAllBytes(Path.Combine(folder, "lily-20min-stereo.wav"), WavWriter.Write(longStereo, 2, rate));
        File.WriteAllBytes(Path.Combine(folder, "lily-20min-stereo.mp3"), Mp3Encoder.Encode(longStereo, rate, 2));
        // Lists whatever the folder holds, including files that were there before this call.
        foreach (string f in Directory.GetFiles(folder)) Console.WriteLine($"{f}  {new FileInfo(f).Length / 1e6:0.0} MB");
        return 0;
    }

    /// <summary>
    /// "import game FILE…": each file imported as the game imports a chosen or dropped file (the
    /// same call, on a thread of its own, in this process), and how much the process's peak
    /// resident memory rose above what it held before (Linux: the peak is reset before each).
    /// </summary>
    private static int Game(string[] files)
    {
        NativeDecoder.Quiet();
        string data = Directory.CreateTempSubdirectory("velquin-import-game-").FullName;
        try
        {
            var import = Velquin.App.Desktop.DroppedSongs.Importer(data);
            foreach (string file in files)
            {
                // Collected before the reading, so that garbage left by the previous file weighs
                // less on this file's starting figure.
                GC.Collect();
                long before = Status("VmRSS");
                // Writing 5 here makes Linux reset the peak (VmHWM) to the present resident size.
                // If the write fails, the peak remains that of the whole process so far and may
                // stem from an earlier file.
                try { File.WriteAllText("/proc/self/clear_refs", "5"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                var sw = Stopwatch.StartNew();
                string title = "";
                var thread = new Thread(() => title = import(file));
                thread.Start();
                // The join must precede both the peak reading and the use of the title, which the
                // thread assigns through the captured variable.
                thread.Join();
                long peak = Status("VmHWM");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{Path.GetFileName(file)}: \"{title}\" in {sw.Elapsed.TotalSeconds:0.00} s; resident before {before / 1024.0:0} MB, peak during the import {peak / 1024.0:0} MB (+{(peak - before) / 1024.0:0} MB)"));
                // Emptying the library after each file lets the next import start without the
                // bundles of the earlier ones.
                foreach (string bundle in Directory.GetFiles(Path.Combine(data, "library"))) File.Delete(bundle);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
        return 0;
    }

    /// <summary>A figure of /proc/self/status in KiB (0 where there is none).</summary>
    private static long Status(string key)
    {
        try
        {
            // A line such as "VmRSS:   123456 kB" is cut after the colon and trimmed, and its
            // first word, 123456, is the result. The colon in the match keeps a key from matching
            // a longer name that begins with it.
            foreach (string line in File.ReadAllLines("/proc/self/status"))
                if (line.StartsWith(key + ":", StringComparison.Ordinal))
                    return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>'Lily' looped to <paramref name="seconds"/>: mono, and stereo at 0.9 and 0.6 of it.</summary>
    private static (short[] Mono, short[] Stereo, int Rate) FourMinutes(int seconds)
    {
        var row = SongContent.Catalogue()[2];
        var song = SongSynth.Synthesise(row);
        int length = seconds * song.SampleRate;
        var mono = new short[length];
        int loop = song.Plan.LoopSample;
        short[] sum = song.MonoSum();
        // Wraps at the loop point rather than at the end of the array: with a loop of 1000000
        // samples, sample 1000001 reads index 1. The loop must be above zero and no longer than
        // the mono sum.
        for (int i = 0; i < length; i++) mono[i] = sum[i % loop];
        var stereo = new short[length * 2];
        for (int i = 0; i < length; i++)
        {
            // Left and right alternate, so a mono sample of 1000 becomes 900 then 600. Both
            // factors are below one, so the casts can't overflow; they drop the fraction.
            stereo[2 * i] = (short)(mono[i] * 0.9);
            stereo[2 * i + 1] = (short)(mono[i] * 0.6);
        }
        return (mono, stereo, song.SampleRate);
    }

    /// <summary>
    /// Builds and encodes all inputs before any clock starts, so the printed times cover the import
    /// alone.
    /// </summary>
    private static int Speed()
    {
        var row = SongContent.Catalogue()[2];
        var song = SongSynth.Synthesise(row);
        int length = 240 * song.SampleRate;
        var mono = new short[length];
        int loop = song.Plan.LoopSample;
        short[] sum = song.MonoSum();
        for (int i = 0; i < length; i++) mono[i] = sum[i % loop];
        var stereo = new short[length * 2];
        for (int i = 0; i < length; i++)
        {
            stereo[2 * i] = (short)(mono[i] * 0.9);
            stereo[2 * i + 1] = (short)(mono[i] * 0.6);
        }
        NativeDecoder.Quiet();
        // Read before the core is taken and the work begins, to show how busy the machine already
        // was; the closing line sets it beside the load afterwards.
        string loadBefore = LoadAverage();
        int core = OneCore.Pin();
        Console.WriteLine(core >= 0
            ? $"import speed: 4 minutes of '{row.assetName}' ({song.Bpm} BPM), on one core (core {core}, every thread of the process held to it), median of 5 after one warm-up"
            : $"import speed: 4 minutes of '{row.assetName}' ({song.Bpm} BPM), NOT held to one core (not Linux), median of 5 after one warm-up");
        // The order matters: the new-process timing at the end takes the first two entries and
        // writes them out as .mp3 files.
        var inputs = new (string Name, byte[] File)[]
        {
            ("MP3 mono 128k   ", Mp3Encoder.Encode(mono, song.SampleRate, 1)),
            ("MP3 stereo 128k ", Mp3Encoder.Encode(stereo, song.SampleRate, 2)),
            ("WAV mono 16-bit ", WavWriter.Write(mono, 1, song.SampleRate)),
            ("WAV stereo 16bit", WavWriter.Write(stereo, 2, song.SampleRate)),
        };
        string folder = Directory.CreateTempSubdirectory("velquin-import-speed-").FullName;
        try
        {
            foreach (var (name, file) in inputs)
            {
                var runs = new List<double[]>();
                // Six runs are made and the first is dropped as the warm-up, leaving five. Each
                // gets a new data folder, deleted after the clocks are read, so neither an earlier
                // bundle nor the clean-up enters the figures.
                for (int i = 0; i < 6; i++)
                {
                    string data = Path.Combine(folder, $"data{i}");
                    double cpu0 = OneCore.ProcessSeconds();
                    var sw = Stopwatch.StartNew();
                    // The import as velquin-content and the game run it: streamed from the file's bytes.
                    SongImporter.Import(new MemoryStream(file, writable: false), "bench.mp3", "Bench", data);
                    double total = sw.Elapsed.TotalSeconds;
                    double cpu = OneCore.ProcessSeconds() - cpu0;
                    Directory.Delete(data, true);
                    if (i > 0) runs.Add([total, cpu]);
                }
                // Sorted by wall time with each pair kept together, so the CPU figure printed is
                // that of the median wall run, not a median of its own.
                runs.Sort((a, b) => a[0].CompareTo(b[0]));
                var m = runs[runs.Count / 2];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {name}  total {m[0]:0.00} s wall, {m[1]:0.00} s CPU of the process (decoded, analysed and encoded as it streams, the bundle written)"));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
        Cold(inputs[..2]);
        Console.WriteLine($"  load average before: {loadBefore}; after: {LoadAverage()}");
        return 0;
    }

    /// <summary>
    /// The whole command as a player runs it, each time a new process (the runtime starting, the
    /// code compiled as it runs, the file hashed, the bundle written), on the same core: median of 3.
    /// </summary>
    private static void Cold((string Name, byte[] File)[] inputs)
    {
        // The tool's assembly is passed as the first argument to the dotnet host, taken from
        // DOTNET_HOST_PATH if set and otherwise looked up as "dotnet".
        string tool = typeof(Velquin.ContentTools.Program).Assembly.Location;
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        string folder = Directory.CreateTempSubdirectory("velquin-import-speed-").FullName;
        try
        {
            foreach (var (name, file) in inputs)
            {
                string path = Path.Combine(folder, "song.mp3");
                File.WriteAllBytes(path, file);
                var times = new List<double>();
                for (int i = 0; i < 3; i++)
                {
                    string data = Path.Combine(folder, $"data{i}");
                    var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true };
                    foreach (string a in new[] { tool, "import", path, "--data-dir", data }) start.ArgumentList.Add(a);
                    var sw = Stopwatch.StartNew();
                    using var run = Process.Start(start)!;
                    string output = run.StandardOutput.ReadToEnd() + run.StandardError.ReadToEnd();
                    run.WaitForExit();
                    // The time runs from before the process starts until it has exited, so runtime
                    // start-up and shutdown are included.
                    times.Add(sw.Elapsed.TotalSeconds);
                    // A failed import stops the whole benchmark with the tool's own output in the
                    // message, rather than letting its time into the median.
                    if (run.ExitCode != 0) throw new InvalidOperationException($"velquin-content import failed: {output.Trim()}");
                    Directory.Delete(data, true);
                }
                times.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {name}  velquin-content import, a new process each time: {times[1]:0.00} s wall ({times[0]:0.00}–{times[2]:0.00})"));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static string LoadAverage()
    {
        // The first three fields of the file are the averages over 1, 5 and 15 minutes. The core
        // count is added because a load only means something relative to it.
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + $" on {Environment.ProcessorCount} cores"; }
        catch (IOException) { return "unknown"; }
    }
}
