using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Velquin.App.Desktop;

namespace Velquin.Bench;

/// <summary>
/// "startup": the built program (the velquin beside this one) started as a new process with fresh
/// data and config folders, several times after one start not counted. From the moment just
/// before each start: the opening card shown (goal 0.3 s) and the first frame of the song list
/// (goal 1 s), from the lines the program writes when VELQUIN_STARTUP_TIMES is set. Needs a
/// display (source .ci/desktop-env).
/// </summary>
internal static class StartupBenchmark
{
    private const double CardGoal = 0.3, InteractiveGoal = 1.0;

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 7;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("startup: no DISPLAY (source .ci/desktop-env for a virtual one)");
            return 1;
        }
        string program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "velquin.exe" : "velquin");
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"startup: {program} is missing (build the solution)");
            return 1;
        }

        var cards = new List<double>();
        var screens = new List<double>();
        for (int i = 0; i <= runs; i++)
        {
            var (card, screen) = StartOnce(program);
            if (i == 0) continue; // the first start fills the file cache
            cards.Add(card);
            screens.Add(screen);
        }
        cards.Sort();
        screens.Sort();
        Console.WriteLine($"startup: {program}, {runs} starts after one not counted, load average {string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3))}");
        Print("opening card", cards, CardGoal);
        Print("song list", screens, InteractiveGoal);
        return 0;
    }

    private static void Print(string what, List<double> seconds, double goal)
    {
        double median = seconds[seconds.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-13} median {median:0.000} s  min {seconds[0]:0.000} s  max {seconds[^1]:0.000} s  (goal <= {goal:0.0} s) {(median <= goal ? "met" : "MISSED")}"));
    }

    private static (double card, double screen) StartOnce(string program)
    {
        string folder = Directory.CreateTempSubdirectory("velquin-startup-").FullName;
        try
        {
            var start = new ProcessStartInfo(program)
            {
                ArgumentList = { "--data-dir", Path.Combine(folder, "data"), "--config-dir", Path.Combine(folder, "config") },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            start.Environment[DesktopRun.StartupTimesVariable] = "exit";
            long before = Stopwatch.GetTimestamp();
            using var process = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
            var stdout = process.StandardOutput.ReadToEndAsync();
            string errors = process.StandardError.ReadToEnd();
            if (!process.WaitForExit(TimeSpan.FromSeconds(30))) process.Kill();
            Match m = Regex.Match(errors, @"startup: card (\d+) interactive (\d+) ticks-per-second (\d+)");
            if (!m.Success) throw new InvalidOperationException($"the program gave no startup line: {errors.Trim()}");
            double frequency = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            double Since(int group) => (long.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture) - before) / frequency;
            return (Since(1), Since(2));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
