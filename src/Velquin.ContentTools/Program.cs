namespace Velquin.ContentTools;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: velquin-content COMMAND ...");
        return 2;
    }
}
