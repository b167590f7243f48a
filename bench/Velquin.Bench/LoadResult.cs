namespace Velquin.Bench;

/// <summary>
/// One load run: successful requests and received megabytes (2^20 bytes) per second, failed
/// requests, and of them those that timed out (no answer within the load generator's bound), and
/// the 99th percentile of the requests' latency in milliseconds (NaN when not measured).
/// </summary>
internal readonly record struct LoadResult(double RequestsPerSecond, double MegabytesPerSecond, long Errors, long Timeouts = 0, double P99Ms = double.NaN);
