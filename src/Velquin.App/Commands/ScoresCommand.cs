/*
 * Finds one song in the list the menu builds, then prints its table from one of two sources. With
 * --global the player identity and a score client fetch it from the server; otherwise the local
 * leaderboard file beside the preferences is read. Rows go to stdout and notes to stderr, so an
 * empty table leaves stdout empty and still exits with 0.
 */
using Velquin.App.CommandLine;
using Velquin.Game.Services;
using Velquin.Game.Services.Online;

namespace Velquin.App.Commands;

/// <summary>"velquin scores": one song's local leaderboard (or with --global the score server's), one run a line, best first.</summary>
public sealed class ScoresCommand : ICommand
{
    public string Name => "scores";

    public string Summary => "print a song's local leaderboard (rank, score and date of its ten best runs), or with --global the score server's table";

    public void DeclareOptions(OptionParser parser)
    {
        CommonOptions.Declare(parser);
        parser.Value("song", "NAME|N", "the song: a title, an asset name or a row number of velquin songs")
            .Flag("global", "print the score server's table of the song (the best run of each player) instead of this machine's");
    }

    public int Run(ParsedOptions options, TextWriter stdout, TextWriter stderr)
    {
        // The song and server options are checked before the session opens, so a wrong command
        // line fails without starting the menu.
        string songName = options.Get("song") ?? throw new UsageException("scores needs --song NAME|N");
        string? configuredUrl = CommonOptions.ContentBaseUrl(options);
        string? scoreServer = options.Has("global")
            ? CommonOptions.ScoreServerUrl(options) ?? throw new UsageException($"scores --global needs --{CommonOptions.ScoreServer} URL or the setting scoreServerUrl")
            : null;
        using var session = AppSession.Open(options, stderr);
        // Built with the same arguments as in the songs command, so a row number printed there
        // picks the same song here.
        var (menu, _) = SongListing.StartMenu(configuredUrl ?? SongsCommand.EmbeddedBase, session.Folders.DataDirectory);
        var songs = menu.songs;
        // A number is only ever a row, counted from 1: "3" gives songs[2], while "0" or a number
        // past the end gives null and the error below. A song titled with a plain number must
        // therefore be chosen by its row or asset name. Other text matches title or asset name,
        // ignoring case, and the first match wins.
        var song = int.TryParse(songName, out int n)
            ? (n >= 1 && n <= songs.Count ? songs[n - 1] : null)
            : songs.Find(s => string.Equals(s.name, songName, StringComparison.OrdinalIgnoreCase)
                || string.Equals(s.assetName, songName, StringComparison.OrdinalIgnoreCase));
        if (song == null) throw new UsageException($"no song \"{songName}\" (see velquin songs)");
        string folder = Path.GetDirectoryName(session.Folders.PreferencesPath)!;
        if (scoreServer != null)
        {
            // The server's table is looked up by this id, so a song without one is refused before
            // any key is opened or created.
            if (song.leaderBoardId.Length == 0) throw new UsageException($"\"{song.name}\" has no global table");
            PlayerIdentity player;
            try { player = PlayerIdentity.OpenOrCreate(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"velquin: the player's key cannot be kept ({e.Message})");
                return ExitCode.Failed;
            }
            // Disposal runs in reverse order: the client goes before the identity it was given.
            using var kept = player;
            using var client = new ScoreClient(scoreServer, player, session.Folders.DataDirectory);
            List<GlobalEntry> table;
            try
            {
                table = client.Table(song.leaderBoardId);
            }
            catch (ScoreServerException e)
            {
                stderr.WriteLine($"velquin: {e.Message}");
                return ExitCode.Failed;
            }
            foreach (var row in table) stdout.WriteLine(row.Line());
            if (table.Count == 0) stderr.WriteLine($"velquin: \"{song.name}\" has no runs on {client.ServerUrl} yet");
            return ExitCode.Ok;
        }
        var boards = LocalLeaderboards.Open(Path.Combine(folder, LocalLeaderboards.FileName));
        var runs = boards.Top(song.leaderBoardId);
        // The index starts at 0 and the printed rank at 1, so runs[0] is rank 1.
        for (int i = 0; i < runs.Count; i++) stdout.WriteLine(LocalLeaderboards.Line(i + 1, runs[i]));
        if (runs.Count == 0) stderr.WriteLine($"velquin: \"{song.name}\" has no runs yet");
        return ExitCode.Ok;
    }
}
