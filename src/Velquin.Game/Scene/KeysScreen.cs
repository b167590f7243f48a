/*
 * Builds the key bindings dialog under the canvas and leaves it hidden, with its KeysPanel stored
 * in menu.keysPanel. The panel component is created before the buttons because their callbacks
 * call into it. The row loop then fills its slots and captions arrays, and the message label and
 * Back button follow once they exist.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Menu;
using static Velquin.Game.Scene.UiBuilder;

namespace Velquin.Game.Scene;

/// <summary>The key bindings screen: a row per action with its two keys, Defaults and Back. Built after the settings, so it lies above them.</summary>
public static class KeysScreen
{
    private const float RowHeight = 56f;

    public static KeysPanel Build(MenuController menu, Transform canvas)
    {
        var actions = Enum.GetValues<InputAction>();
        var dim = Box("Keys", canvas, Dim).Backdrop();
        dim.gameObject.AddComponent<ModalPanel>();
        // Top space, rows, message and buttons add up to the card's height. With four actions,
        // say, it is 96 + 224 + 60 + 96 = 476: the last row ends at 304, the message spans 328 to
        // 372 and the buttons 390 to 454.
        float height = 96f + actions.Length * RowHeight + 60f + 96f;
        var card = Box("Card", dim.transform, Card, 28f).At(new Vector2(0.5f, 0.5f), new Vector2(500f, height)).transform;
        Label("Title", card, "Keys", 36, Color.White).At(new Vector2(0.5f, 0f), new Vector2(440f, 52f), new Vector2(0f, 22f));
        var panel = canvas.gameObject.AddComponent(new KeysPanel
        {
            menu = menu,
            panel = dim.gameObject,
            slots = new Button?[actions.Length, KeyBindings.Slots],
            captions = new Text?[actions.Length, KeyBindings.Slots],
        });
        for (int i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            float y = 88f + i * RowHeight;
            var row = Box("Row" + action, card, CardLight, 14f).At(new Vector2(0.5f, 0f), new Vector2(460f, RowHeight - 8f), new Vector2(0f, y)).transform;
            Label("Caption", row, KeyBindings.Name(action), 22, Color.White, TextAnchor.Left).At(new Vector2(0f, 0.5f), new Vector2(170f, 36f), new Vector2(16f, 0f));
            for (int s = 0; s < KeyBindings.Slots; s++)
            {
                // The callback needs its own copy, since a for loop shares one s and a later click
                // would see its final value.
                int slot = s;
                var button = TextButton("Key" + s, row, "", () => panel.Wait(action, slot), Card, 22)
                    .At(new Vector2(1f, 0.5f), new Vector2(124f, 40f), new Vector2(-8f - (KeyBindings.Slots - 1 - s) * 136f, 0f));
                // The first index is the action's position in Enum.GetValues, not its numeric
                // value.
                panel.slots[i, s] = button;
                panel.captions[i, s] = button.GetComponentInChildren<Text>();
            }
        }
        panel.message = Label("Message", card, KeysPanel.AskText, 20, Muted)
            .At(new Vector2(0.5f, 1f), new Vector2(460f, 44f), new Vector2(0f, -104f));
        TextButton("Defaults", card, "Defaults", panel.ResetToDefaults, CardLight, 26).At(new Vector2(0.5f, 1f), new Vector2(200f, 64f), new Vector2(-110f, -22f));
        panel.backButton = TextButton("Back", card, "Back", panel.Close, Accent, 28).At(new Vector2(0.5f, 1f), new Vector2(200f, 64f), new Vector2(110f, -22f));
        Keys(dim.gameObject, panel.Close, panel.slots[0, 0], panel.backButton);
        dim.gameObject.SetActive(false);
        menu.keysPanel = panel;
        return panel;
    }
}
