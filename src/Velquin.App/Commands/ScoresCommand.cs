using Velquin.App.CommandLine;
using Velquin.Game.Services;

namespace Velquin.App.Commands;

/// <summary>"velquin scores": one song's local leaderboard, one run a line, best first.</summary>
public sealed class ScoresCommand : ICommand
{
    public string Name => "scores";

    public string Summary => "print a song's local leaderboard: rank, score and date of its ten best runs";

    public void DeclareOptions(OptionParser parser)
    {
        CommonOptions.Declare(parser);
        parser.Value("song", "NAME|N", "the song: a title, an asset name or a row number of velquin songs");
    }

    public int Run(ParsedOptions options, TextWriter stdout, TextWriter stderr)
    {
        string songName = options.Get("song") ?? throw new UsageException("scores needs --song NAME|N");
        string? configuredUrl = CommonOptions.ContentBaseUrl(options);
        using var session = AppSession.Open(options, stderr);
        var (menu, _) = SongListing.StartMenu(configuredUrl ?? SongsCommand.EmbeddedBase, session.Folders.DataDirectory);
        var songs = menu.songs;
        var song = int.TryParse(songName, out int n)
            ? (n >= 1 && n <= songs.Count ? songs[n - 1] : null)
            : songs.Find(s => string.Equals(s.name, songName, StringComparison.OrdinalIgnoreCase)
                || string.Equals(s.assetName, songName, StringComparison.OrdinalIgnoreCase));
        if (song == null) throw new UsageException($"no song \"{songName}\" (see velquin songs)");
        string folder = Path.GetDirectoryName(session.Folders.PreferencesPath)!;
        var boards = LocalLeaderboards.Open(Path.Combine(folder, LocalLeaderboards.FileName));
        var runs = boards.Top(song.leaderBoardId);
        for (int i = 0; i < runs.Count; i++) stdout.WriteLine(LocalLeaderboards.Line(i + 1, runs[i]));
        if (runs.Count == 0) stderr.WriteLine($"velquin: \"{song.name}\" has no runs yet");
        return Program.ExitOk;
    }
}
