namespace Velquin.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("velquin bench: no benchmarks yet");
        return 0;
    }
}
