/*
 * Opens the session, then loads or creates the player identity in the folder that holds the
 * preferences file, renames it if asked, and prints name and key id on one line. A key that cannot
 * be read or written ends with exit code 1, while a refused name becomes a usage error.
 */
using Velquin.App.CommandLine;
using Velquin.Game.Services.Online;

namespace Velquin.App.Commands;

/// <summary>"velquin player": this installation's name and key on the score servers; --name renames it.</summary>
public sealed class PlayerCommand : ICommand
{
    public string Name => "player";

    public string Summary => "print this installation's player name and key id on score servers; --name NAME renames the player";

    public void DeclareOptions(OptionParser parser)
    {
        CommonOptions.Declare(parser);
        parser.Value("name", "NAME", $"the name the score tables show: 1 to {ScoreSubmission.MaxNameLength} letters, digits, blanks, '-', '_' or '.'");
    }

    public int Run(ParsedOptions options, TextWriter stdout, TextWriter stderr)
    {
        using var session = AppSession.Open(options, stderr);
        PlayerIdentity player;
        try { player = PlayerIdentity.OpenOrCreate(Path.GetDirectoryName(session.Folders.PreferencesPath)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"velquin: the player's key cannot be kept ({e.Message})");
            return ExitCode.Failed;
        }
        // The identity is assigned inside the try, so this second variable takes over its
        // disposal, which comes before the session's.
        using var kept = player;
        if (options.Get("name") is { } name)
        {
            // Rename does the checking; its ArgumentException is reworded as a fault of --name,
            // and nothing is printed.
            try { player.Rename(name); }
            catch (ArgumentException e) { throw new UsageException($"--name: {e.Message}"); }
        }
        stdout.WriteLine($"{player.Name}  {player.KeyId}");
        return ExitCode.Ok;
    }
}
