using System.Globalization;
using Velquin.Engine;

namespace Velquin.Game.Services;

/// <summary>
/// The rewarded-video network of the game itself, run in the program: a request "loads" after a
/// short delay, and a shown video is a full-window break of our own (the logo and a song picture)
/// with a countdown and a close control. Closing it early earns nothing; a break watched to the
/// end reports the reward and the close, in the order <see cref="fill"/> says. Nothing is fetched
/// and nothing pretends to be an advertisement. Its events are raised from its own update, so on
/// the main thread.
/// </summary>
public sealed class LocalVideoNetwork : Component, IRewardedVideoSdk
{
    public const float LoadSeconds = 1f;
    public const float SlowLoadSeconds = 7f;
    public const float BreakSeconds = 5f;

    /// <summary>With <see cref="VideoFill.CloseBeforeReward"/>, how long after the close the reward comes.</summary>
    public const float LateRewardSeconds = 0.4f;

    public VideoFill fill = VideoFill.Fill;

    /// <summary>The break's overlay, its countdown label and its close control; set by the scene.</summary>
    public GameObject? breakScreen;
    public Text? breakCountdown;
    public Button? closeControl;

    public bool IsLoaded { get; private set; }

    /// <summary>A video is on screen.</summary>
    public bool IsShowing => showing;

    /// <summary>Load requests received, pending ones included (tests read it).</summary>
    public int loadRequests;

    public event Action? OnAdLoaded;
    public event Action? OnAdClosed;
    public event Action? OnAdRewarded;

    private bool loading;
    private float loadDoneAt;
    private bool showing;
    private float breakEndsAt;
    private float lateRewardAt = -1f;
    private int shownSeconds = -1;

    protected override void Awake()
    {
        if (closeControl != null) closeControl.onClick = CloseEarly;
    }

    public void LoadAd(string adUnitId)
    {
        loadRequests++;
        if (loading || IsLoaded || fill == VideoFill.NoFill) return;
        loading = true;
        loadDoneAt = Time.time + (fill == VideoFill.SlowFill ? SlowLoadSeconds : LoadSeconds);
    }

    public bool Show()
    {
        if (!IsLoaded || showing) return false;
        IsLoaded = false;
        showing = true;
        breakEndsAt = Time.time + BreakSeconds;
        shownSeconds = -1;
        breakScreen?.SetActive(true);
        UpdateCountdown();
        return true;
    }

    /// <summary>The close control: the break ends without its reward.</summary>
    public void CloseEarly()
    {
        if (!showing) return;
        EndBreak();
        OnAdClosed?.Invoke();
    }

    protected override void Update()
    {
        float now = Time.time;
        if (loading && now >= loadDoneAt)
        {
            loading = false;
            IsLoaded = true;
            OnAdLoaded?.Invoke();
        }
        if (lateRewardAt >= 0f && now >= lateRewardAt)
        {
            lateRewardAt = -1f;
            OnAdRewarded?.Invoke();
        }
        if (!showing) return;
        if (now < breakEndsAt)
        {
            UpdateCountdown();
            return;
        }
        EndBreak();
        if (fill == VideoFill.CloseBeforeReward)
        {
            lateRewardAt = now + LateRewardSeconds;
            OnAdClosed?.Invoke();
            return;
        }
        OnAdRewarded?.Invoke();
        OnAdClosed?.Invoke();
    }

    private void EndBreak()
    {
        showing = false;
        breakScreen?.SetActive(false);
    }

    private void UpdateCountdown()
    {
        int left = Math.Max(0, (int)MathF.Ceiling(breakEndsAt - Time.time));
        if (left == shownSeconds || breakCountdown == null) return;
        shownSeconds = left;
        breakCountdown.text = left.ToString(CultureInfo.InvariantCulture);
    }
}
