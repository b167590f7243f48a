using Velquin.Game.Song;

namespace Velquin.Game.Services;

/// <summary>
/// The game's adapter to its rewarded-video network: keeps one video loaded, shows it on request
/// and tells the menu when a shown video was closed and when its reward was earned.
/// </summary>
public sealed class AdsHelper
{
    public const string DefaultRewardedVideoId = "velquin-rewarded-video";

    public string rewardedVideoId = DefaultRewardedVideoId;
    public Action? rewardAdsClose;
    public Action? rewardComplete;
    public IRewardedVideoSdk? rewardBasedVideo;
    public bool rewardBasedEventHandlersSet;

    /// <summary>The preference store the adapter was made with.</summary>
    public readonly GameConfig? gameConfig;
    private readonly IRewardedVideoSdk network;

    /// <summary>Nothing is requested until <see cref="setupRewardVideoAds"/>.</summary>
    public AdsHelper(GameConfig? gameConfig, IRewardedVideoSdk network)
    {
        this.gameConfig = gameConfig;
        this.network = network;
    }

    public void setupRewardVideoAds(Action? onRewardClose, Action? onRewardComplete)
    {
        rewardBasedVideo = network;
        registerVideoAdsEventHandler(onRewardClose, onRewardComplete);
        requestRewardVideo(rewardedVideoId);
    }

    /// <summary>The first pair of callbacks stays; later calls change nothing.</summary>
    public void registerVideoAdsEventHandler(Action? onRewardClose, Action? onRewardComplete)
    {
        if (rewardBasedEventHandlersSet) return;
        rewardAdsClose = onRewardClose;
        rewardComplete = onRewardComplete;
        rewardBasedVideo ??= network;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedEventHandlersSet = true;
    }

    /// <summary>The set-up with the network's own handlers for loaded, closed and rewarded.</summary>
    public void setupRewardVideoAds(Action? onLoaded, Action? onClosed, Action? onRewarded)
    {
        rewardBasedVideo = network;
        if (onClosed != null) network.OnAdClosed += onClosed;
        if (onRewarded != null) network.OnAdRewarded += onRewarded;
        rewardBasedEventHandlersSet = true;
        if (onLoaded != null) network.OnAdLoaded += onLoaded;
        requestRewardVideo(rewardedVideoId);
    }

    public void requestRewardVideo(string adUnitId) => (rewardBasedVideo ?? network).LoadAd(adUnitId);

    public void requestRewardVideo() => requestRewardVideo(rewardedVideoId);

    public bool isRewardVideoLoaded() => (rewardBasedVideo ?? network).IsLoaded;

    /// <summary>Shows the loaded video without waiting for it; false when none is loaded.</summary>
    public bool showVideoAds()
    {
        var video = rewardBasedVideo ?? network;
        if (!video.IsLoaded) return false;
        return video.Show();
    }

    public void HandleRewardBasedVideoClosed()
    {
        requestRewardVideo(rewardedVideoId);
        Helpers.Callback(rewardAdsClose);
    }

    public void HandleRewardBasedVideoRewarded()
    {
        requestRewardVideo(rewardedVideoId);
        Helpers.Callback(rewardComplete);
    }
}
