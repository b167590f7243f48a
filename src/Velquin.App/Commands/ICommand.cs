using Velquin.App.CommandLine;

namespace Velquin.App.Commands;

/// <summary>One command of the program: its options and what it does.</summary>
public interface ICommand
{
    /// <summary>The word that selects the command; empty for the one run when none is named.</summary>
    string Name { get; }

    string Summary { get; }

    void DeclareOptions(OptionParser parser);

    /// <returns>The process exit code (<see cref="ExitCode"/>).</returns>
    int Run(ParsedOptions options, TextWriter stdout, TextWriter stderr);
}

/// <summary>The program's exit codes: 0 done, 1 failed, 2 the command line is wrong.</summary>
public static class ExitCode
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = 2;
}
