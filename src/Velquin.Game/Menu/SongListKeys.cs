using Velquin.Engine;

namespace Velquin.Game.Menu;

/// <summary>
/// Keys of the chosen row of the song list: Space plays or stops its preview; E (or the pad's Y)
/// opens an own song's "Edit" dialog, or a catalogue song's practice dialog, as the row's control does.
/// </summary>
public sealed class SongListKeys : Component
{
    public ScrollList? list;
    public EventSystem? eventSystem;
    private bool padYHeld;

    protected override void Update()
    {
        var input = world!.UiInput;
        bool padY = input.Actions.Pad.Holds(PadButtons.Y);
        bool padYWent = padY && !padYHeld;
        padYHeld = padY;
        if (list == null || list.selectedIndex < 0) return;
        if (eventSystem != null && !ReferenceEquals(eventSystem.activeList, list)) return;
        bool space = input.GetKeyDown(Key.Space);
        bool edit = padYWent || input.GetKeyDown(Key.E);
        if (!space && !edit) return;
        var row = list.GetCell(list.selectedIndex)?.GetComponent<ScrollIndexCallback>();
        if (row == null) return;
        if (space) row.playTrailer();
        else if (row.script != null && row.script.isLibraryRow(row.index)) row.edit();
        else row.openPractice();
    }
}
