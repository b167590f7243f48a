using Velquin.Engine;

namespace Velquin.Game.Menu;

public sealed partial class MenuController
{
    /// <summary>The ball skins, by index; set by the scene.</summary>
    public List<Material> ballMats = new();

    public SoundHelper? soundHelper;

    public Material? getSelectedBallsMaterial()
    {
        if (gameConfig == null || ballMats.Count == 0) return null;
        // A stored index outside the skins (a build with more of them, a damaged file) dresses the ball in the first.
        int index = gameConfig.getSelectedBallIndex();
        return index >= 0 && index < ballMats.Count ? ballMats[index] : ballMats[0];
    }

    /// <summary>Every second diamond picked up in play is one for the player to keep.</summary>
    public void receiveGiftDiamond()
    {
        soundHelper?.playSoundDiamond();
        if (practice != null) return;
        if (watching) watchDiamonds++;
        else gameConfig?.SetTotalDiamonds(1);
    }

    public void playSoundDiamond() => soundHelper?.playSoundDiamond();

    public void playSoundReachNewDistance() => soundHelper?.playSoundReachNewDistance();
}
