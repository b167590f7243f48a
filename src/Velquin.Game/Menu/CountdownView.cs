using System.Globalization;
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Gameplay;

namespace Velquin.Game.Menu;

/// <summary>
/// The overlay after a fall that offers to continue the run: a number counted down from 3 with a
/// ring that empties, one of two panels (continue for diamonds, or by watching a video), and the
/// diamond that flies off when the player pays. It lives on the overlay's own object.
/// </summary>
public sealed class CountdownView : Component, ICountdown
{
    public const float duration = 3f;

    /// <summary>Where the paid diamond rests, and how far it rises while it fades.</summary>
    public static readonly Vector2 DiamondRest = new(110f, 0f);
    public static readonly Vector2 DiamondRise = new(110f, -140f);

    public GameObject? display1;
    public GameObject? display2;
    public Image? diamondAnimated;
    public Text? lbCountdown;
    public Image? circleImg;

    /// <summary>The diamonds the player holds, shown with the offer.</summary>
    public Text? lbDiamondTotal;

    public float timeAtCountDown;
    public float currentCountdown;
    public Sequence? tween;
    public Action? savedCallback;
    public bool isAnimatingDiamond;

    /// <summary>The standard countdown: 3 seconds in steps of one, the ring timed from now.</summary>
    public void DoCountdown(Action? OnComplete)
    {
        timeAtCountDown = Time.time;
        DoCountdown(duration, 1f, OnComplete);
        savedCallback = OnComplete;
    }

    public void DoCountdown(float seconds, float timePerStep, Action? OnComplete)
    {
        StopCountdown();
        currentCountdown = seconds;
        gameObject.SetActive(true);
        if (lbCountdown != null)
        {
            if (!lbCountdown.gameObject.activeSelf) lbCountdown.gameObject.SetActive(true);
            lbCountdown.text = Number(seconds);
        }
        int n = (int)MathF.Ceiling(seconds / timePerStep);
        var tweens = world!.Tweens;
        var inner = tweens.Sequence().AppendInterval(timePerStep).AppendCallback(() =>
        {
            currentCountdown -= timePerStep;
            if (lbCountdown != null) lbCountdown.text = Number(currentCountdown);
        }).SetLoops(n);
        tween = tweens.Sequence().Append(inner).OnComplete(() =>
        {
            hideCountDownView();
            Helpers.Callback(OnComplete);
        });
    }

    /// <summary>Kills a running countdown without its completion; a finished or absent one is left alone.</summary>
    public void StopCountdown()
    {
        if (tween is { } t && t.IsPlaying())
        {
            t.Kill();
            tween = null;
        }
    }

    public void showDiamondTotal(int total)
    {
        if (lbDiamondTotal != null) lbDiamondTotal.text = "You have " + total.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void toggleView(bool showVideoAdsDisplay)
    {
        display2?.SetActive(showVideoAdsDisplay);
        display1?.SetActive(!showVideoAdsDisplay);
    }

    public void hideCountDownView()
    {
        if (lbCountdown != null)
        {
            if (lbCountdown.gameObject.activeSelf) lbCountdown.gameObject.SetActive(false);
            lbCountdown.text = Number(duration);
        }
        if (circleImg != null) circleImg.fillAmount = 1f;
        gameObject.SetActive(false);
    }

    public bool isDiamondAnimated() => isAnimatingDiamond;

    /// <summary>The offer's controls (its continue, video and "No thanks").</summary>
    public Button[] answers = Array.Empty<Button>();

    /// <summary>Whether the offer's controls answer it; on a watched run they are shown dimmed and take neither presses nor the focus.</summary>
    public bool answerable = true;

    public void takeAnswers(bool answerable)
    {
        this.answerable = answerable;
        foreach (var b in answers) b.interactable = answerable;
    }

    /// <summary>
    /// The payment: the countdown stops where it is, the diamond rises and fades over 0.3 s, then
    /// it is put back, the overlay hides and <paramref name="callback"/> runs.
    /// </summary>
    public void showDiamondAnimation(Action? callback)
    {
        StopCountdown();
        isAnimatingDiamond = true;
        var tweens = world!.Tweens;
        var seq = tweens.Sequence();
        var icon = diamondAnimated;
        var rect = icon?.GetComponent<RectTransform>();
        if (icon != null && rect != null)
        {
            seq.Append(tweens.To(() => new Vector3(rect.anchoredPosition, 0f), v => rect.anchoredPosition = new Vector2(v.X, v.Y),
                new Vector3(DiamondRise, 0f), 0.3f));
            seq.Join(tweens.DOFade(icon, 0f, 0.2f).SetDelay(0.1f));
        }
        else
        {
            seq.AppendInterval(0.3f);
        }
        seq.OnComplete(() =>
        {
            if (icon != null && rect != null)
            {
                rect.anchoredPosition = DiamondRest;
                icon.color = icon.color.WithAlpha(1f);
            }
            isAnimatingDiamond = false;
            hideCountDownView();
            Helpers.Callback(callback);
        });
    }

    /// <summary>Starts the standard countdown again with the last completion, if there was one.</summary>
    public void restart()
    {
        StopCountdown();
        if (savedCallback == null) return;
        timeAtCountDown = Time.time;
        DoCountdown(duration, 1f, savedCallback);
    }

    public bool isPause() => tween != null;

    protected override void Update()
    {
        if (tween == null || circleImg == null) return;
        circleImg.fillAmount = Math.Clamp(MathF.Min(1f - (Time.time - timeAtCountDown) / duration, 1f), 0f, 1f);
    }

    private static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);
}
