namespace Velquin.Game.Gameplay;

public sealed partial class GameplayController
{
    public const int MAXIMUM_RESUME = 3;
    public static int numDiamondResume = 3;
    public int countNumberResume;

    /// <summary>
    /// The end of the fall effect. Until the continue screen exists, the run ends here and the
    /// menu shows the result.
    /// </summary>
    public void showResumeScreen() => menuController?.showGameOver();
}
