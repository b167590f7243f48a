/*
 * Builds the dialog that picks a song file from the disk and the song list's footer that opens it.
 * Build creates the widgets, gives them to a SongFileChooser component and then binds the buttons
 * to its methods, since they need the component to exist. BuildCell supplies the template for the
 * scrolling list, and BuildFooter shortens the song list to make room for the footer. The footer's
 * notice, spinner and idle icon are handed to the menu, which holds them for reporting an import.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Menu;
using static Velquin.Game.Scene.UiBuilder;

namespace Velquin.Game.Scene;

/// <summary>
/// "Add a song": the footer of the song list (the control that opens the chooser and the line
/// that tells of an import under way) and the chooser's dialog with its folder, its entries on a
/// recycling list, the line for a folder that cannot be read, and Up and Cancel.
/// </summary>
public static class SongFileChooserScreen
{
    /// <summary>
    /// Both the height of the footer and the amount taken off the song list, so the two always fit
    /// together.
    /// </summary>
    public const float FooterHeight = 84f;
    /// <summary>
    /// Used for the template's own height and for the list's cellHeight; the two must agree or rows
    /// would overlap or drift apart.
    /// </summary>
    public const float CellHeight = 60f;

    public static SongFileChooser Build(MenuController menu, Transform canvas)
    {
        var dim = Box("AddSongDialog", canvas, Dim).Backdrop();
        dim.gameObject.AddComponent<ModalPanel>();
        var card = Box("Card", dim.transform, Card, 28f).At(new Vector2(0.5f, 0.5f), new Vector2(500f, 780f)).transform;
        Label("Title", card, MenuController.AddSongText, 34, Color.White).At(new Vector2(0.5f, 0f), new Vector2(440f, 52f), new Vector2(0f, 22f));
        // The path box (a click types a folder or file into it) and the Home and Music shortcuts.
        var pathBox = Box("PathBox", card, Background, 14f).At(new Vector2(0f, 0f), new Vector2(300f, 44f), new Vector2(16f, 84f));
        var path = Label("Path", pathBox.transform, "", 18, Muted, TextAnchor.Left).Fill(10f);
        // Home and Music start with empty actions because the chooser needs these buttons when it
        // is made, and their real actions are methods of the chooser. They are bound further down.
        var home = TextButton("Home", card, "Home", () => { }, CardLight, 20).At(new Vector2(0f, 0f), new Vector2(76f, 44f), new Vector2(326f, 84f));
        var music = TextButton("Music", card, "Music", () => { }, CardLight, 20).At(new Vector2(0f, 0f), new Vector2(76f, 44f), new Vector2(408f, 84f));

        var listRect = Box("Entries", card, Background, 18f).At(new Vector2(0.5f, 0f), new Vector2(468f, 520f), new Vector2(0f, 140f)).Rect();
        var list = listRect.gameObject.AddComponent(new ScrollList { cellTemplate = BuildCell(), cellHeight = CellHeight, spacing = 6f, padding = 8f });
        // The list ends at 140 + 520 = 660, so the message at 668 leaves a gap of 8 under it. It
        // starts hidden, as there is nothing to report yet.
        var message = Label("Message", card, "", 20, Gold).At(new Vector2(0.5f, 0f), new Vector2(452f, 30f), new Vector2(0f, 668f));
        message.gameObject.SetActive(false);

        // Up and Cancel are not set here: they are created with the chooser's methods as their
        // actions, so they can only follow it.
        var chooser = dim.gameObject.AddComponent(new SongFileChooser
        {
            menu = menu,
            panel = dim.gameObject,
            list = list,
            pathText = path,
            modal = dim.gameObject.GetComponent<ModalPanel>(),
            homeButton = home,
            musicButton = music,
            messageText = message,
            errorColor = Gold,
            emptyColor = Muted,
        });
        list.onSubmit = chooser.Choose;
        pathBox.gameObject.AddComponent(new Button { onClick = chooser.EditPath });
        home.onClick = chooser.GoHome;
        music.onClick = chooser.GoToMusic;
        chooser.upButton = TextButton("Up", card, "Up", chooser.Up, CardLight, 26).At(new Vector2(0.5f, 1f), new Vector2(200f, 60f), new Vector2(-110f, -20f));
        chooser.cancelButton = TextButton("Cancel", card, "Cancel", chooser.Close, CardLight, 26).At(new Vector2(0.5f, 1f), new Vector2(200f, 60f), new Vector2(110f, -20f));
        // Cancel and Back both end in Close. No button is named for the focus when the dialog
        // comes up.
        Keys(dim.gameObject, chooser.Close);
        dim.gameObject.SetActive(false);
        menu.songFileChooser = chooser;
        // Comes last because the footer's button opens the chooser made above.
        BuildFooter(menu, chooser);
        return chooser;
    }

    /// <summary>The song list's footer, under the list: the import line on the left, "Add a song" on the right.</summary>
    private static void BuildFooter(MenuController menu, SongFileChooser chooser)
    {
        var panel = menu.songlistPanel?.transform;
        var songs = menu.scrollRect?.GetComponent<RectTransform>();
        // Without the song list there is no place for a footer; the chooser still works, but the
        // menu's import widgets stay unset.
        if (panel == null || songs == null) return;
        // Takes 84 off the height and moves the list up by half of that, 42. For a list with its
        // pivot in the middle the top edge stays put: at a height of 700 it lay 350 above the
        // centre, now 308 above a centre that is 42 higher. Each call takes off another 84, so
        // this must run once per song list.
        songs.sizeDelta = new Vector2(songs.sizeDelta.X, songs.sizeDelta.Y - FooterHeight);
        songs.anchoredPosition = new Vector2(songs.anchoredPosition.X, songs.anchoredPosition.Y - FooterHeight / 2f);

        var footer = Box("Footer", panel, Card).At(new Vector2(0.5f, 1f), new Vector2(0f, FooterHeight), pivot: new Vector2(0.5f, 1f));
        // Spreads the anchors over the panel's whole width, where the width of 0 given above means
        // no difference from the panel. This has to follow At, which places the box by a single
        // anchor point.
        footer.Rect().anchorMin = new Vector2(0f, 1f);
        footer.Rect().anchorMax = new Vector2(1f, 1f);
        var t = footer.transform;
        // Spinner and note icon share one centre, 39 from the left (24 + 15 and 25 + 14), so
        // swapping one for the other does not make the picture jump. The note shows first.
        var spinner = Icon("Working", t, "spinner", Accent).At(new Vector2(0f, 0.5f), new Vector2(30f, 30f), new Vector2(24f, 0f));
        spinner.gameObject.SetActive(false);
        var idle = Icon("Note", t, "note", Muted).At(new Vector2(0f, 0.5f), new Vector2(28f, 28f), new Vector2(25f, 0f));
        var notice = Label("Notice", t, MenuController.AddSongHintText, 20, Muted, TextAnchor.Left).At(new Vector2(0f, 0.5f), new Vector2(250f, 36f), new Vector2(66f, 0f));
        TextButton("AddSong", t, "+  " + MenuController.AddSongText, chooser.Open, Accent, 24).At(new Vector2(1f, 0.5f), new Vector2(196f, 56f), new Vector2(-20f, 0f));
        menu.importNotice = notice;
        menu.importSpinner = spinner.gameObject;
        menu.importIdleIcon = idle.gameObject;
        menu.importHintColor = Muted;
    }

    /// <summary>
    /// Makes the template row for the list, with no parent of its own. The width of -16 is relative
    /// to the list and matches its padding of 8 on both sides.
    /// </summary>
    private static GameObject BuildCell()
    {
        var cell = new GameObject("Entry");
        cell.AddComponent(new RectTransform { sizeDelta = new Vector2(-16f, CellHeight) });
        // Added before the Button, whose click is bound to this row's OnClick.
        var row = cell.AddComponent<SongFileRow>();
        cell.AddComponent(new Image { color = Card, cornerRadius = 14f });
        cell.AddComponent(new Button { onClick = row.OnClick });
        var t = cell.transform;
        // The folder and file icons lie in exactly the same place, so a row reads properly only
        // with one of them showing. SongFileRow receives both, along with the label and the
        // chevron.
        row.folderIcon = Icon("Folder", t, "folder", Gold).At(new Vector2(0f, 0.5f), new Vector2(30f, 30f), new Vector2(16f, 0f));
        row.fileIcon = Icon("File", t, "note", Accent).At(new Vector2(0f, 0.5f), new Vector2(30f, 30f), new Vector2(16f, 0f));
        row.label = Label("Name", t, "", 22, Color.White, TextAnchor.Left).At(new Vector2(0f, 0.5f), new Vector2(340f, 36f), new Vector2(60f, 0f));
        row.chevron = Label("Open", t, ">", 24, Muted).At(new Vector2(1f, 0.5f), new Vector2(30f, 36f), new Vector2(-12f, 0f)).gameObject;
        return cell;
    }
}
