using Velquin.Engine;

namespace Velquin.Game.Menu;

/// <summary>
/// "Add a song": a panel over the song list that walks the player's folders and imports the
/// audio file chosen. It starts in the folder last shown (kept in the preference store), else the
/// music folder, else home; it lists sub-folders and MP3, OGG, FLAC and WAV files (<see cref="AudioFolder"/>)
/// on a recycling list. A click or Enter on a folder opens it, on a file imports it (as a dropped
/// file is) and closes the panel; Up (or Backspace) goes to the folder above; Cancel or Back (Esc) closes
/// it. A folder that cannot be read shows one line in the panel and an empty list.
/// Typing the first letters of a name chooses the first entry that begins with them (letters
/// typed within a second add up). The path box takes a typed or pasted folder or file: a click on
/// it, Ctrl+L, "/" or "~" begins one (Ctrl+V pastes into it), Enter goes there (a file is
/// imported), Esc leaves the box. Home and Music go to those folders.
/// </summary>
public sealed class SongFileChooser : Component
{
    /// <summary>The preference key of the folder the chooser showed last.</summary>
    public const string FolderKey = "addSong.folder";

    public const string EmptyText = "No folders or MP3, OGG, FLAC or WAV files here";

    public MenuController menu = null!;
    public GameObject panel = null!;
    public ScrollList? list;
    public Text? messageText;

    /// <summary>The message line's colours: a folder that cannot be read, and one with nothing to show.</summary>
    public Color errorColor = new(1f, 0.82f, 0.25f, 1f);
    public Color emptyColor = new(0.62f, 0.65f, 0.74f, 1f);
    public Button? upButton;
    public Button? cancelButton;

    /// <summary>Where the chooser opens when no folder is remembered (or it is gone); the music or home folder.</summary>
    public Func<string> defaultFolder = AudioFolder.DefaultFolder;

    /// <summary>The shortcuts' folders; no music folder leaves its shortcut unusable.</summary>
    public Func<string> homeFolder = AudioFolder.HomeFolder;
    public Func<string?> musicFolder = AudioFolder.MusicFolder;

    /// <summary>Where a paste comes from: the system clipboard.</summary>
    public Func<string?> clipboard = Clipboard.GetText;
    public Button? homeButton;
    public Button? musicButton;

    /// <summary>The path box: its text, and the panel whose keys it takes while it is being typed into.</summary>
    public Text? pathText;
    public ModalPanel? modal;

    /// <summary>What the path box holds while it is being typed into; null when it only shows the folder.</summary>
    public string? typedPath { get; private set; }

    public bool isTypingPath => typedPath != null;

    /// <summary>The letters typed to jump to an entry, and when the last came.</summary>
    public string jumpPrefix { get; private set; } = "";
    private double lastJumpAt = double.NegativeInfinity;

    /// <summary>Letters typed this long after the last one begin a new name.</summary>
    public const double JumpPause = 1.0;

    public const string NoSuchPathText = "No such folder or file";
    public const string NotAudioText = "Not an MP3, OGG, FLAC or WAV file";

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
        StopTyping();
        panel.SetActive(false);
    }

    public void GoHome() => GoTo(homeFolder());

    public void GoToMusic()
    {
        if (musicFolder() is { } music) GoTo(music);
    }

    private void GoTo(string folderPath)
    {
        StopTyping();
        if (folderPath.Length > 0) Show(folderPath);
    }

    /// <summary>The path box's control: begins typing a path, from the folder shown.</summary>
    public void EditPath() => BeginTyping(WithSeparator(folder));

    private void BeginTyping(string start)
    {
        typedPath = start;
        if (modal != null) modal.capturesKeys = true;
        ShowPath();
    }

    private void StopTyping()
    {
        typedPath = null;
        if (modal != null) modal.capturesKeys = false;
        ShowPath();
    }

    /// <summary>Enter in the path box: a folder is shown, an audio file imported; anything else says so and stays.</summary>
    public void SubmitPath()
    {
        if (typedPath == null) return;
        string path = Expand(typedPath.Trim());
        if (Directory.Exists(path))
        {
            StopTyping();
            Show(path);
            return;
        }
        if (File.Exists(path))
        {
            if (!AudioFolder.IsAudioFile(Path.GetFileName(path.AsSpan())))
            {
                ShowMessage(NotAudioText, errorColor);
                return;
            }
            StopTyping();
            Close();
            menu.importSong(path);
            return;
        }
        ShowMessage(NoSuchPathText, errorColor);
    }

    /// <summary>A leading ~ is the home folder.</summary>
    private string Expand(string path)
    {
        if (path == "~") return homeFolder();
        if (path.StartsWith("~/", StringComparison.Ordinal)) return Path.Combine(homeFolder(), path[2..]);
        return path;
    }

    private static string WithSeparator(string path) =>
        path.Length == 0 || Path.EndsInDirectorySeparator(path) ? path : path + Path.DirectorySeparatorChar;

    /// <summary>The first entry whose name begins with the letters typed so far (any case) is chosen.</summary>
    public void Jump(ReadOnlySpan<char> letters, double now)
    {
        if (now - lastJumpAt > JumpPause) jumpPrefix = "";
        lastJumpAt = now;
        jumpPrefix += letters.ToString();
        int at = entries.FindIndex(e => e.name.StartsWith(jumpPrefix, StringComparison.OrdinalIgnoreCase));
        // A letter typed again, with nothing that begins with it twice, goes on to the next such entry.
        if (at < 0 && jumpPrefix.Length > 1 && jumpPrefix.All(c => char.ToLowerInvariant(c) == char.ToLowerInvariant(jumpPrefix[0])))
        {
            var matches = Enumerable.Range(0, entries.Count).Where(i => entries[i].name.StartsWith(jumpPrefix[0].ToString(), StringComparison.OrdinalIgnoreCase)).ToList();
            if (matches.Count > 0) at = matches[(jumpPrefix.Length - 1) % matches.Count];
        }
        if (at >= 0 && list != null)
        {
            menu.eventSystem?.SetFocus(null);
            list.Select(at);
        }
    }

    private void ShowMessage(string message, Color color)
    {
        if (messageText == null) return;
        messageText.text = message;
        messageText.color = color;
        messageText.gameObject.SetActive(true);
    }

    private void ShowPath()
    {
        if (pathText == null) return;
        pathText.text = typedPath != null ? Shortened(typedPath) + "|" : Shortened(folder);
        pathText.color = typedPath != null ? Color.White : emptyColor;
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
        ShowPath();
        jumpPrefix = "";
        if (musicButton != null) musicButton.interactable = musicFolder() != null;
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
        // Held, or tapped with the letter inside one frame (a quick Ctrl+V is down in no frame).
        bool control = keys.GetKey(Key.Control) || keys.GetKeyDown(Key.Control);
        if (typedPath != null)
        {
            TypePath(keys, control);
            return;
        }
        var typed = keys.typed;
        if (control && keys.GetKeyDown(Key.V)) BeginTyping(clipboard()?.Trim() ?? "");
        else if (control && keys.GetKeyDown(Key.L)) EditPath();
        else if (typed.Length > 0 && typed[0] is '/' or '~') BeginTyping(typed.ToString());
        else if (keys.GetKeyDown(Key.Backspace)) Up();
        else if (!control && typed.Length > 0)
        {
            // Space is the list's own key (it chooses the entry); the rest spell a name.
            Span<char> letters = stackalloc char[typed.Length];
            int n = 0;
            foreach (char c in typed)
                if (c != ' ') letters[n++] = c;
            if (n > 0) Jump(letters[..n], Time.timeAsDouble);
        }
    }

    /// <summary>The path box's keys: characters go in, Backspace takes one out, Enter goes there, Esc leaves it.</summary>
    private void TypePath(UiInput keys, bool control)
    {
        var path = typedPath!;
        if (keys.GetKeyDown(Key.Escape))
        {
            StopTyping();
            return;
        }
        if (keys.GetKeyDown(Key.Enter))
        {
            SubmitPath();
            return;
        }
        if (control && keys.GetKeyDown(Key.V)) path += clipboard()?.Trim() ?? "";
        else if (keys.GetKeyDown(Key.Backspace) && path.Length > 0) path = path[..^1];
        else if (!control) path += keys.typed.ToString();
        if (!ReferenceEquals(path, typedPath))
        {
            typedPath = path;
            if (messageText != null && messageText.gameObject.activeSelf && (messageText.text == NoSuchPathText || messageText.text == NotAudioText))
                messageText.gameObject.SetActive(false);
            ShowPath();
        }
    }

    /// <summary>A long path keeps its end, where the folder's own name is.</summary>
    private static string Shortened(string path) => path.Length <= 44 ? path : "\u2026" + path[^43..];
}
