using System.Security;
using System.Security.Cryptography;

namespace Velquin.ContentTools;

/// <summary>
/// velquin-content COMMAND ARGS: exit 0 on success, 1 when the work failed (one line on stderr,
/// no output file), 2 for a command line that cannot be understood.
/// </summary>
public static class Program
{
    public const string Name = "velquin-content";

    // Each command lives in its own file; add new ones here.
    private static readonly IContentCommand[] Commands =
    [
        new EncryptCommand(),
        new DecryptCommand(),
        new ServeCommand(),
        new BuildCommand(),
        new PackCommand(),
        new BuiltinsCommand(),
        new SfxCommand(),
        new ImportCommand(),
    ];

    private static int Main(string[] args)
    {
        // A serving process does nothing else, so its sockets may complete on their event threads.
        if (args is ["serve", ..]) ContentServer.ContentServer.PreferInlineSocketCompletions();
        return Run(args, Console.Out, Console.Error);
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length == 0)
        {
            stderr.WriteLine($"{Name}: no command given (try {Name} --help)");
            return 2;
        }
        if (args[0] is "--help" or "-h" or "help")
        {
            stdout.WriteLine($"usage: {Name} COMMAND ...");
            foreach (IContentCommand c in Commands) stdout.WriteLine($"  {c.Usage}    {c.Summary}");
            return 0;
        }
        IContentCommand? command = Array.Find(Commands, c => c.Name == args[0]);
        if (command == null)
        {
            stderr.WriteLine(OneLine($"{Name}: unknown command \"{args[0]}\" (try {Name} --help)"));
            return 2;
        }
        try
        {
            return command.Run(args[1..], stdout, stderr);
        }
        catch (UsageException e)
        {
            stderr.WriteLine(OneLine($"{Name} {command.Name}: {e.Message} (usage: {command.Usage})"));
            return 2;
        }
        catch (Exception e) when (IsFailure(e))
        {
            stderr.WriteLine(OneLine($"{Name} {command.Name}: {e.Message}"));
            return 1;
        }
    }

    private static bool IsFailure(Exception e) =>
        e is CommandFailedException or IOException or UnauthorizedAccessException or CryptographicException
            or ArgumentException or NotSupportedException or SecurityException;

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
