using Velquin.Engine;
using Velquin.Game.Config;

namespace Velquin.Game.Menu;

/// <summary>
/// The settings screen, over the song list or the pause menu: one row per setting with a
/// smaller and a larger control around its value; every change is kept at once. Up and Down move
/// between rows, Left/Right change the value of the row with the focus, Tab goes through the
/// controls, Enter presses, Back (Esc, the pad's B) or the Back button closes it.
/// </summary>
public sealed class SettingsPanel : Component
{
    public MenuController menu = null!;
    public GameObject panel = null!;

    /// <summary>Per setting (in <see cref="PlayerSettings.All"/> order): its value's text and its two controls.</summary>
    public Text?[] values = Array.Empty<Text?>();
    public Button?[] lower = Array.Empty<Button?>();
    public Button?[] higher = Array.Empty<Button?>();
    public Button? backButton;
    public Button? calibrateButton;

    private int shownVersion = -1;

    public bool isOpen => panel.activeSelf;

    /// <summary>Open: the run behind it reads no input.</summary>
    public bool HoldsInput => panel.activeSelf;

    public void Open()
    {
        panel.SetActive(true);
        Refresh();
        menu.eventSystem?.SetFocus(higher.Length > 0 ? higher[0] : backButton);
    }

    public void Close()
    {
        if (!panel.activeSelf) return;
        panel.SetActive(false);
        var pause = menu.pauseMenu;
        if (pause != null && pause.isOpen) menu.eventSystem?.SetFocus(pause.resumeButton);
    }

    public void Change(Setting setting, int direction)
    {
        menu.Settings.Step(setting, direction);
        Refresh();
    }

    protected override void Update()
    {
        if (!panel.activeSelf) return;
        if (menu.Settings.version != shownVersion) Refresh();
    }

    /// <summary>Left/Right on a row with the focus step its value (the focus goes to the control pressed).</summary>
    public bool OnAction(InputAction action)
    {
        if (action is not (InputAction.Left or InputAction.Right)) return false;
        var es = menu.eventSystem;
        if (es == null) return false;
        for (int i = 0; i < values.Length; i++)
        {
            if (!ReferenceEquals(es.focused, lower[i]) && !ReferenceEquals(es.focused, higher[i])) continue;
            int dir = action == InputAction.Right ? 1 : -1;
            Change((Setting)i, dir);
            es.SetFocus(dir > 0 ? higher[i] : lower[i]);
            return true;
        }
        return false;
    }

    private void Refresh()
    {
        var settings = menu.Settings;
        shownVersion = settings.version;
        for (int i = 0; i < values.Length; i++)
            if (values[i] is { } text) text.text = settings.Show((Setting)i);
    }
}
