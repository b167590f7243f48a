using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Menu;

namespace Velquin.Game.Gameplay;

/// <summary>
/// The continue after a fall: the offer with its countdown, paying with diamonds or a watched
/// video, and putting the ball back above the tile it missed with the tiles ahead in the middle lane.
/// </summary>
public sealed partial class GameplayController
{
    public const int MAXIMUM_RESUME = 3;
    public static int numDiamondResume = 3;

    /// <summary>The middle lane, where every tile ahead stands after a continue.</summary>
    public const float ResumeLaneX = 3.45f;

    public int countNumberResume;
    public ICountdown? countdownView;

    /// <summary>Continues taken in this run, and the diamonds they cost.</summary>
    public int continuesTaken;
    public int diamondsSpent;

    /// <summary>The end of the fall effect: offers the continue when it can be paid and the run has offers left.</summary>
    public void showResumeScreen()
    {
        countdownView ??= menuController?.countdownView;
        var config = menuController?.gameConfig;
        bool isShort = config == null || config.GetTotalDiamonds() < numDiamondResume;
        bool videoReady = menuController?.adsHelper?.isRewardVideoLoaded() ?? false;
        // A replay's offer is shown as it was to its player, whatever the diamonds here, and waits for the recorded answer.
        bool replayed = ballScript.playback?.AnswerAhead() == true;
        if (practiceSkipsContinue() || (isShort && !videoReady && !replayed) || countNumberResume > MAXIMUM_RESUME - 1 || countdownView == null)
        {
            menuController?.showGameOver();
            return;
        }
        countdownView.toggleView(isShort);
        // A watched run's offer is answered by its replay alone: its controls take no press.
        countdownView.takeAnswers(!watched);
        countdownView.showDiamondTotal(config?.GetTotalDiamonds() ?? 0);
        countdownView.DoCountdown(() => menuController?.showGameOver());
        // The player of a replay answered this offer (perhaps after a video): it waits for the replay's moment.
        if (replayed) countdownView.StopCountdown();
        state = STATE.PAUSE;
        disableGravity();
        ballScript.resetAtPause();
        countNumberResume++;
    }

    /// <summary>The run is a replay being watched: the player's answers to its offer do not reach it.</summary>
    public bool watched => ballScript.playback != null;

    /// <summary>The continue control: the diamonds if there are enough (taken once the animation ends), else a video.</summary>
    public void btnResume()
    {
        if (watched || countdownView == null || countdownView.isDiamondAnimated()) return;
        var config = menuController?.gameConfig;
        if (config == null || config.GetTotalDiamonds() < numDiamondResume)
        {
            showVideoAdsToResume();
            return;
        }
        countdownView.showDiamondAnimation(() =>
        {
            subtractDiamondToResume();
            doResume();
        });
    }

    /// <summary>The close control; ignored while the paid diamond flies, and on a watched run.</summary>
    public void stopAndHideCountDown()
    {
        if (!watched) declineContinue();
    }

    /// <summary>The offer declined: the run ends (the player's "No thanks", or a replay's recorded decline).</summary>
    public void declineContinue()
    {
        if (countdownView == null || countdownView.isDiamondAnimated()) return;
        ballScript.recorder.Add(Replays.ReplayEventKind.Decline);
        countdownView.StopCountdown();
        countdownView.hideCountDownView();
        menuController?.showGameOver();
    }

    /// <summary>
    /// Pays with a video: once it shows, the menu's handlers decide (the reward continues, a
    /// close without it ends the run); with nothing to show the run ends here.
    /// </summary>
    public void showVideoAdsToResume()
    {
        if (watched) return;
        var ads = menuController?.adsHelper;
        if (ads != null && ads.isRewardVideoLoaded())
        {
            countdownView?.StopCountdown();
            if (ads.showVideoAds()) return;
        }
        ballScript.recorder.Add(Replays.ReplayEventKind.Decline);
        countdownView?.StopCountdown();
        countdownView?.hideCountDownView();
        menuController?.showGameOver();
    }

    /// <summary>
    /// The continue itself: the tiles behind the missed tile go back to the pool, the missed tile
    /// and those ahead move to the middle lane, the ball waits above the missed tile and the camera
    /// behind it. The next touch drops the ball and the music goes on from that tile's time.
    /// </summary>
    public void doResume()
    {
        if (countdownView != null)
        {
            countdownView.StopCountdown();
            countdownView.hideCountDownView();
        }
        var missed = ballScript.info;
        if (missed == null) return;
        ballScript.recorder.Add(resumePaidWithDiamonds ? Replays.ReplayEventKind.ContinueDiamonds : Replays.ReplayEventKind.ContinueVideo);
        resumePaidWithDiamonds = false;
        float missedZ = missed.tf.localPosition.Z;
        for (int i = 0; i < trackedPlanes.Count;)
        {
            var tile = trackedPlanes[i];
            var p = tile.tf.localPosition;
            if (p.Z > missedZ)
            {
                clearPlanesAt(i);
                ballScript.decreaseNextTarget();
                continue;
            }
            tile.tf.localPosition = new Vector3(ResumeLaneX, p.Y, p.Z);
            i++;
        }
        ball.localPosition = new Vector3(0f, 2f, missedZ);
        ball.gameObject.SetActive(true);
        ballScript.WaitForNewPress();
        showStartScreen(TapToGoOn);
        var cam = mainCamera.transform;
        cam.localPosition = new Vector3(0f, 3f, ball.localPosition.Z - deltaZBallVsCamera);
        if (textStatus != null && trackedPlanes.Count > 0)
        {
            var marker = textStatus.transform.localPosition;
            if (marker.Z > trackedPlanes[^1].tf.localPosition.Z)
                textStatus.transform.localPosition = new Vector3(0f, marker.Y, marker.Z);
        }
        continuesTaken++;
    }

    /// <summary>Hides the continue screen after a video closed without its reward; the menu shows the result.</summary>
    public void cancelResume()
    {
        if (countdownView == null) return;
        ballScript.recorder.Add(Replays.ReplayEventKind.Decline);
        countdownView.StopCountdown();
        countdownView.hideCountDownView();
    }

    // The continue being taken was paid with diamonds (else a video).
    private bool resumePaidWithDiamonds;

    /// <summary>Pays a continue with diamonds; a watched replay pays none of the player's, but counts them.</summary>
    public void subtractDiamondToResume()
    {
        if (menuController?.watching != true) menuController?.gameConfig?.SetTotalDiamonds(-numDiamondResume);
        diamondsSpent += numDiamondResume;
        resumePaidWithDiamonds = true;
    }
}
