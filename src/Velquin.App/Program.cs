using Velquin.App.CommandLine;
using Velquin.App.Commands;
using Velquin.Game.Config;
using Velquin.Game.Content;
using Velquin.Game.Scene;

namespace Velquin.App;

/// <summary>
/// The desktop program: "velquin [COMMAND] [OPTIONS]". Exit codes: 0 done, 1 failed, 2 the
/// command line is wrong.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>Every command; the one with the empty name runs when none is named.</summary>
    public static IReadOnlyList<ICommand> Commands { get; } = new ICommand[]
    {
        new PlayCommand(),
        new SongsCommand(),
        new HeadlessPlayCommand(),
        new ScoresCommand(),
    };

    private static int Main(string[] args)
    {
        AppSession.ProcessWide = true;
        if (!ConfigureBundles(Path.Combine(AppContext.BaseDirectory, VelquinSettings.FileName), Console.Error)) return ExitFailed;
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>
    /// Bundles are decrypted with the password and salt of the settings file the program was
    /// shipped with. A file that cannot be read or used (damaged, unreadable, a FIFO or device,
    /// which is never waited on) gives one line on <paramref name="stderr"/> and false.
    /// </summary>
    public static bool ConfigureBundles(string settingsPath, TextWriter stderr)
    {
        try
        {
            var settings = VelquinSettings.Load(settingsPath);
            Encryption.Configure(settings);
            GameScene.DefaultVideoFill = settings.VideoFill;
            GameScene.DefaultRewardedVideoId = settings.rewardedVideoId;
            GameScene.DefaultAnalytics = settings.AnalyticsOn;
            return true;
        }
        catch (InvalidDataException e)
        {
            stderr.WriteLine($"velquin: {e.Message}".ReplaceLineEndings(" "));
            return false;
        }
    }

    /// <summary>Runs one command line with the given output streams; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count > 0 && (args[0] is "--help" or "-h" or "help"))
        {
            PrintHelp(stdout);
            return ExitOk;
        }
        bool named = args.Count > 0 && !args[0].StartsWith('-');
        string name = named ? args[0] : "";
        var command = Commands.FirstOrDefault(c => c.Name == name);
        if (command == null)
        {
            stderr.WriteLine($"velquin: unknown command '{name}' (see velquin --help)");
            return ExitUsage;
        }
        try
        {
            var parser = new OptionParser();
            command.DeclareOptions(parser);
            var options = parser.Parse(named ? args.Skip(1).ToArray() : args);
            return command.Run(options, stdout, stderr);
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"velquin: {e.Message} (see velquin --help)");
            return ExitUsage;
        }
        catch (InvalidDataException e)
        {
            stderr.WriteLine($"velquin: {e.Message}");
            return ExitFailed;
        }
    }

    private static void PrintHelp(TextWriter output)
    {
        output.WriteLine("usage: velquin [COMMAND] [OPTIONS]");
        foreach (var command in Commands)
        {
            output.WriteLine();
            output.WriteLine(command.Name.Length == 0 ? $"velquin: {command.Summary}" : $"velquin {command.Name}: {command.Summary}");
            var parser = new OptionParser();
            command.DeclareOptions(parser);
            foreach (var line in parser.Describe()) output.WriteLine(line);
        }
    }
}
