using Velquin.Engine;

namespace Velquin.Game.Menu;

/// <summary>Fills the song list when it first shows: the catalogue's rows, then the player's own songs, from the top.</summary>
public sealed class SongListStarter : Component
{
    protected override void Start()
    {
        var list = GetComponent<ScrollList>();
        var menu = GetComponentInParent<MenuController>();
        if (list == null || menu == null) return;
        list.totalCount = menu.totalLevels;
        list.RefillCells(0);
    }
}
