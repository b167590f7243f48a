/*
 * Forwards the menu's current state through IRunMenu, reading it anew on each access.
 */
using Velquin.Game.Content;
using Velquin.Game.Gameplay;
using Velquin.Game.Services;
using Velquin.Game.Song;

namespace Velquin.Game.Menu;

/// <summary>What the run and the trailers see of the menu.</summary>
public sealed partial class MenuController : IRunMenu, ISongList
{
    /// <summary>
    /// The right-hand name is the class's own field: explicit members are reachable only through
    /// the interface, so this doesn't recurse.
    /// </summary>
    GameConfig? IRunMenu.gameConfig => gameConfig;

    AdsHelper? IRunMenu.adsHelper => adsHelper;

    ICountdown? IRunMenu.countdownView => countdownView;

    PracticeRun? IRunMenu.practice => practice;

    GameplayController? IRunMenu.gameplayScript => gameplayScript;

    bool IRunMenu.watching => watching;
}
