using Velquin.Game.Scene;

namespace Velquin.Game.Autoplay;

/// <summary>The scripted player's answer to a continue offer, given a second after it shows, through the offer's own controls.</summary>
public static class ContinueTaker
{
    /// <summary>How long the scripted player looks at the offer before it answers.</summary>
    public const float ThinkSeconds = 1f;

    public static void Answer(GameScene scene, ContinueChoice choice)
    {
        if (choice == ContinueChoice.Wait) return;
        var view = scene.Menu.countdownView;
        var gc = scene.Menu.gameplayScript;
        if (gc == null || view == null || !view.gameObject.activeSelf || !view.isPause() || view.isDiamondAnimated()) return;
        if (scene.World.Time.time < view.timeAtCountDown + ThinkSeconds) return;
        switch (choice)
        {
            case ContinueChoice.Diamonds: gc.btnResume(); break;
            case ContinueChoice.Video: gc.showVideoAdsToResume(); break;
            case ContinueChoice.No: gc.stopAndHideCountDown(); break;
        }
    }
}
