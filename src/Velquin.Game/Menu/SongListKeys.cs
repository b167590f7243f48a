using Velquin.Engine;

namespace Velquin.Game.Menu;

/// <summary>Space plays or stops the preview of the row the keyboard has chosen.</summary>
public sealed class SongListKeys : Component
{
    public ScrollList? list;
    public EventSystem? eventSystem;

    protected override void Update()
    {
        if (list == null || !world!.UiInput.GetKeyDown(Key.Space) || list.selectedIndex < 0) return;
        if (eventSystem != null && !ReferenceEquals(eventSystem.activeList, list)) return;
        list.GetCell(list.selectedIndex)?.GetComponent<ScrollIndexCallback>()?.playTrailer();
    }
}
