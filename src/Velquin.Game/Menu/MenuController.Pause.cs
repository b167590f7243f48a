namespace Velquin.Game.Menu;

public sealed partial class MenuController
{
    /// <summary>The pause menu of a run and the settings screen; set by the scene.</summary>
    public PauseMenu? pauseMenu;
    public SettingsPanel? settingsPanel;
    public CalibrationPanel? calibrationPanel;
    public KeysPanel? keysPanel;

    /// <summary>A menu over the run has the player's hands: the ball reads no touch and no key.</summary>
    public bool RunInputHeld => (pauseMenu != null && pauseMenu.HoldsInput) || (settingsPanel != null && settingsPanel.HoldsInput)
        || (calibrationPanel != null && calibrationPanel.HoldsInput) || (songFileChooser != null && songFileChooser.HoldsInput)
        || (keysPanel != null && keysPanel.isOpen);
}
