using Velquin.Engine;

namespace Velquin.Game.Menu;

/// <summary>One ball skin in the chooser: its number, material, price and whether it is bought and chosen.</summary>
public sealed class BallInfo
{
    public int ballId;
    public Material ballMat;
    public int diamondUnlock;
    public bool isUnlock;
    public bool isSelected;

    /// <summary>The skin's bit in the stored set of bought skins: 2 to the power <see cref="ballId"/>.</summary>
    public int flagUnlock;

    public BallInfo(int ballId, Material ballMat, int diamondUnlock, bool isUnlock, bool isSelected, int flagUnlock)
    {
        this.ballId = ballId;
        this.ballMat = ballMat;
        this.diamondUnlock = diamondUnlock;
        this.isUnlock = isUnlock;
        this.isSelected = isSelected;
        this.flagUnlock = flagUnlock;
    }
}
