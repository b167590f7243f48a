using Velquin.Game.Config;
using Velquin.Game.Replays;
using Velquin.Game.Services;
using Velquin.Game.Song;

namespace Velquin.Game.Gameplay;

/// <summary>
/// The menu as a run sees it: the player's settings, the saved diamonds, the sounds, the continue
/// offer and the result. The menu implements it, so the run names nothing of the menu's own.
/// </summary>
public interface IRunMenu
{
    PlayerSettings Settings { get; }

    /// <summary>A menu over the run (pause, settings) has the player's hands.</summary>
    bool RunInputHeld { get; }

    GameConfig? gameConfig { get; }

    AdsHelper? adsHelper { get; }

    /// <summary>The continue offer shown after a fall.</summary>
    ICountdown? countdownView { get; }

    /// <summary>The practice the current run is, none for a real run.</summary>
    PracticeRun? practice { get; }

    /// <summary>The run the menu started last, none before the first.</summary>
    GameplayController? gameplayScript { get; }

    Material? getSelectedBallsMaterial();

    void receiveGiftDiamond();

    void playSoundDiamond();

    void playSoundReachNewDistance();

    void showGameOver();

    /// <summary>The run is a replay being watched: it pays nothing of the player's.</summary>
    bool watching { get; }

    /// <summary>The replay to watch in the run now starting, handed over once; none for a played run.</summary>
    ReplayPlayback? TakePendingPlayback();

    /// <summary>A continue paid with a video also gives its diamonds.</summary>
    void countVideoReward();

    /// <summary>The best run the ghost of a run of <paramref name="song"/> follows; none when the ghost is off or has none.</summary>
    Replay? GhostRunFor(SongDataModel song);

    /// <summary>Plays <paramref name="best"/> on a worker for the ghost's track.</summary>
    Task<GhostTrack?> MakeGhost(Replay best, SongDataModel song);
}
