namespace Velquin.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("velquin: the game is not playable yet");
        return 0;
    }
}
