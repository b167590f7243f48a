/*
 * Builds the hidden practice dialog with one button for each pair of marker and speed in
 * PracticeRun, each starting that run through menu.startPractice. The song's name label and the
 * dialog itself go to the menu, which has to fill and show them.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Gameplay;
using Velquin.Game.Menu;
using static Velquin.Game.Scene.UiBuilder;

namespace Velquin.Game.Scene;

/// <summary>
/// The practice dialog a song row's "Practice" control opens: start at the 40 % or 70 % marker,
/// at 0.75× or 1×, or close.
/// </summary>
public static class PracticeScreen
{
    public static void Build(MenuController menu, Transform canvas)
    {
        var dim = Box("Practice", canvas, Dim).Backdrop();
        dim.gameObject.AddComponent<ModalPanel>();
        var card = Box("Card", dim.transform, Card, 28f).At(new Vector2(0.5f, 0.5f), new Vector2(460f, 500f)).transform;
        Label("Heading", card, "Practice", 40, Color.White).At(new Vector2(0.5f, 0f), new Vector2(420f, 56f), new Vector2(0f, 22f));
        menu.practiceTitle = Label("Song", card, "", 24, Muted).At(new Vector2(0.5f, 0f), new Vector2(420f, 34f), new Vector2(0f, 76f));
        // Moves down 72 per button. Two markers and two speeds give 124, 196, 268 and 340; Close
        // then sits at 418 and ends at 474 on a card of 500.
        float y = 124f;
        foreach (int marker in PracticeRun.Markers)
        {
            foreach (float speed in PracticeRun.Speeds)
            {
                // Only a speed of exactly 1 is told apart; any other is captioned 0.75, so a new
                // speed needs a change here and in the name below.
                string caption = $"From {marker} % at {(speed == 1f ? "1" : "0.75")}x";
                string name = $"From{marker}At{(speed == 1f ? "100" : "75")}";
                TextButton(name, card, caption, () => menu.startPractice(marker, speed), speed == 1f ? Accent : CardLight, 26)
                    .At(new Vector2(0.5f, 0f), new Vector2(380f, 62f), new Vector2(0f, y));
                y += 72f;
            }
        }
        TextButton("Close", card, "Close", menu.closePractice, CardLight, 26).At(new Vector2(0.5f, 0f), new Vector2(380f, 56f), new Vector2(0f, y + 6f));
        Keys(dim.gameObject, menu.closePractice);
        dim.gameObject.SetActive(false);
        menu.practicePanel = dim.gameObject;
    }
}
