namespace Velquin.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "";
        switch (which)
        {
            case "server": return ServerBenchmark.Run(args[1..]);
            case "gameplay": return GameplayBenchmark.Run(args[1..]);
            case "content": return ContentBenchmark.Run(args[1..]);
            case "audio": return AudioClockBenchmark.Run(args[1..]);
            case "window": return WindowBenchmark.Run(args[1..]);
            case "mp3": return Mp3Benchmark.Run(args[1..]);
            case "import": return ImportBenchmark.Run(args[1..]);
            default:
                Console.WriteLine("usage: Velquin.Bench gameplay [SECONDS] | content | server [...]");
                Console.WriteLine("  gameplay  a generated song through three plays headless: landing error, speed, allocations, memory");
                Console.WriteLine("  content   synthesis speed, bundle build time, decrypt-and-open time of the largest bundle");
                Console.WriteLine("  server    bundle GETs from the content server beside nginx on loopback");
                return which.Length == 0 ? 0 : 2;
        }
    }
}
