using Velquin.Game.Song;

namespace Velquin.ContentTools.Scores;

/// <summary>
/// Plays a replay with no window against the songs this server makes itself (the same bundles it
/// serves), so a score is trusted only when the server's own run of the replay comes to it.
/// </summary>
public sealed class HeadlessReplayVerifier : IReplayVerifier, IDisposable
{
    private static readonly Dictionary<string, string> Boards = SongCatalogue.Build("")
        .Where(s => s.leaderBoardId.Length > 0)
        .GroupBy(s => s.assetName, StringComparer.Ordinal)
        .ToDictionary(g => g.Key, g => g.First().leaderBoardId, StringComparer.Ordinal);

    private readonly string root;
    private readonly string password;
    private readonly byte[] salt;

    public HeadlessReplayVerifier(string root, string password, byte[] salt)
    {
        this.root = root;
        this.password = password;
        this.salt = salt;
    }

    /// <summary>The catalogue's leaderboard id of a song's asset name (rows that share one share a table); null for no such song.</summary>
    public static string? BoardOfSong(string song) => Boards.GetValueOrDefault(song);

    public ReproducedRun Reproduce(string song, byte[] replay) =>
        throw new ReplayRefusedException("this server cannot play replays yet");

    public void Dispose() { }
}
