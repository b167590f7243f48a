using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Menu;
using static Velquin.Game.Scene.UiBuilder;

namespace Velquin.Game.Scene;

/// <summary>The result screen's line on how the run's landings fell against the heard song.</summary>
public static class ResultTimingScreen
{
    // Between the icons (to 354) and the reward (from 404).
    public static ResultTiming? Build(MenuController menu, Transform canvas)
    {
        var card = menu.rootGameOver?.transform.Find("Card");
        if (card == null) return null;
        return canvas.gameObject.AddComponent(new ResultTiming
        {
            menu = menu,
            label = Label("Timing", card, "", 18, Muted).At(new Vector2(0.5f, 0f), new Vector2(440f, 26f), new Vector2(0f, 366f)),
        });
    }
}
