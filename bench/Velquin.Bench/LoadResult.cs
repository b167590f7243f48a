namespace Velquin.Bench;

/// <summary>One load run: successful requests and received megabytes (2^20 bytes) per second, and failed requests.</summary>
internal readonly record struct LoadResult(double RequestsPerSecond, double MegabytesPerSecond, long Errors);
