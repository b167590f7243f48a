/*
 * Writes a small Lua script of the paths into the work folder, runs wrk on it as a child process
 * and takes the figures out of the text wrk prints. Run does this in one pass and blocks until wrk
 * ends; Number and Milliseconds turn matched text into numbers. A missing request rate is an
 * error, while counts fall back to 0 and a missing 99% latency becomes NaN.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Velquin.Bench;

/// <summary>
/// Runs wrk for a fixed time against a base address, cycling through the given paths. Failed
/// requests are socket errors and answers outside 2xx and 3xx, or, when <c>expectNotFound</c>,
/// answers inside them (wrk tells no more; the caller checks the status itself once).
/// </summary>
internal static class WrkLoad
{
    public static LoadResult Run(string wrk, ServerBenchFolder work, string baseUrl, IReadOnlyList<string> paths, bool expectNotFound, int connections, int threads, int seconds)
    {
        string script = Path.Combine(work.Path, "paths.lua");
        var lua = new StringBuilder("local paths = {");
        foreach (string path in paths) lua.Append('"').Append(path).Append("\",");
        // Lua arrays start at 1, hence the + 1 after the remainder: with three paths, i runs 1, 2,
        // 3, 1. wrk gives each thread its own Lua state, so each thread cycles through the paths
        // by itself.
        lua.Append("}\nlocal i = 0\nrequest = function()\n  i = i % #paths + 1\n  return wrk.format(\"GET\", paths[i])\nend\n");
        File.WriteAllText(script, lua.ToString());

        var start = new ProcessStartInfo(wrk)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList = { "-t", threads.ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture),
                "-d", seconds.ToString(CultureInfo.InvariantCulture) + "s", "--latency", "--timeout", TimeoutSeconds.ToString(CultureInfo.InvariantCulture) + "s",
                "-s", script, baseUrl },
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("wrk did not start");
        // Both pipes are drained while wrk runs; a full pipe would block wrk, and the wait below
        // would then time out.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds + 30)))
        {
            process.Kill();
            throw new TimeoutException("wrk did not finish");
        }
        string text = output.Result;
        if (process.ExitCode != 0) throw new InvalidOperationException($"wrk failed: {errors.Result}{text}");

        double requests = Number(text, @"Requests/sec:\s+([\d.]+)");
        Match transfer = Regex.Match(text, @"Transfer/sec:\s+([\d.]+)([KMG]?B)");
        // Brings the rate to MB/s whatever unit wrk chose: 512.00KB becomes 0.5, 2.00GB becomes
        // 2048, plain bytes take the last case.
        double mb = double.Parse(transfer.Groups[1].Value, CultureInfo.InvariantCulture) * transfer.Groups[2].Value switch
        {
            "GB" => 1024,
            "MB" => 1,
            "KB" => 1 / 1024.0,
            _ => 1 / (1024.0 * 1024.0),
        };
        double requestsDone = Number(text, @"(\d+) requests in", 0);
        long failed = (long)Number(text, @"Non-2xx or 3xx responses:\s+(\d+)", 0);
        // When not-found answers are wanted, the failures are the rest: 1000 requests with 990
        // outside 2xx and 3xx leave 10 failed.
        if (expectNotFound) failed = (long)requestsDone - failed;
        Match socket = Regex.Match(text, @"Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)");
        long timeouts = 0;
        if (socket.Success)
        {
            // Timeouts are the fourth group, so they count in failed and again on their own: read
            // 3 and timeout 2 add 5 to failed and give 2 timeouts.
            for (int g = 1; g <= 4; g++) failed += long.Parse(socket.Groups[g].Value, CultureInfo.InvariantCulture);
            timeouts = long.Parse(socket.Groups[4].Value, CultureInfo.InvariantCulture);
        }
        return new LoadResult(requests, mb, failed, timeouts, Milliseconds(Regex.Match(text, @"^\s*99%\s+([\d.]+)(us|ms|s)\b", RegexOptions.Multiline)));
    }

    /// <summary>A request without an answer within this many seconds counts as timed out.</summary>
    public const int TimeoutSeconds = 2;

    private static double Milliseconds(Match m)
    {
        if (!m.Success) return double.NaN;
        double value = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return m.Groups[2].Value switch { "us" => value / 1000, "s" => value * 1000, _ => value };
    }

    /// <summary>
    /// Takes the first group of the first match. Without a fallback the figure is required and its
    /// absence throws.
    /// </summary>
    private static double Number(string text, string pattern, double? fallback = null)
    {
        Match m = Regex.Match(text, pattern);
        if (m.Success) return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return fallback ?? throw new InvalidOperationException($"wrk printed no {pattern}: {text}");
    }
}
