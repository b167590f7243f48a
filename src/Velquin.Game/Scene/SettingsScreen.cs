/*
 * Builds the settings dialog from PlayerSettings.All, one row per setting with a value between two
 * arrows, and hands the widgets to a SettingsPanel that does the changing, opening and closing.
 * The arrows call the panel's Change with a step of -1 or 1, while the Calibrate and Keys buttons
 * open other panels of the menu. Build also adds the VolumeMixer for the menu's music and, if the
 * song list has a header, the button that opens the dialog.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Config;
using Velquin.Game.Menu;
using static Velquin.Game.Scene.UiBuilder;

namespace Velquin.Game.Scene;

/// <summary>
/// The settings screen (a dialog over whatever shows) and its entry on the song list's header.
/// Built after the pause menu, so it lies above it.
/// </summary>
public static class SettingsScreen
{
    // Rows close enough together that every setting, the title and the buttons fit the picture
    // with room above and below the card.
    private const float RowHeight = 56f;

    public static SettingsPanel Build(MenuController menu, Transform canvas)
    {
        var all = PlayerSettings.All;
        var dim = Box("Settings", canvas, Dim).Backdrop();
        dim.gameObject.AddComponent<ModalPanel>();
        // 86 for the title, 56 per row and 96 for the buttons: eight settings would give 86 + 448
        // + 96 = 630. The buttons are 60 tall and sit 22 above the bottom edge, so 14 remain
        // between them and the rows' area.
        float height = 86f + all.Length * RowHeight + 96f;
        var card = Box("Card", dim.transform, Card, 28f).At(new Vector2(0.5f, 0.5f), new Vector2(500f, height)).transform;
        Label("Title", card, "Settings", 36, Color.White).At(new Vector2(0.5f, 0f), new Vector2(440f, 52f), new Vector2(0f, 20f));

        // The panel component sits on the canvas, not on the dialog it shows and hides, so
        // switching the dialog off leaves its object active. The three arrays run parallel to
        // PlayerSettings.All, and the loop below fills them by the same index.
        var panel = canvas.gameObject.AddComponent(new SettingsPanel
        {
            menu = menu,
            panel = dim.gameObject,
            values = new Text?[all.Length],
            lower = new Button?[all.Length],
            higher = new Button?[all.Length],
        });
        for (int i = 0; i < all.Length; i++)
        {
            // A fresh local for each pass, so each arrow keeps its own setting. Had the lambdas
            // used i, they would all read its final value, all.Length, which is past the end of
            // the array.
            var setting = all[i].setting;
            float y = 86f + i * RowHeight;
            var row = Box("Row" + setting, card, CardLight, 16f).At(new Vector2(0.5f, 0f), new Vector2(460f, RowHeight - 8f), new Vector2(0f, y)).transform;
            Label("Caption", row, all[i].caption, 22, Color.White, TextAnchor.Left).At(new Vector2(0f, 0.5f), new Vector2(180f, 36f), new Vector2(16f, 0f));
            panel.lower[i] = TextButton("Less", row, "<", () => panel.Change(setting, -1), Card, 24).At(new Vector2(1f, 0.5f), new Vector2(52f, 40f), new Vector2(-200f, 0f));
            // The value keeps a clear gap to both arrows; a long one shrinks to fit.
            panel.values[i] = Label("Value", row, "", 22, Gold).At(new Vector2(1f, 0.5f), new Vector2(120f, 36f), new Vector2(-70f, 0f));
            panel.higher[i] = TextButton("More", row, ">", () => panel.Change(setting, 1), Card, 24).At(new Vector2(1f, 0.5f), new Vector2(52f, 40f), new Vector2(-8f, 0f));
        }
        // The panel is looked up at the click, so the calibration screen may be built after this
        // one; until it exists the button does nothing. The Keys button works the same way.
        panel.calibrateButton = TextButton("Calibrate", card, "Calibrate", () => menu.calibrationPanel?.Open(), CardLight, 26)
            .At(new Vector2(0.5f, 1f), new Vector2(140f, 60f), new Vector2(-150f, -22f));
        TextButton("OpenKeys", card, "Keys", () => menu.keysPanel?.Open(), CardLight, 26)
            .At(new Vector2(0.5f, 1f), new Vector2(140f, 60f), new Vector2(0f, -22f));
        panel.backButton = TextButton("Back", card, "Back", panel.Close, Accent, 28).At(new Vector2(0.5f, 1f), new Vector2(140f, 60f), new Vector2(150f, -22f));
        // The focus goes to the first row's ">" arrow, or to Back when there are no settings or
        // that arrow cannot be pressed.
        Keys(dim.gameObject, panel.Close, panel.higher.Length > 0 ? panel.higher[0] : null, panel.backButton);
        dim.GetComponent<ModalPanel>()!.onAction = panel.OnAction;
        dim.gameObject.SetActive(false);
        menu.settingsPanel = panel;
        // Both sources are read now, so the menu's AudioSource and the trailer controller should
        // exist before Build; one that is missing leaves a null entry in the array.
        canvas.gameObject.AddComponent(new VolumeMixer
        {
            menu = menu,
            musicSources = new[] { menu.GetComponent<AudioSource>(), menu.songTrailerController?.audioSource },
        });

        // Without a header only this button is missing; the panel is still built and returned.
        var header = menu.rootSongList?.transform.Find("Header");
        if (header != null)
            TextButton("OpenSettings", header, "Settings", panel.Open, CardLight, 22).At(new Vector2(1f, 0.5f), new Vector2(120f, 52f), new Vector2(-178f, 0f));
        return panel;
    }
}
