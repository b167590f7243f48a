using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Velquin.Bench;

/// <summary>
/// nginx serving a folder on a loopback port, with a configuration, pid file and logs of its own
/// in the benchmark's folder; the nginx this starts is stopped when disposed.
/// </summary>
internal sealed class NginxProcess : IDisposable
{
    private readonly Process process;
    private readonly ProcessStartInfo stopCommand;

    private NginxProcess(Process process, string baseUrl, ProcessStartInfo stopCommand)
    {
        this.process = process;
        this.stopCommand = stopCommand;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static NginxProcess Start(string nginx, ServerBenchFolder work, string root)
    {
        int port = ServerBenchmark.FreeLoopbackPort();
        string prefix = work.Sub("nginx");
        string config = Path.Combine(prefix, "nginx.conf");
        // The same tree, the same types, no access log, as a small deployment would have it.
        File.WriteAllText(config, string.Create(CultureInfo.InvariantCulture, $$"""
            worker_processes auto;
            daemon off;
            master_process on;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 4096; }
            http {
                access_log off;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 100000;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                types { audio/mpeg mp3; }
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    location / { return 404; }
                    location /asset_bundle/Velquin/ { }
                    location /asset_bundle/VelquinTrailer/ { }
                }
            }
            """));
        var start = new ProcessStartInfo(nginx) { ArgumentList = { "-p", prefix, "-c", config }, RedirectStandardError = true };
        var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        var stop = new ProcessStartInfo(nginx) { ArgumentList = { "-p", prefix, "-c", config, "-s", "stop" }, RedirectStandardError = true };
        var running = new NginxProcess(process, $"http://127.0.0.1:{port}/", stop);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (process.HasExited) throw new InvalidOperationException($"nginx stopped at once: {process.StandardError.ReadToEnd()}");
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return running;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        running.Dispose();
        throw new TimeoutException("nginx did not start listening");
    }

    /// <summary>Processor seconds used so far by nginx's master and its workers (from /proc; 0 elsewhere).</summary>
    public double ProcessorSeconds()
    {
        double total = ProcessorSecondsOf(process.Id);
        try
        {
            foreach (string child in File.ReadAllText($"/proc/{process.Id}/task/{process.Id}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries))
                total += ProcessorSecondsOf(int.Parse(child, CultureInfo.InvariantCulture));
        }
        catch (IOException)
        {
        }
        return total;
    }

    /// <summary>The largest resident size each of nginx's processes has had, added up, in bytes (from /proc; 0 elsewhere).</summary>
    public long PeakResidentBytes()
    {
        long total = ServerBenchmark.PeakResidentBytes(process.Id);
        try
        {
            foreach (string child in File.ReadAllText($"/proc/{process.Id}/task/{process.Id}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries))
                total += ServerBenchmark.PeakResidentBytes(int.Parse(child, CultureInfo.InvariantCulture));
        }
        catch (IOException)
        {
        }
        return total;
    }

    private static double ProcessorSecondsOf(int pid)
    {
        try
        {
            // Fields after the command's closing parenthesis: utime and stime are the 12th and 13th.
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    public static string Version(string nginx)
    {
        var start = new ProcessStartInfo(nginx) { ArgumentList = { "-v" }, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        string text = process.StandardError.ReadToEnd().Trim();
        process.WaitForExit();
        int slash = text.IndexOf('/');
        return slash < 0 ? text : text[(slash + 1)..];
    }

    public void Dispose()
    {
        // "-s stop" signals the master through its pid file, so it reaps its workers before it
        // exits; killing the whole tree is the fallback.
        if (!process.HasExited)
        {
            using (var stop = Process.Start(stopCommand)) stop?.WaitForExit(TimeSpan.FromSeconds(5));
            if (!process.WaitForExit(TimeSpan.FromSeconds(10))) process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();
        process.Dispose();
    }
}
