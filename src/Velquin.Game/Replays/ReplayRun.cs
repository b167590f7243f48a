using Velquin.Engine;
using Velquin.Game.Autoplay;
using Velquin.Game.Content;
using Velquin.Game.Song;

namespace Velquin.Game.Replays;

/// <summary>
/// Plays a replay with no window on the virtual clock, as fast as the machine allows, and says
/// what its run came to: the check that a replay gives the score it claims. Needs no window, no
/// sound device and nothing of the desktop backend.
/// </summary>
public static class ReplayRun
{
    /// <summary>The scene of the last replay played on this thread (tests look into it).</summary>
    [ThreadStatic] public static Scene.GameScene? LastScene;

    /// <summary>Steps a frame for a check that needs the landings, score and achievement only.</summary>
    public const int CheckFrameSteps = 12;

    /// <summary>
    /// Plays <paramref name="replay"/> on its song from the catalogue at <paramref name="contentBaseUrl"/>
    /// (downloaded into <paramref name="dataFolder"/> when it is not built in; <paramref name="resources"/>
    /// holds the built-in songs, the game's own by default).
    /// </summary>
    /// <exception cref="InvalidDataException">The replay is not of this song or of this song's content (one line).</exception>
    /// <exception cref="InvalidOperationException">The song is not in the catalogue or cannot be loaded.</exception>
    /// <param name="frameSteps">
    /// Physics steps a frame of the check: 2 (a frame of 1/60 s, as the game's headless runs) gives
    /// the run's JSON to the bit; more is faster and gives the same landings, score and achievement
    /// (<see cref="CheckFrameSteps"/> for a server's check).
    /// </param>
    public static RunResult Play(Replay replay, string contentBaseUrl, string? dataFolder = null, ResourceFolder? resources = null,
        ContentLibrary? bundles = null, IReadOnlyList<SongDataModel>? library = null, int frameSteps = 2)
    {
        var run = new HeadlessRun
        {
            replay = replay, contentBaseUrl = contentBaseUrl, dataFolder = dataFolder, resources = resources, bundles = bundles,
            replayFrameSteps = frameSteps,
        };
        try
        {
            return run.Play(scene => scene.FindSong(replay.songId, library)
                ?? throw new InvalidDataException($"the replay is of \"{replay.songId}\", a song not in this catalogue"));
        }
        finally { LastScene = run.Scene; }
    }

    /// <summary>Plays <paramref name="replay"/> on <paramref name="song"/>, a song made here (its content must hash as the replay says).</summary>
    public static RunResult Play(Replay replay, SongDataModel song, ResourceFolder resources, int frameSteps = 2)
    {
        var run = new HeadlessRun { replay = replay, resources = resources, replayFrameSteps = frameSteps };
        try { return run.Play(_ => song); }
        finally { LastScene = run.Scene; }
    }
}
