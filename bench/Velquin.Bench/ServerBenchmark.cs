using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime;

namespace Velquin.Bench;

/// <summary>
/// "server": our content server and, beside it, Debian's nginx serving the same tree on loopback
/// (sendfile on, access log off, worker_processes auto), both running at once. Three cases — 2 MB
/// bundles, a 1 KB file, a 404 for a bundle that is not there — each at 64, 256 and 1000
/// connections, measured with wrk (or a small load generator of ours when wrk is missing) in rounds
/// that take ours and nginx in turn, so a change in the machine's load falls on both. Prints
/// requests/s, the 99th percentile of latency, requests without an answer within 2 s and the
/// server's processor time per request (ours: this process; nginx: its master and workers) per
/// run; then per case the medians with their goals (requests/s at least nginx's and no timeouts;
/// for bundles at most 1.5 times nginx's processor time a request), and the peak resident memory
/// of both (ours: the whole bench process). On a busy machine the processor time per request is the
/// steadier figure. Ours runs with its socket
/// completions inline, as <c>velquin-content serve</c> runs it.
/// nginx and wrk are not installed by default; on Debian: apt-get install -y nginx wrk.
/// </summary>
internal static class ServerBenchmark
{
    /// <summary>Ours must reach this share of nginx's requests/s in every case.</summary>
    private const double Goal = 1.0;

    /// <summary>Ours may take at most this many times nginx's processor time per bundle request.</summary>
    private const double CpuGoal = 1.5;

    private sealed record Case(string Name, IReadOnlyList<string> Paths, bool ExpectNotFound);

    public static int Run(string[] args)
    {
        // As velquin-content serve runs it: before the first socket of the process.
        ContentServer.ContentServer.PreferInlineSocketCompletions();
        int seconds = IntOption(args, "--seconds", 15);
        int rounds = IntOption(args, "--rounds", 3);
        int files = IntOption(args, "--files", 8);
        int sizeMb = IntOption(args, "--size-mb", 2);
        // The load generator shares the machine with the server: a third of the cores for it.
        int threads = IntOption(args, "--wrk-threads", Math.Clamp(Environment.ProcessorCount / 3, 1, 8));
        int[] connectionCounts = [64, 256, 1000];
        string? only = StringOption(args, "--case");

        using var work = new ServerBenchFolder();
        string root = work.Sub("tree");
        var bundles = new List<string>();
        var random = new Random(1);
        for (int i = 0; i < files; i++)
            bundles.Add(WriteFile(root, $"asset_bundle/Velquin/Bench{i}_encrypted", sizeMb * 1024 * 1024, random));
        string small = WriteFile(root, "asset_bundle/VelquinTrailer/Small_trailer.mp3", 1024, random);
        work.OpenForOthers();
        var cases = new List<Case>
        {
            new($"{sizeMb} MB bundle", bundles, false),
            new("1 KB file", [small], false),
            new("404", ["/asset_bundle/Velquin/Missing_encrypted"], true),
        };
        if (only != null) cases.RemoveAll(c => !c.Name.StartsWith(only, StringComparison.OrdinalIgnoreCase));

        string? wrk = FindProgram("wrk");
        string? nginx = FindProgram("nginx");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server bench: {seconds} s a run, {rounds} rounds, load from {(wrk != null ? $"wrk ({threads} threads)" : "our own client (wrk not found)")}, {Environment.ProcessorCount} cores, {(GCSettings.IsServerGC ? "server" : "workstation")} GC, load average {LoadAverage()}"));

        using var server = new ContentServer.ContentServer();
        string ours = server.Start(root);
        using NginxProcess? running = nginx != null ? NginxProcess.Start(nginx, work, root) : null;
        if (running == null) Console.WriteLine("nginx: not found (apt-get install -y nginx), ours alone");
        else Console.WriteLine($"nginx {NginxProcess.Version(nginx!)} beside it");

        // Warm-up: JIT, buffers, the file cache; and each answer is the one expected.
        foreach (Case c in cases)
        {
            CheckStatus(ours, c);
            if (running != null) CheckStatus(running.BaseUrl, c);
            Measure(wrk, work, ours, c, 64, threads, 2);
            if (running != null) Measure(wrk, work, running.BaseUrl, c, 64, threads, 1);
        }

        var ratios = new Dictionary<(string, int), List<double>>();
        var figures = new Dictionary<(string, int, bool), List<double>>();
        var cpus = new Dictionary<(string, int, bool), List<double>>();
        var p99s = new Dictionary<(string, int, bool), List<double>>();
        var timeouts = new Dictionary<(string, int, bool), long>();
        for (int round = 1; round <= rounds; round++)
        {
            foreach (Case c in cases)
            {
                foreach (int connections in connectionCounts)
                {
                    double cpuBefore = OwnProcessorSeconds();
                    LoadResult a = Measure(wrk, work, ours, c, connections, threads, seconds);
                    double cpuA = (OwnProcessorSeconds() - cpuBefore) / (a.RequestsPerSecond * seconds) * 1e6;
                    Add(cpus, (c.Name, connections, true), cpuA);
                    Add(figures, (c.Name, connections, true), a.RequestsPerSecond);
                    Add(p99s, (c.Name, connections, true), a.P99Ms);
                    timeouts[(c.Name, connections, true)] = timeouts.GetValueOrDefault((c.Name, connections, true)) + a.Timeouts;
                    string line = string.Create(CultureInfo.InvariantCulture,
                        $"  round {round}  {c.Name,-12} {connections,4} connections  ours {a.RequestsPerSecond,8:0} requests/s {a.MegabytesPerSecond,6:0} MB/s p99 {a.P99Ms,6:0.0} ms {cpuA,5:0.0} us/request{ErrorsText(a)}");
                    if (running != null)
                    {
                        cpuBefore = running.ProcessorSeconds();
                        LoadResult b = Measure(wrk, work, running.BaseUrl, c, connections, threads, seconds);
                        double cpuB = (running.ProcessorSeconds() - cpuBefore) / (b.RequestsPerSecond * seconds) * 1e6;
                        Add(cpus, (c.Name, connections, false), cpuB);
                        Add(figures, (c.Name, connections, false), b.RequestsPerSecond);
                        Add(p99s, (c.Name, connections, false), b.P99Ms);
                        timeouts[(c.Name, connections, false)] = timeouts.GetValueOrDefault((c.Name, connections, false)) + b.Timeouts;
                        double ratio = a.RequestsPerSecond / b.RequestsPerSecond;
                        Add(ratios, (c.Name, connections), ratio);
                        line += string.Create(CultureInfo.InvariantCulture,
                            $"  nginx {b.RequestsPerSecond,8:0} requests/s {b.MegabytesPerSecond,6:0} MB/s p99 {b.P99Ms,6:0.0} ms {cpuB,5:0.0} us/request{ErrorsText(b)}  ratio {ratio:0.00}");
                    }
                    Console.WriteLine(line + string.Create(CultureInfo.InvariantCulture, $"  (load {LoadAverage()})"));
                }
            }
        }

        Console.WriteLine("medians over the rounds:");
        foreach (Case c in cases)
        {
            foreach (int connections in connectionCounts)
            {
                long oursTimedOut = timeouts[(c.Name, connections, true)];
                double oursCpu = Median(cpus[(c.Name, connections, true)]);
                string line = string.Create(CultureInfo.InvariantCulture,
                    $"  {c.Name,-12} {connections,4} connections  ours {Median(figures[(c.Name, connections, true)]),8:0} requests/s p99 {Median(p99s[(c.Name, connections, true)]),6:0.0} ms {oursCpu,5:0.0} us/request, {oursTimedOut} timed out (goal 0) {(oursTimedOut == 0 ? "met" : "MISSED")}");
                if (running != null)
                {
                    double ratio = Median(ratios[(c.Name, connections)]);
                    double nginxCpu = Median(cpus[(c.Name, connections, false)]);
                    line += string.Create(CultureInfo.InvariantCulture,
                        $"  nginx {Median(figures[(c.Name, connections, false)]),8:0} p99 {Median(p99s[(c.Name, connections, false)]),6:0.0} ms {nginxCpu,5:0.0} us/request, {timeouts[(c.Name, connections, false)]} timed out  ratio {ratio:0.00} (goal >= {Goal:0.0}) {(ratio >= Goal ? "met" : "MISSED")}");
                    if (!c.ExpectNotFound && c.Paths.Count > 1)
                        line += string.Create(CultureInfo.InvariantCulture,
                            $", processor time {oursCpu / nginxCpu:0.00}x nginx's (goal <= {CpuGoal:0.0}) {(oursCpu / nginxCpu <= CpuGoal ? "met" : "MISSED")}");
                }
                Console.WriteLine(line);
            }
        }
        double mib = 1024.0 * 1024;
        string memory = string.Create(CultureInfo.InvariantCulture, $"peak resident: ours (the whole bench process) {PeakResidentBytes(Environment.ProcessId) / mib:0} MiB");
        if (running != null) memory += string.Create(CultureInfo.InvariantCulture, $", nginx (master and workers together) {running.PeakResidentBytes() / mib:0} MiB");
        Console.WriteLine(memory);
        return 0;
    }

    private static void CheckStatus(string baseUrl, Case c)
    {
        using var client = new HttpClient { BaseAddress = new Uri(baseUrl) };
        var want = c.ExpectNotFound ? HttpStatusCode.NotFound : HttpStatusCode.OK;
        using var response = client.GetAsync(c.Paths[0].TrimStart('/')).GetAwaiter().GetResult();
        if (response.StatusCode != want) throw new InvalidOperationException($"{baseUrl}{c.Paths[0]}: {(int)response.StatusCode}, not {(int)want}");
    }

    private static string WriteFile(string root, string path, int length, Random random)
    {
        byte[] bytes = new byte[length];
        random.NextBytes(bytes);
        string file = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return "/" + path;
    }

    private static void Add<TKey>(Dictionary<TKey, List<double>> into, TKey key, double value) where TKey : notnull
    {
        if (!into.TryGetValue(key, out var list)) into[key] = list = [];
        list.Add(value);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The largest resident size the process has had (VmHWM), in bytes; 0 when unknown.</summary>
    internal static long PeakResidentBytes(int pid)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private static double OwnProcessorSeconds() => System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

    private static string ErrorsText(LoadResult r) => r.Errors == 0 ? "" : $", {r.Errors} errors";

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static LoadResult Measure(string? wrk, ServerBenchFolder work, string baseUrl, Case c, int connections, int threads, int seconds) =>
        wrk != null
            ? WrkLoad.Run(wrk, work, baseUrl, c.Paths, c.ExpectNotFound, connections, threads, seconds)
            : OwnLoad.Run(baseUrl, c.Paths, c.ExpectNotFound, connections, seconds);

    private static int IntOption(string[] args, string name, int fallback)
    {
        string? text = StringOption(args, name);
        if (text == null) return fallback;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < 1)
            throw new ArgumentException($"{name} needs a positive number");
        return value;
    }

    private static string? StringOption(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        if (at < 0) return null;
        if (at + 1 >= args.Length) throw new ArgumentException($"{name} needs a value");
        return args[at + 1];
    }

    internal static string? FindProgram(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Append("/usr/sbin").Append("/usr/bin"))
        {
            string candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate)) return candidate;
        }
        return null;
    }

    internal static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
