using Velquin.Engine;
using Velquin.Game.Gameplay;

namespace Velquin.Game.Menu;

/// <summary>
/// The pause menu of a run. Pause (Esc, P, the pad's Start), a Back no panel took, or the window
/// losing the focus, freezes a playing ball (the freeze of a touch the system cancels, so the
/// beat is kept exactly) and shows Resume, Restart, Settings and Song list. Resume closes the
/// menu and leaves the ball frozen until the next new touch or key thaws it (the click on Resume
/// is not that touch); Back or Pause on the open menu is Resume.
/// </summary>
public sealed class PauseMenu : Component
{
    public MenuController menu = null!;
    public GameObject panel = null!;
    public Button? resumeButton;

    public bool isOpen => panel.activeSelf;

    /// <summary>Open: the ball reads no touch and no key.</summary>
    public bool HoldsInput => panel.activeSelf;

    private bool inRun
    {
        get
        {
            var gc = menu.gameplayScript;
            return gc != null && gc.state != STATE.GAMEOVER && !menu.gameOverShown
                && menu.rootSongList is not { activeSelf: true } && gc.ballScript != null;
        }
    }

    protected override void Update()
    {
        if (!inRun)
        {
            if (panel.activeSelf) panel.SetActive(false);
            return;
        }
    }

    // After every Update: a Back the top panel took (the settings' close, the menu's own Resume)
    // is gone by now, so one press does one thing.
    protected override void LateUpdate()
    {
        if (!inRun || menu.RunInputHeld && !panel.activeSelf) return;
        var actions = world!.UiInput.Actions;
        bool pause = actions.Pressed(InputAction.Pause);
        if (!pause && !(actions.Pressed(InputAction.Back) && !panel.activeSelf)) return;
        actions.Consume();
        if (panel.activeSelf) Resume();
        else Open();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && inRun && !panel.activeSelf) Open();
    }

    /// <summary>Freezes a playing ball and shows the menu.</summary>
    public void Open()
    {
        var gc = menu.gameplayScript;
        if (gc == null) return;
        // A watched replay goes on under the menu: frozen, it would no longer be its recorded run.
        if (gc.state == STATE.PLAYING && !menu.watching) gc.ballScript.pause();
        // The banner says how to go on once the menu is gone; under the menu it would only show dimmed.
        gc.pauseScreen?.gameObject.SetActive(false);
        panel.SetActive(true);
        menu.eventSystem?.SetFocus(resumeButton);
    }

    /// <summary>The menu goes; the frozen ball waits for the next new touch or key.</summary>
    public void Resume()
    {
        Close();
        var gc = menu.gameplayScript;
        if (gc?.ballScript is { isPause: true }) gc.pauseScreen?.gameObject.SetActive(true);
        gc?.ballScript?.WaitForNewPress();
    }

    public void Restart()
    {
        Close();
        DropFreeze();
        menu.gameplayScript?.pauseScreen?.gameObject.SetActive(false);
        menu.ReloadGame();
    }

    public void OpenSettings() => menu.settingsPanel?.Open();

    public void BackToSongList()
    {
        Close();
        DropFreeze();
        menu.backToHome();
    }

    private void Close()
    {
        if (!panel.activeSelf) return;
        panel.SetActive(false);
    }

    /// <summary>A run left from the pause starts afresh: the frozen flight is forgotten, not thawed.</summary>
    private void DropFreeze()
    {
        var ball = menu.gameplayScript?.ballScript;
        if (ball == null) return;
        ball.freezeObj = null;
        ball.isPause = false;
    }
}
