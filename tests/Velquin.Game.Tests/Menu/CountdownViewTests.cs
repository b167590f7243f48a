/*
 * Drives a CountdownView on a headless host, whose clock moves as frames are run, so a test can
 * read the overlay at chosen moments. The constructor builds a small overlay tree, hides the
 * overlay, spawns it and runs one frame. A test then records Now, starts a countdown or the
 * diamond animation, and calls RunTo with offsets from that recorded start before checking label,
 * ring, diamond and callback counts. xUnit creates a new instance for each test case, so the
 * fields are never shared between cases.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Menu;

namespace Velquin.Game.Tests.Menu;

/// <summary>The continue overlay's countdown and diamond animation on the virtual clock.</summary>
public sealed class CountdownViewTests
{
    private readonly HeadlessHost host = new();
    private readonly CountdownView view;
    private readonly Text label;
    private readonly Image ring;
    private readonly Image diamond;
    private readonly RectTransform diamondRect;

    public CountdownViewTests()
    {
        var root = new GameObject("Root");
        root.AddComponent(new Canvas());
        root.AddComponent<RectTransform>();
        var overlay = new GameObject("Overlay", root.transform);
        overlay.AddComponent<RectTransform>();
        label = new GameObject("Number", overlay.transform).AddComponent(new Text { text = "3" });
        ring = new GameObject("Ring", overlay.transform).AddComponent(new Image { sprite = "ring" });
        var d = new GameObject("Diamond", overlay.transform);
        diamondRect = d.AddComponent(new RectTransform { anchoredPosition = CountdownView.DiamondRest });
        diamond = d.AddComponent(new Image { sprite = "diamond", color = new Color(0.4f, 0.8f, 1f, 1f) });
        view = overlay.AddComponent(new CountdownView
        {
            display1 = new GameObject("Diamonds", overlay.transform),
            display2 = new GameObject("Video", overlay.transform),
            lbCountdown = label,
            circleImg = ring,
            diamondAnimated = diamond,
        });
        // Hidden before spawning, so an overlay seen active later was opened by the view itself.
        overlay.SetActive(false);
        host.World.Spawn(root);
        host.RunFrame();
    }

    /// <summary>
    /// Changes only as frames run, so a test can store it as the origin for several RunTo calls
    /// without drift between them.
    /// </summary>
    private double Now => host.World.Time.timeAsDouble;

    /// <summary>Runs frames until <paramref name="seconds"/> after <paramref name="from"/>.</summary>
    private void RunTo(double from, double seconds)
    {
        while (Now < from + seconds - 1e-9) host.RunFrame();
    }

    [Theory]
    [InlineData(3f, 1f, new[] { "3", "2", "1" })]
    [InlineData(4f, 2f, new[] { "4", "2" })]
    public void The_label_counts_down_step_by_step_then_the_overlay_hides_reset_and_the_callback_runs_once(float seconds, float step, string[] readings)
    {
        int calls = 0;
        double start = Now;
        view.DoCountdown(seconds, step, () => calls++);
        Assert.True(view.gameObject.activeSelf);
        for (int i = 0; i < readings.Length; i++)
        {
            // Samples the middle of each step, so frame rounding cannot land on a change of
            // number: 3 s by 1 is read at 0.5, 1.5 and 2.5 s, and 4 s by 2 at 1 and 3 s.
            RunTo(start, i * step + step / 2);
            Assert.Equal(readings[i], label.text);
            Assert.True(view.gameObject.activeSelf);
            Assert.Equal(0, calls);
        }
        RunTo(start, seconds + 0.05);
        Assert.Equal(1, calls);
        Assert.False(view.gameObject.activeSelf);
        // The label returns to "3" even in the row that counted from 4.
        Assert.Equal("3", label.text);
        Assert.Equal(1f, ring.fillAmount);
        RunTo(start, seconds + 2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_ring_empties_linearly_over_the_standard_countdown()
    {
        double start = Now;
        // Null is an accepted callback. The standard run lasts 3 s, so 1.5 s leaves half the ring
        // and 2.7 s leaves 0.3 / 3 = 0.1.
        view.DoCountdown(null);
        RunTo(start, 1.5);
        Assert.InRange(ring.fillAmount, 0.47f, 0.53f);
        RunTo(start, 2.7);
        Assert.InRange(ring.fillAmount, 0.07f, 0.13f);
    }

    [Fact]
    public void The_diamond_animation_stops_the_countdown_for_good_and_ends_about_a_third_of_a_second_later_with_the_icon_back()
    {
        int countdownDone = 0, paid = 0;
        double start = Now;
        view.DoCountdown(() => countdownDone++);
        RunTo(start, 1);
        // The animation begins one second into the countdown, so it needs its own origin.
        double animStart = Now;
        view.showDiamondAnimation(() => paid++);
        Assert.True(view.isDiamondAnimated());
        RunTo(animStart, 0.15);
        Assert.True(diamondRect.anchoredPosition.Y < -20f, "the diamond rises");
        Assert.True(diamond.color.a < 1f, "and fades");
        Assert.Equal(0, paid);
        RunTo(animStart, 0.35);
        Assert.Equal(1, paid);
        Assert.False(view.isDiamondAnimated());
        Assert.False(view.gameObject.activeSelf);
        Assert.Equal(CountdownView.DiamondRest, diamondRect.anchoredPosition);
        Assert.Equal(1f, diamond.color.a);
        // Red 0.4 is the colour set in the constructor; resetting the icon to plain white would
        // pass the alpha check but fail here.
        Assert.Equal(0.4f, diamond.color.r);
        // Measured from the countdown's start again: 5 s is well past its 3 s end, so a count
        // still at zero means it was cancelled, not merely delayed.
        RunTo(start, 5);
        Assert.Equal(0, countdownDone);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void Stop_and_restart_without_a_countdown_do_nothing_and_a_stopped_countdown_freezes_on_screen()
    {
        view.StopCountdown();
        view.restart();
        Assert.False(view.gameObject.activeSelf);
        Assert.False(view.isPause());

        int calls = 0;
        double start = Now;
        view.DoCountdown(() => calls++);
        RunTo(start, 1.5);
        view.StopCountdown();
        // Taken 1.5 s in, during the second step, which is why the label must still read "2" at 4
        // s.
        float frozen = ring.fillAmount;
        RunTo(start, 4);
        Assert.Equal(0, calls);
        Assert.True(view.gameObject.activeSelf);
        Assert.Equal("2", label.text);
        Assert.Equal(frozen, ring.fillAmount);

        double again = Now;
        // Takes no arguments, yet the callback handed to DoCountdown still fires, so stopping must
        // not discard it.
        view.restart();
        RunTo(again, 3.05);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Toggle_shows_exactly_one_of_the_two_forms(bool video)
    {
        view.toggleView(video);
        Assert.Equal(video, view.display2!.activeSelf);
        Assert.Equal(!video, view.display1!.activeSelf);
    }
}
