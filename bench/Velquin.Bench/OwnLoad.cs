/*
 * Stands in for wrk in ServerBenchmark.Measure: parallel tasks share one HttpClient and three
 * counters updated through Interlocked, and once every task has ended the totals become rates.
 */
using System.Diagnostics;

namespace Velquin.Bench;

/// <summary>A load generator for when wrk is missing: a fixed number of connections, each GETting in a loop until the time is up.</summary>
internal static class OwnLoad
{
    public static LoadResult Run(string baseUrl, IReadOnlyList<string> paths, bool expectNotFound, int connections, int seconds)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseProxy = false };
        using var client = new HttpClient(handler) { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(30) };
        long requests = 0, bytes = 0, errors = 0;
        var clock = Stopwatch.StartNew();
        var deadline = TimeSpan.FromSeconds(seconds);
        var workers = Enumerable.Range(0, connections).Select(n => Task.Run(async () =>
        {
            byte[] buffer = new byte[81920];
            // Starting at its own index spreads the workers over the paths: with 8 paths, worker 9
            // begins at paths[1]. The deadline is checked only between requests, so a request
            // under way runs to its end.
            for (int i = n; clock.Elapsed < deadline; i++)
            {
                try
                {
                    using var response = await client.GetAsync(paths[i % paths.Count], HttpCompletionOption.ResponseHeadersRead);
                    await using var body = await response.Content.ReadAsStreamAsync();
                    long got = 0;
                    int read;
                    while ((read = await body.ReadAsync(buffer)) > 0) got += read;
                    // The body is drained before this check so that the connection can be reused
                    // after an unexpected status too; such an answer adds to errors alone.
                    if (expectNotFound ? response.StatusCode != System.Net.HttpStatusCode.NotFound : !response.IsSuccessStatusCode) { Interlocked.Increment(ref errors); continue; }
                    Interlocked.Increment(ref requests);
                    Interlocked.Add(ref bytes, got);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref errors);
                }
            }
        })).ToArray();
        Task.WaitAll(workers);
        // Read after the last worker ends, so requests finishing past the deadline are divided by
        // the time they really took.
        double elapsed = clock.Elapsed.TotalSeconds;
        return new LoadResult(requests / elapsed, bytes / elapsed / (1024 * 1024), errors);
    }
}
