/*
 * Builds the pause dialog, hidden at first, and connects its buttons to a PauseMenu component that
 * is stored in menu.pauseMenu. The component is made before the buttons, because they bind its
 * methods, and it sits on the canvas so that hiding the dialog leaves its object active.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Menu;
using static Velquin.Game.Scene.UiBuilder;

namespace Velquin.Game.Scene;

/// <summary>The pause menu of a run: a dialog with Resume, Restart, Settings and Song list.</summary>
public static class PauseMenuScreen
{
    public static PauseMenu Build(MenuController menu, Transform canvas)
    {
        var dim = Box("PauseMenu", canvas, Dim).Backdrop();
        dim.gameObject.AddComponent<ModalPanel>();
        var card = Box("Card", dim.transform, Card, 28f).At(new Vector2(0.5f, 0.5f), new Vector2(440f, 470f)).transform;
        Label("Title", card, "Paused", 40, Color.White).At(new Vector2(0.5f, 0f), new Vector2(400f, 56f), new Vector2(0f, 26f));
        var pause = canvas.gameObject.AddComponent(new PauseMenu { menu = menu, panel = dim.gameObject });
        // The buttons step by 80 from 104, each 66 high, so the last ends at 410 on a card of 470.
        // A fifth at 424 would end at 490, past the edge, unless the card grows.
        pause.resumeButton = TextButton("Resume", card, "Resume", pause.Resume, Accent, 28).At(new Vector2(0.5f, 0f), new Vector2(360f, 66f), new Vector2(0f, 104f));
        TextButton("Restart", card, "Restart", pause.Restart, CardLight, 28).At(new Vector2(0.5f, 0f), new Vector2(360f, 66f), new Vector2(0f, 184f));
        TextButton("Settings", card, "Settings", pause.OpenSettings, CardLight, 28).At(new Vector2(0.5f, 0f), new Vector2(360f, 66f), new Vector2(0f, 264f));
        TextButton("SongList", card, "Song list", pause.BackToSongList, CardLight, 28).At(new Vector2(0.5f, 0f), new Vector2(360f, 66f), new Vector2(0f, 344f));
        // Closing the dialog means Resume, so dismissing it continues the run.
        Keys(dim.gameObject, pause.Resume, pause.resumeButton);
        dim.gameObject.SetActive(false);
        menu.pauseMenu = pause;
        return pause;
    }
}
