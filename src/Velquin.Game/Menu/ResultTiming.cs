using System.Globalization;
using Velquin.Engine;
using Velquin.Game.Autoplay;
using Velquin.Game.Gameplay;

namespace Velquin.Game.Menu;

/// <summary>
/// Keeps a landing recorder on every run and writes, on the result screen, how the run's landings
/// fell against the song as heard: their mean (late positive) and their spread.
/// </summary>
public sealed class ResultTiming : Component
{
    public MenuController menu = null!;
    public Text? label;

    private object? run;
    private bool shown;

    protected override void Update()
    {
        var gc = menu.gameplayScript;
        if (!ReferenceEquals(gc, run))
        {
            run = gc;
            if (gc != null) LandingRecorder.On(gc, menu.musicGameController);
        }
        if (menu.gameOverShown == shown) return;
        shown = menu.gameOverShown;
        if (!shown || label == null) return;
        var timing = gc?.ball.gameObject.GetComponent<LandingRecorder>()?.HeardTimingMs();
        label.text = timing is { } t
            ? string.Format(CultureInfo.InvariantCulture, "On the beat: {0:+0.0;-0.0;0.0} ms, spread {1:0.0} ms", t.mean, t.spread)
            : "";
    }
}
