using Velquin.App.CommandLine;

namespace Velquin.App.Commands;

/// <summary>What runs when no command is named: the game, as "velquin play" with the same options.</summary>
public sealed class PlayCommand : ICommand
{
    private readonly HeadlessPlayCommand play = new();

    public string Name => "";

    public string Summary => "start the game (the same options as play)";

    public void DeclareOptions(OptionParser parser) => play.DeclareOptions(parser);

    public int Run(ParsedOptions options, TextWriter stdout, TextWriter stderr) => play.Run(options, stdout, stderr);
}
