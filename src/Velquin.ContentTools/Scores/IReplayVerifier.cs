namespace Velquin.ContentTools.Scores;

/// <summary>What playing a replay again on the server came to.</summary>
/// <param name="Song">The asset name of the song the replay was played on.</param>
/// <param name="Score">The score the replay reproduced.</param>
/// <param name="Achievement">The stars or crowns it reached, as the game names them.</param>
public sealed record ReproducedRun(string Song, int Score, string Achievement);

/// <summary>A replay that cannot be played: another version, another song's or other content's, damaged.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>Plays a replay with no window against the server's own copy of the song's content.</summary>
public interface IReplayVerifier
{
    /// <summary>Plays <paramref name="replay"/>, which claims to be a run of <paramref name="song"/>, and reports how it went.</summary>
    /// <exception cref="ReplayRefusedException">The replay cannot be played for that song; the message is one line.</exception>
    ReproducedRun Reproduce(string song, byte[] replay);
}
