using Velquin.Engine;
using Velquin.Game.Gameplay;

namespace Velquin.Game.Menu;

/// <summary>
/// The pause menu of a run. Esc, or the window losing the focus, freezes a playing ball (the
/// freeze of a touch the system cancels, so the beat is kept exactly) and shows Resume, Restart,
/// Settings and Song list. Resume closes the menu and leaves the ball frozen until the next touch
/// or key thaws it; Esc on the open menu is Resume. On the song list Esc is left to the menu (it quits).
/// </summary>
public sealed class PauseMenu : Component
{
    public MenuController menu = null!;
    public GameObject panel = null!;
    public Button? resumeButton;

    private long closedAtFrame = -1;

    public bool isOpen => panel.activeSelf;

    /// <summary>Open, or closed in this very frame (the press that closed it is not the ball's).</summary>
    public bool HoldsInput => panel.activeSelf || closedAtFrame == Time.frameCount;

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
        if (!world!.UiInput.GetKeyDown(Key.Escape) || (menu.settingsPanel?.HoldsInput ?? false)) return;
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
        if (gc.state == STATE.PLAYING) gc.ballScript.pause();
        panel.SetActive(true);
        menu.eventSystem?.SetFocus(resumeButton);
    }

    /// <summary>The menu goes; the frozen ball waits for the next touch or key.</summary>
    public void Resume() => Close();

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
        closedAtFrame = Time.frameCount;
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
