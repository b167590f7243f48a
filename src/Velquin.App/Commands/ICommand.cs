using Velquin.App.CommandLine;

namespace Velquin.App.Commands;

/// <summary>One command of the program: its options and what it does.</summary>
public interface ICommand
{
    /// <summary>The word that selects the command; empty for the one run when none is named.</summary>
    string Name { get; }

    string Summary { get; }

    void DeclareOptions(OptionParser parser);

    /// <returns>The process exit code.</returns>
    int Run(ParsedOptions options, TextWriter stdout, TextWriter stderr);
}
