namespace Velquin.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "server") return ServerBenchmark.Run(args[1..]);
        Console.WriteLine("velquin bench: no benchmarks yet");
        return 0;
    }
}
