using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime;
using System.Text;
using System.Text.RegularExpressions;

namespace Velquin.Bench;

/// <summary>
/// "server": bundle GETs against our content server and, beside it, Debian's nginx serving the
/// same tree, each for a fixed time at 64 connections on loopback, measured with wrk (or a small
/// load generator of ours when wrk is missing). Prints requests/s, MB/s and the ratio.
/// nginx and wrk are not installed here; on Debian: apt-get install -y nginx wrk.
/// </summary>
internal static class ServerBenchmark
{
    private const int Connections = 64;

    public static int Run(string[] args)
    {
        int seconds = IntOption(args, "--seconds", 10);
        int files = IntOption(args, "--files", 8);
        int sizeMb = IntOption(args, "--size-mb", 2);
        // The load generator shares the machine with the server: a third of the cores for it.
        int threads = IntOption(args, "--wrk-threads", Math.Clamp(Environment.ProcessorCount / 3, 1, 8));

        using var work = new ServerBenchFolder();
        string root = work.Sub("tree");
        var paths = new List<string>();
        var random = new Random(1);
        for (int i = 0; i < files; i++)
        {
            string path = $"asset_bundle/Velquin/Bench{i}_encrypted";
            byte[] bytes = new byte[sizeMb * 1024 * 1024];
            random.NextBytes(bytes);
            string file = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            paths.Add("/" + path);
        }
        work.OpenForOthers();

        string? wrk = FindProgram("wrk");
        string? nginx = FindProgram("nginx");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server bench: {files} bundles of {sizeMb} MB, {Connections} connections, {seconds} s each, load from {(wrk != null ? $"wrk ({threads} threads)" : "our own client (wrk not found)")}, {Environment.ProcessorCount} cores, {(GCSettings.IsServerGC ? "server" : "workstation")} GC"));

        LoadResult ours;
        using (var server = new ContentServer.ContentServer())
        {
            string url = server.Start(root);
            Measure(wrk, work, url, paths, threads, 2); // warm-up: JIT and buffers
            ours = Measure(wrk, work, url, paths, threads, seconds);
        }
        Print("velquin content server", ours);

        if (nginx == null)
        {
            Console.WriteLine("nginx: not found (apt-get install -y nginx), no comparison");
            return 0;
        }
        LoadResult theirs;
        using (var running = NginxProcess.Start(nginx, work, root))
        {
            Measure(wrk, work, running.BaseUrl, paths, threads, 1);
            theirs = Measure(wrk, work, running.BaseUrl, paths, threads, seconds);
        }
        Print("nginx " + NginxProcess.Version(nginx), theirs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio (ours / nginx): {ours.RequestsPerSecond / theirs.RequestsPerSecond:0.00} requests/s, {ours.MegabytesPerSecond / theirs.MegabytesPerSecond:0.00} MB/s"));
        return 0;
    }

    private static void Print(string name, LoadResult r) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name}: {r.RequestsPerSecond:0} requests/s, {r.MegabytesPerSecond:0} MB/s, {r.Errors} errors"));

    private static LoadResult Measure(string? wrk, ServerBenchFolder work, string baseUrl, IReadOnlyList<string> paths, int threads, int seconds) =>
        wrk != null ? WrkLoad.Run(wrk, work, baseUrl, paths, Connections, threads, seconds) : OwnLoad.Run(baseUrl, paths, Connections, seconds);

    private static int IntOption(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        if (at < 0) return fallback;
        if (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < 1)
            throw new ArgumentException($"{name} needs a positive number");
        return value;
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
