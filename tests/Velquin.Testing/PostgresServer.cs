using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Velquin.Testing;

/// <summary>
/// A real PostgreSQL server of its own for the tests that need one: the system's PostgreSQL
/// programs (Debian's package "postgresql"), a cluster made by initdb in a temporary folder, on a
/// free loopback port, trusting local connections, stopped and removed at the end. As root, the
/// server runs as the "postgres" user the package makes (PostgreSQL refuses to run as root).
/// When the programs are not installed, <see cref="Unavailable"/> says why and tests skip.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    private readonly string? folder;
    private readonly string? bin;
    private readonly string? runAs;

    /// <summary>Why no server runs (no PostgreSQL installed, or it would not start); null when one runs.</summary>
    public string? Unavailable { get; }

    /// <summary>"Host=127.0.0.1;Port=…;Database=postgres;Username=postgres" once started.</summary>
    public string ConnectionString { get; } = "";

    public int Port { get; }

    public PostgresServer()
    {
        bin = FindBin();
        if (bin == null)
        {
            Unavailable = "PostgreSQL is not installed (apt-get install postgresql)";
            return;
        }
        bool root = Environment.UserName == "root" || (OperatingSystem.IsLinux() && File.ReadAllText("/proc/self/status").Contains("\nUid:\t0\t", StringComparison.Ordinal));
        runAs = root ? "postgres" : null;
        StopLeftovers();
        folder = Directory.CreateTempSubdirectory(Prefix).FullName;
        File.WriteAllText(Path.Combine(folder, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            if (runAs != null) Run("chown", ["-R", runAs, folder], asUser: false);
            string data = Path.Combine(folder, "data");
            Run(Path.Combine(bin, "initdb"), ["-D", data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync"], asUser: true);
            Port = FreePort();
            Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(folder, "log"), "-w", "-t", "60",
                "-o", $"-h 127.0.0.1 -p {Port} -k {folder} -c fsync=off -c full_page_writes=off -c synchronous_commit=off", "start"], asUser: true);
            ConnectionString = $"Host=127.0.0.1;Port={Port};Database=postgres;Username=postgres";
        }
        catch (InvalidOperationException e)
        {
            Unavailable = "PostgreSQL would not start: " + e.Message;
        }
    }

    private const string Prefix = "velquin-pg-";
    private const string OwnerFile = "owner";

    /// <summary>Stops and removes the servers of test runs that were killed before they could (their process is gone).</summary>
    private void StopLeftovers()
    {
        // Whether the owner lives is read from /proc.
        if (!OperatingSystem.IsLinux()) return;
        foreach (string old in Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            string owner = Path.Combine(old, OwnerFile);
            if (!File.Exists(owner) || !int.TryParse(File.ReadAllText(owner), out int pid) || pid == Environment.ProcessId) continue;
            if (Directory.Exists($"/proc/{pid}")) continue;
            try
            {
                if (File.Exists(Path.Combine(old, "data", "postmaster.pid")))
                    Run(Path.Combine(bin!, "pg_ctl"), ["-D", Path.Combine(old, "data"), "-m", "immediate", "-w", "stop"], asUser: true);
                Directory.Delete(old, recursive: true);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException) { }
        }
    }

    private static string? FindBin()
    {
        const string debian = "/usr/lib/postgresql";
        if (Directory.Exists(debian))
        {
            var versions = Directory.GetDirectories(debian)
                .Where(d => File.Exists(Path.Combine(d, "bin", "initdb")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out int v) ? v : 0);
            if (versions.FirstOrDefault() is { } newest) return Path.Combine(newest, "bin");
        }
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        return null;
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private void Run(string program, string[] args, bool asUser)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        if (asUser && runAs != null)
        {
            start.FileName = "runuser";
            foreach (string a in (string[])["-u", runAs, "--", program, .. args]) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = program;
            foreach (string a in args) start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish in 2 minutes");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({p.ExitCode}): {(err.Result + output.Result).Trim().ReplaceLineEndings(" ")}");
    }

    /// <summary>Makes a fresh database on the server and returns its connection string.</summary>
    public string NewDatabase(string name)
    {
        if (Unavailable != null) throw new InvalidOperationException(Unavailable);
        Run(Path.Combine(bin!, "createdb"), ["-h", "127.0.0.1", "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-U", "postgres", name], asUser: true);
        return $"Host=127.0.0.1;Port={Port};Database={name};Username=postgres";
    }

    public void Dispose()
    {
        if (folder == null) return;
        try
        {
            if (Unavailable == null) Run(Path.Combine(bin!, "pg_ctl"), ["-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop"], asUser: true);
        }
        catch (InvalidOperationException) { }
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
