using Velquin.Engine;

namespace Velquin.Game.Menu;

/// <summary>
/// "Add a song": a panel over the song list that walks the player's folders and imports the
/// audio file chosen. It starts in the folder last shown (kept in the preference store), else the
/// music folder, else home; it lists sub-folders and MP3, OGG and WAV files (<see cref="AudioFolder"/>)
/// on a recycling list. A click or Enter on a folder opens it, on a file imports it (as a dropped
/// file is) and closes the panel; Up (or Backspace) goes to the folder above; Cancel or Back (Esc) closes
/// it. A folder that cannot be read shows one line in the panel and an empty list.
/// </summary>
public sealed class SongFileChooser : Component
{
    /// <summary>The preference key of the folder the chooser showed last.</summary>
    public const string FolderKey = "addSong.folder";

    public const string EmptyText = "No folders or MP3, OGG or WAV files here";

    public MenuController menu = null!;
    public GameObject panel = null!;
    public ScrollList? list;
    public Text? folderText;
    public Text? messageText;

    /// <summary>The message line's colours: a folder that cannot be read, and one with nothing to show.</summary>
    public Color errorColor = new(1f, 0.82f, 0.25f, 1f);
    public Color emptyColor = new(0.62f, 0.65f, 0.74f, 1f);
    public Button? upButton;
    public Button? cancelButton;

    /// <summary>Where the chooser opens when no folder is remembered (or it is gone); the music or home folder.</summary>
    public Func<string> defaultFolder = AudioFolder.DefaultFolder;

    /// <summary>The folder shown.</summary>
    public string folder { get; private set; } = "";

    /// <summary>The entries of the folder shown, in list order.</summary>
    public List<FolderEntry> entries { get; private set; } = new();

    public bool isOpen => panel.activeSelf;

    /// <summary>Open: Back and the keys are its own.</summary>
    public bool HoldsInput => panel.activeSelf;

    public void Open()
    {
        if (menu.importFile == null)
        {
            menu.showErrorMsgBox("Songs can be added only when the game has a data folder");
            return;
        }
        panel.SetActive(true);
        string remembered = Prefs.Current.GetString(FolderKey);
        Show(remembered.Length > 0 && Directory.Exists(remembered) ? remembered : defaultFolder());
        menu.eventSystem?.SetFocus(null);
    }

    public void Close()
    {
        if (!panel.activeSelf) return;
        panel.SetActive(false);
    }

    /// <summary>Shows <paramref name="path"/>'s entries; a folder that cannot be read shows its one-line reason.</summary>
    public void Show(string path)
    {
        folder = path;
        string? message = null;
        try
        {
            entries = AudioFolder.List(path);
            if (entries.Count == 0) message = EmptyText;
            Prefs.Current.SetString(FolderKey, path);
        }
        catch (Exception e) when (AudioFolder.IsReadError(e))
        {
            entries = new List<FolderEntry>();
            message = AudioFolder.ReadErrorText(e);
            Log.Info($"The song chooser cannot list {path}: {AudioFolder.OneLine(e.Message)}");
        }
        if (folderText != null) folderText.text = Shortened(path);
        if (messageText != null)
        {
            messageText.text = message ?? "";
            messageText.color = ReferenceEquals(message, EmptyText) ? emptyColor : errorColor;
            messageText.gameObject.SetActive(message != null);
        }
        if (upButton != null) upButton.interactable = AudioFolder.Parent(path) != null;
        if (list != null)
        {
            list.totalCount = entries.Count;
            list.selectedIndex = -1;
            list.RefillCells(0);
            if (entries.Count > 0) list.Select(0);
        }
    }

    /// <summary>The folder above, its entry of the folder left chosen.</summary>
    public void Up()
    {
        string? parent = AudioFolder.Parent(folder);
        if (parent == null) return;
        string left = Path.TrimEndingDirectorySeparator(folder);
        Show(parent);
        int at = entries.FindIndex(e => e.isFolder && string.Equals(Path.TrimEndingDirectorySeparator(e.path), left, StringComparison.Ordinal));
        if (at >= 0) list?.Select(at);
    }

    /// <summary>Opens entry <paramref name="index"/>: a folder is shown, a file is imported and the panel closes.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= entries.Count) return;
        var entry = entries[index];
        if (entry.isFolder)
        {
            Show(entry.path);
            return;
        }
        Close();
        menu.importSong(entry.path);
    }

    protected override void Update()
    {
        if (!panel.activeSelf) return;
        var keys = world!.UiInput;
        if (keys.GetKeyDown(Key.Backspace)) Up();
    }

    /// <summary>A long path keeps its end, where the folder's own name is.</summary>
    private static string Shortened(string path) => path.Length <= 52 ? path : "\u2026" + path[^51..];
}
