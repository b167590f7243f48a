using System.Collections;
using Velquin.Engine;
using Velquin.Game.Gameplay;
using Velquin.Game.Services;

namespace Velquin.Game.Menu;

public sealed partial class MenuController
{
    /// <summary>Diamonds a video watched from the song list gives.</summary>
    public const int VideoRewardDiamonds = 5;

    /// <summary>How long after a close the menu waits for a reward before it counts the video as not watched.</summary>
    public const float RewardGraceSeconds = 0.7f;

    public const string NoVideoText = "No video is available right now. Try again later.";

    /// <summary>The video network the adapter is made over; set by the scene.</summary>
    public IRewardedVideoSdk? videoNetwork;
    public string rewardedVideoId = AdsHelper.DefaultRewardedVideoId;
    public AdsHelper? adsHelper;

    /// <summary>The continue screen; the gameplay takes it from here.</summary>
    public CountdownView? countdownView;

    public bool isRewarded;
    public int countNumVideoAdsRequest;
    private Routine? videoRoutine;

    /// <summary>Made once, at the menu's first activation, with the two outcomes of a shown video.</summary>
    public void setupAds()
    {
        if (adsHelper != null || videoNetwork == null) return;
        adsHelper = new AdsHelper(gameConfig, videoNetwork) { rewardedVideoId = rewardedVideoId };
        adsHelper.setupRewardVideoAds(() => Invoke(checkResumeGameplay, RewardGraceSeconds), onVideoRewarded);
    }

    /// <summary>The reward: 5 diamonds from the song list; during a continue, the continue and 2 diamonds.</summary>
    private void onVideoRewarded()
    {
        int d = VideoRewardDiamonds;
        if (gameplayScript != null)
        {
            isRewarded = true;
            gameplayScript.doResume();
            d = VideoRewardDiamonds - GameplayController.numDiamondResume;
        }
        gameConfig?.SetTotalDiamonds(d);
        updateTextDiamond();
    }

    /// <summary>A replayed continue paid with a video: the diamonds the video gave beside the continue, counted for a watched run.</summary>
    public void countVideoReward()
    {
        int d = VideoRewardDiamonds - GameplayController.numDiamondResume;
        if (watching) watchDiamonds += d;
        else gameConfig?.SetTotalDiamonds(d);
    }

    /// <summary>A video closed during a continue without its reward ends the run on the result screen.</summary>
    public void checkResumeGameplay()
    {
        if (gameplayScript != null && !isRewarded)
        {
            gameplayScript.cancelResume();
            showGameOver();
        }
        isRewarded = false;
    }

    /// <summary>The song list's video control: shows a video, or retries loading three times 3 s apart, then the error box.</summary>
    public void showVideoAds()
    {
        countNumVideoAdsRequest = 0;
        if (videoRoutine is { IsRunning: true }) StopCoroutine(videoRoutine);
        videoRoutine = StartCoroutine(menuVideo());
    }

    private IEnumerator menuVideo()
    {
        while (true)
        {
            yield return null;
            bool shown = adsHelper?.showVideoAds() ?? false;
            if (shown)
            {
                hideLoadingScreen();
                yield break;
            }
            if (countNumVideoAdsRequest > 2)
            {
                hideLoadingScreen();
                showErrorMsgBox(NoVideoText);
                yield break;
            }
            showLoadingScreen();
            adsHelper?.requestRewardVideo();
            countNumVideoAdsRequest++;
            yield return new WaitForSeconds(3f);
        }
    }
}
