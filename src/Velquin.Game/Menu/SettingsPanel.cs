using Velquin.Engine;
using Velquin.Game.Config;

namespace Velquin.Game.Menu;

/// <summary>
/// The settings screen, over the song list or the pause menu: one row per setting with a
/// smaller and a larger control around its value; every change is kept at once. Up and Down move
/// between rows, Left/Right and Tab between controls, Enter presses, Esc or Back closes it.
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

    private long closedAtFrame = -1;
    private int shownVersion = -1;

    public bool isOpen => panel.activeSelf;

    /// <summary>Open, or closed in this very frame (its Esc is not the song list's nor the pause menu's).</summary>
    public bool HoldsInput => panel.activeSelf || closedAtFrame == Time.frameCount;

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
        closedAtFrame = Time.frameCount;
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
        if (menu.calibrationPanel?.HoldsInput == true) return;
        var keys = world!.UiInput;
        if (keys.GetKeyDown(Key.Escape))
        {
            Close();
            return;
        }
        if (keys.GetKeyDown(Key.Down)) MoveRow(1);
        else if (keys.GetKeyDown(Key.Up)) MoveRow(-1);
        if (menu.Settings.version != shownVersion) Refresh();
    }

    private void MoveRow(int delta)
    {
        var es = menu.eventSystem;
        if (es == null) return;
        int row = -1;
        bool high = true;
        for (int i = 0; i < values.Length; i++)
        {
            if (ReferenceEquals(es.focused, lower[i])) { row = i; high = false; }
            else if (ReferenceEquals(es.focused, higher[i])) row = i;
        }
        if (ReferenceEquals(es.focused, backButton) || ReferenceEquals(es.focused, calibrateButton)) row = values.Length;
        int next = Math.Clamp((row < 0 ? -1 : row) + delta, 0, values.Length);
        es.SetFocus(next == values.Length ? backButton : high ? higher[next] : lower[next]);
    }

    private void Refresh()
    {
        var settings = menu.Settings;
        shownVersion = settings.version;
        for (int i = 0; i < values.Length; i++)
            if (values[i] is { } text) text.text = settings.Show((Setting)i);
    }
}
