using Velquin.App.CommandLine;
using Velquin.App.Commands;
using Velquin.Game.Config;
using Velquin.Game.Content;
using Velquin.Game.Scene;

namespace Velquin.App;

/// <summary>
/// The desktop program: "velquin [COMMAND] [OPTIONS]". Exit codes: 0 done, 1 failed, 2 the
/// command line is wrong (<see cref="ExitCode"/>).
/// </summary>
public static class Program
{
    /// <summary>Every command; the one with the empty name runs when none is named.</summary>
    public static IReadOnlyList<ICommand> Commands { get; } = new ICommand[]
    {
        new PlayCommand(),
        new SongsCommand(),
        new HeadlessPlayCommand(),
        new ScoresCommand(),
        new PlayerCommand(),
    };

    private static int Main(string[] args)
    {
        AppSession.ProcessWide = true;
        if (!ConfigureBundles(Path.Combine(AppContext.BaseDirectory, VelquinSettings.FileName), Console.Error)) return ExitCode.Failed;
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
            return ExitCode.Ok;
        }
        if (args.Count > 0 && args[0] == "--version")
        {
            stdout.WriteLine("velquin " + Velquin.Game.Services.AndroidUtils.GetVersionName());
            return ExitCode.Ok;
        }
        bool named = args.Count > 0 && !args[0].StartsWith('-');
        string name = named ? args[0] : "";
        var command = Commands.FirstOrDefault(c => c.Name == name);
        if (command == null)
        {
            stderr.WriteLine($"velquin: unknown command '{name}' (see velquin --help)");
            return ExitCode.Usage;
        }
        if (named && args.Skip(1).Any(a => a is "--help" or "-h"))
        {
            PrintCommandHelp(command, stdout);
            return ExitCode.Ok;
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
            // One hint per error: a message that names where to look keeps its own.
            string hint = named ? $"velquin {name} --help" : "velquin --help";
            stderr.WriteLine(e.Message.Contains("(see ", StringComparison.Ordinal) ? $"velquin: {e.Message}" : $"velquin: {e.Message} (see {hint})");
            return ExitCode.Usage;
        }
        catch (InvalidDataException e)
        {
            stderr.WriteLine($"velquin: {e.Message}");
            return ExitCode.Failed;
        }
    }

    /// <summary>One command's usage, summary and options (<c>velquin COMMAND --help</c>).</summary>
    private static void PrintCommandHelp(ICommand command, TextWriter output)
    {
        output.WriteLine($"usage: velquin {command.Name} [OPTIONS]");
        output.WriteLine();
        output.WriteLine($"velquin {command.Name}: {command.Summary}");
        var parser = new OptionParser();
        command.DeclareOptions(parser);
        foreach (var line in parser.Describe()) output.WriteLine(line);
        output.WriteLine($"  {"--help, -h",-22} this help");
    }

    private static void PrintHelp(TextWriter output)
    {
        output.WriteLine("usage: velquin [COMMAND] [OPTIONS]");
        output.WriteLine("       velquin COMMAND --help   one command's options");
        output.WriteLine("       velquin --version        the version");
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
