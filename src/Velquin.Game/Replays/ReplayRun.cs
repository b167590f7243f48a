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

    /// <summary>
    /// Plays <paramref name="replay"/> on its song from the catalogue at <paramref name="contentBaseUrl"/>
    /// (downloaded into <paramref name="dataFolder"/> when it is not built in; <paramref name="resources"/>
    /// holds the built-in songs, the game's own by default).
    /// </summary>
    /// <exception cref="InvalidDataException">The replay is not of this song or of this song's content (one line).</exception>
    /// <exception cref="InvalidOperationException">The song is not in the catalogue or cannot be loaded.</exception>
    public static RunResult Play(Replay replay, string contentBaseUrl, string? dataFolder = null, ResourceFolder? resources = null,
        ContentLibrary? bundles = null, IReadOnlyList<SongDataModel>? library = null)
    {
        var run = new HeadlessRun
        {
            replay = replay, contentBaseUrl = contentBaseUrl, dataFolder = dataFolder, resources = resources, bundles = bundles,
        };
        try
        {
            return run.Play(scene => scene.FindSong(replay.songId, library)
                ?? throw new InvalidDataException($"the replay is of \"{replay.songId}\", a song not in this catalogue"));
        }
        finally { LastScene = run.Scene; }
    }

    /// <summary>Plays <paramref name="replay"/> on <paramref name="song"/>, a song made here (its content must hash as the replay says).</summary>
    public static RunResult Play(Replay replay, SongDataModel song, ResourceFolder resources)
    {
        var run = new HeadlessRun { replay = replay, resources = resources };
        try { return run.Play(_ => song); }
        finally { LastScene = run.Scene; }
    }
}
