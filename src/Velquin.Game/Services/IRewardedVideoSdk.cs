namespace Velquin.Game.Services;

/// <summary>
/// A rewarded-video network as the game sees it: one placement that is loaded on request, shown
/// on request, and reports loaded, closed and rewarded, always on the game's main thread.
/// </summary>
public interface IRewardedVideoSdk
{
    bool IsLoaded { get; }

    /// <summary>Starts loading a video for the unit; a request while one is pending or loaded is ignored.</summary>
    void LoadAd(string adUnitId);

    /// <summary>Shows the loaded video; false (and nothing shown) when none is loaded.</summary>
    bool Show();

    event Action? OnAdLoaded;
    event Action? OnAdClosed;
    event Action? OnAdRewarded;
}
