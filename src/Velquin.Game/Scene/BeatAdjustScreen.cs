/*
 * Builds two dialogs under the canvas, both left inactive: the card of actions for one of the
 * player's own songs, and the beat adjusting card with its nudge, tempo, skip and tap buttons.
 * Only layout and wiring happen here; the buttons call into MenuController on the first card and
 * into a BeatAdjustPanel on the second. Build hands both results to the menu through its fields
 * ownSongPanel and beatAdjustPanel, so the menu can reach them while they are hidden.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Menu;
using static Velquin.Game.Scene.UiBuilder;

namespace Velquin.Game.Scene;

/// <summary>
/// The dialog of an own row's "Edit" control (Adjust beat, Practice, Delete, Close) and the
/// "Adjust beat" panel it opens.
/// </summary>
public static class BeatAdjustScreen
{
    public static readonly Color DeleteRed = new(0.55f, 0.1f, 0.18f, 1f);

    public static void Build(MenuController menu, Transform canvas)
    {
        BuildOwnSong(menu, canvas);
        BuildAdjust(menu, canvas);
    }

    private static void BuildOwnSong(MenuController menu, Transform canvas)
    {
        var dim = Box("OwnSong", canvas, Dim).Backdrop();
        dim.gameObject.AddComponent<ModalPanel>();
        var card = Box("Card", dim.transform, Card, 28f).At(new Vector2(0.5f, 0.5f), new Vector2(460f, 420f)).transform;
        // Left empty because no song is known when the dialog is built; the menu keeps the label
        // so the text can be set later.
        menu.ownSongTitle = Label("Song", card, "", 30, Color.White).At(new Vector2(0.5f, 0f), new Vector2(420f, 52f), new Vector2(0f, 24f));
        var adjust = TextButton("AdjustBeat", card, MenuController.AdjustBeatText, menu.adjustOwnSongBeat, Accent, 26)
            .At(new Vector2(0.5f, 0f), new Vector2(380f, 62f), new Vector2(0f, 96f));
        TextButton("Practice", card, "Practice", menu.practiceOwnSong, CardLight, 26).At(new Vector2(0.5f, 0f), new Vector2(380f, 62f), new Vector2(0f, 168f));
        TextButton("Delete", card, "Delete", menu.deleteOwnSong, DeleteRed, 26).At(new Vector2(0.5f, 0f), new Vector2(380f, 62f), new Vector2(0f, 240f));
        TextButton("Close", card, "Close", menu.closeOwnSong, CardLight, 26).At(new Vector2(0.5f, 0f), new Vector2(380f, 56f), new Vector2(0f, 318f));
        Keys(dim.gameObject, menu.closeOwnSong, adjust);
        dim.gameObject.SetActive(false);
        // The menu gets the whole backdrop, not the card, so switching this one object shows or
        // hides the dim and everything on it.
        menu.ownSongPanel = dim.gameObject;
    }

    private static void BuildAdjust(MenuController menu, Transform canvas)
    {
        var dim = Box("BeatAdjust", canvas, Dim).Backdrop();
        dim.gameObject.AddComponent<ModalPanel>();
        var card = Box("Card", dim.transform, Card, 28f).At(new Vector2(0.5f, 0.5f), new Vector2(500f, 640f)).transform;
        Label("Heading", card, BeatAdjustPanel.Title, 36, Color.White).At(new Vector2(0.5f, 0f), new Vector2(460f, 50f), new Vector2(0f, 20f));
        var title = Label("Song", card, "", 24, Muted).At(new Vector2(0.5f, 0f), new Vector2(460f, 34f), new Vector2(0f, 70f));
        var light = Box("Light", card, BeatAdjustPanel.LightOff, 14f).At(new Vector2(0.5f, 0f), new Vector2(28f, 28f), new Vector2(0f, 114f));
        var readout = Label("Readout", card, "", 24, Color.White).At(new Vector2(0.5f, 0f), new Vector2(460f, 34f), new Vector2(0f, 150f));
        var position = Label("Position", card, "", 20, Muted).At(new Vector2(0.5f, 0f), new Vector2(460f, 28f), new Vector2(0f, 186f));
        // The component sits on the canvas, not on the dialog, so deactivating the dialog does not
        // deactivate the object that runs it; the AudioSource, in contrast, belongs to the dialog.
        // It must exist before the buttons below, whose callbacks are bound to it.
        var panel = canvas.gameObject.AddComponent(new BeatAdjustPanel
        {
            menu = menu,
            panel = dim.gameObject,
            source = dim.gameObject.AddComponent<AudioSource>(),
            songTitle = title,
            readout = readout,
            position = position,
            light = light,
        });

        // The offset: four steps in a row.
        int[] steps = { -10, -1, 1, 10 };
        for (int i = 0; i < steps.Length; i++)
        {
            // A fresh variable for each pass: the loop shares a single i, so a callback reading
            // steps[i] would find i at 4, past the array's end, when clicked.
            int ms = steps[i];
            // The sign is written by hand and the number taken without its own, so -10 reads "-10
            // ms" and 1 reads "+1 ms".
            string caption = (ms > 0 ? "+" : "-") + Math.Abs(ms) + " ms";
            // Columns are 112 apart around the card's middle: x is -168, -56, 56 and 168, which
            // leaves 8 between buttons 104 wide.
            TextButton("Nudge" + (ms > 0 ? "Plus" : "Minus") + Math.Abs(ms), card, caption, () => panel.Nudge(ms), CardLight, 22)
                .At(new Vector2(0.5f, 0f), new Vector2(104f, 56f), new Vector2((i - 1.5f) * 112f, 226f));
        }
        TextButton("Halve", card, "Half tempo", panel.Halve, CardLight, 22).At(new Vector2(0.5f, 0f), new Vector2(216f, 56f), new Vector2(-112f, 292f));
        TextButton("Double", card, "Double tempo", panel.Double, CardLight, 22).At(new Vector2(0.5f, 0f), new Vector2(216f, 56f), new Vector2(112f, 292f));
        TextButton("Back5", card, "Back 5 s", () => panel.Skip(-5), CardLight, 22).At(new Vector2(0.5f, 0f), new Vector2(120f, 56f), new Vector2(-168f, 358f));
        // Set after the panel is made, since the button needs panel.TapButton first; tapButton and
        // message are therefore still unset while AddComponent runs.
        panel.tapButton = TextButton("Tap", card, "Tap", panel.TapButton, new Color(0.16f, 0.45f, 0.6f, 1f), 26)
            .At(new Vector2(0.5f, 0f), new Vector2(192f, 56f), new Vector2(0f, 358f));
        TextButton("Ahead5", card, "Ahead 5 s", () => panel.Skip(5), CardLight, 22).At(new Vector2(0.5f, 0f), new Vector2(120f, 56f), new Vector2(168f, 358f));
        panel.message = Label("Message", card, BeatAdjustPanel.TapHintText, 20, Gold).At(new Vector2(0.5f, 0f), new Vector2(460f, 60f), new Vector2(0f, 424f));
        // Save and Cancel hang from the card's bottom edge, while the rows above are measured from
        // its top: a change to the card's height of 640 moves these two and leaves the rows in
        // place.
        var save = TextButton("Save", card, "Save", panel.Save, Accent, 26).At(new Vector2(0.5f, 1f), new Vector2(200f, 60f), new Vector2(-110f, -24f));
        TextButton("Cancel", card, "Cancel", panel.Cancel, CardLight, 26).At(new Vector2(0.5f, 1f), new Vector2(200f, 60f), new Vector2(110f, -24f));
        Keys(dim.gameObject, panel.Cancel, save);
        dim.gameObject.SetActive(false);
        menu.beatAdjustPanel = panel;
    }
}
