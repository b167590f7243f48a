using Velquin.Engine;

namespace Velquin.Game.Menu;

/// <summary>One row of the song file chooser: a folder or an audio file, with its icon and name; a press opens it.</summary>
public sealed class SongFileRow : Component, IScrollCell
{
    public SongFileChooser? chooser;
    public Text? label;
    public Image? folderIcon;
    public Image? fileIcon;
    public GameObject? chevron;
    public int index = -1;

    public void ScrollCellIndex(int idx)
    {
        chooser ??= GetComponentInParent<SongFileChooser>();
        if (chooser == null || idx < 0 || idx >= chooser.entries.Count) return;
        index = idx;
        var entry = chooser.entries[idx];
        if (label != null) label.text = entry.name;
        folderIcon?.gameObject.SetActive(entry.isFolder);
        fileIcon?.gameObject.SetActive(!entry.isFolder);
        chevron?.SetActive(entry.isFolder);
    }

    public void OnClick()
    {
        if (chooser == null || index < 0) return;
        chooser.list?.Select(index);
        chooser.Choose(index);
    }
}
