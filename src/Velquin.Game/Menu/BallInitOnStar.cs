using Velquin.Engine;

namespace Velquin.Game.Menu;

/// <summary>Fills the skin list: sets its length and binds its cells from the top.</summary>
public sealed class BallInitOnStar : Component
{
    public ScrollList? ls;

    public void initBallList(int count)
    {
        ls ??= GetComponent<ScrollList>();
        if (ls == null) return;
        ls.totalCount = count;
        ls.RefillCells(0);
    }

    public void refreshRow()
    {
        ls ??= GetComponent<ScrollList>();
        ls?.RefreshCells();
    }
}
