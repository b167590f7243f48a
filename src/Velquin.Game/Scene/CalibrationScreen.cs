using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Menu;
using static Velquin.Game.Scene.UiBuilder;

namespace Velquin.Game.Scene;

/// <summary>The tap-along screen that finds the audio offset; opened from the settings screen, above it.</summary>
public static class CalibrationScreen
{
    public static CalibrationPanel Build(MenuController menu, Transform canvas)
    {
        var dim = Box("Calibration", canvas, Dim).Backdrop();
        dim.gameObject.AddComponent<ModalPanel>();
        var card = Box("Card", dim.transform, Card, 28f).At(new Vector2(0.5f, 0.5f), new Vector2(480f, 450f)).transform;
        Label("Title", card, "Audio offset", 36, Color.White).At(new Vector2(0.5f, 0f), new Vector2(440f, 52f), new Vector2(0f, 24f));
        var status = Label("Status", card, CalibrationPanel.AskText, 24, Muted).At(new Vector2(0.5f, 0f), new Vector2(420f, 60f), new Vector2(0f, 90f));
        // A light for each beat of the bar, lit as its click sounds, and the count of the taps.
        var lights = new Image[4];
        for (int i = 0; i < lights.Length; i++)
            lights[i] = Box("Beat" + i, card, CalibrationPanel.LightOff, 14f).At(new Vector2(0.5f, 0f), new Vector2(28f, 28f), new Vector2((i - 1.5f) * 56f, 170f));
        var taps = Label("Taps", card, CalibrationPanel.TapCountText(0, 0), 22, Color.White).At(new Vector2(0.5f, 0f), new Vector2(420f, 32f), new Vector2(0f, 214f));
        var result = Label("Result", card, "", 28, Gold).At(new Vector2(0.5f, 0f), new Vector2(420f, 50f), new Vector2(0f, 262f));
        var panel = canvas.gameObject.AddComponent(new CalibrationPanel
        {
            menu = menu,
            panel = dim.gameObject,
            source = dim.gameObject.AddComponent<AudioSource>(),
            status = status,
            result = result,
            beatLights = lights,
            tapCount = taps,
        });
        TextButton("Start", card, "Start", panel.Begin, Accent, 26).At(new Vector2(0.5f, 1f), new Vector2(180f, 60f), new Vector2(-100f, -24f));
        TextButton("Close", card, "Close", panel.Close, CardLight, 26).At(new Vector2(0.5f, 1f), new Vector2(180f, 60f), new Vector2(100f, -24f));
        // No button takes the focus: Space is the tap here.
        Keys(dim.gameObject, panel.Close);
        dim.gameObject.SetActive(false);
        menu.calibrationPanel = panel;
        return panel;
    }
}
