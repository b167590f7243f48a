using Velquin.Engine;
using Velquin.Game.Content;
using Velquin.Game.Music;
using Velquin.Game.Services;
using Velquin.Game.Song;

namespace Velquin.Game.Menu;

/// <summary>
/// The root component of the scene. At creation it builds the song catalogue (merging saved
/// progress), finds the preference store beside it and runs the version check; it switches the
/// screens (song list, ball chooser, download panel, play, result), prepares a chosen song and
/// attaches the gameplay for it.
/// </summary>
public sealed partial class MenuController : Component
{
    /// <summary>Base address of the content server the catalogue's addresses point at; set by the scene.</summary>
    public string contentBaseUrl = SongCatalogue.DefaultContentBaseUrl;

    public List<SongDataModel> songs = new();
    public int totalLevels;
    public GameConfig? gameConfig;
    public DownloadHelper? downloadHelper;

    // Scene references: the screens and the widgets the menu writes into.
    public SongTrailerController? songTrailerController;
    public GameObject? rootSongList;
    public GameObject? songlistPanel;
    public GameObject? rootBallList;
    public GameObject? rootGameOver;
    public GameObject? scorePanel;
    public GameObject? loading;

    /// <summary>The title of the song being prepared, on the download panel.</summary>
    public Text? loadingTitle;
    public Image? progress;
    public Text? progressText;
    public GameObject? panelFail;

    /// <summary>Says why the download panel failed: a download that stalled, or a stored song that was damaged.</summary>
    public Text? failText;
    public GameObject? loadingScreen;
    public GameObject? msgBox;

    /// <summary>The error box's text.</summary>
    public Text? msgText;

    /// <summary>The dialog that lists what is new in this version.</summary>
    public GameObject? dialogChangelog;
    public Text? textDiamonds;
    public ScrollList? scrollRect;
    public EventSystem? eventSystem;

    /// <summary>What <see cref="refreshRow"/> does when there is no list (tests without screens).</summary>
    public Action? onRefreshRows;

    public const string DownloadFailedText = "Download stopped. Check the connection and try again.";
    public const string DamagedSongText = "The stored copy of this song was damaged and has been removed. Download it again?";

    protected override void Awake()
    {
        songs = SongCatalogue.Build(contentBaseUrl);
        appendLibrary();
        gameConfig = GetComponent<GameConfig>();
        initVersionCode();
    }

    protected override void Start()
    {
        musicGameController = GetComponent<MusicGameController>();
        downloadHelper ??= GetComponent<DownloadHelper>();
        updateTextDiamond();
        setupAds();
        world!.UiInput.Actions.bindings = Bindings;
    }

    protected override void Update()
    {
        takeImportResult();
        takeDroppedFiles();
    }

    /// <summary>The dialog that asks before the game closes ("Quit Velquin?").</summary>
    public GameObject? quitDialog;

    public const string QuitText = "Quit Velquin?";

    /// <summary>The download panel's Retry, which takes the focus when a download fails.</summary>
    public Button? retryButton;

    // After every Update: a Back that a panel took is gone. What is left is the screen's own:
    // the ball chooser goes back to the list, the song list asks before the game closes.
    protected override void LateUpdate()
    {
        var actions = world!.UiInput.Actions;
        if (!actions.Pressed(InputAction.Back) || gameplayObj != null) return;
        if (eventSystem?.Tree.TopModal != null) return;
        if (rootBallList != null && rootBallList.activeSelf)
        {
            actions.Consume();
            close();
            return;
        }
        if (rootSongList != null && rootSongList.activeSelf)
        {
            actions.Consume();
            askQuit();
        }
    }

    /// <summary>Asks "Quit Velquin?": Quit (Enter) closes the game, Stay (Esc) goes back to the list.</summary>
    public void askQuit()
    {
        if (quitDialog == null) world!.Quit();
        else quitDialog.SetActive(true);
    }

    public void stayInGame() => quitDialog?.SetActive(false);

    /// <summary>The dialog that asks before what cannot be undone (spending diamonds, deleting a song).</summary>
    public GameObject? confirmDialog;
    public Text? confirmText;
    public Text? confirmYesCaption;
    private Action? onConfirmed;

    /// <summary>
    /// Asks <paramref name="question"/> with <paramref name="yes"/> (focused: Enter presses it) and
    /// Cancel (Esc); <paramref name="onYes"/> runs only on yes. Without the dialog it runs at once.
    /// </summary>
    public void askConfirm(string question, string yes, Action onYes)
    {
        if (confirmDialog == null)
        {
            onYes();
            return;
        }
        onConfirmed = onYes;
        if (confirmText != null) confirmText.text = question;
        if (confirmYesCaption != null) confirmYesCaption.text = yes;
        confirmDialog.SetActive(true);
    }

    public void confirmYes()
    {
        var act = onConfirmed;
        confirmCancel();
        act?.Invoke();
    }

    public void confirmCancel()
    {
        onConfirmed = null;
        confirmDialog?.SetActive(false);
    }

    /// <summary>"diamond" or "diamonds" after a number.</summary>
    public static string Diamonds(int n) => n == 1 ? "1 diamond" : n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " diamonds";

    public void quitGame() => world!.Quit();

    /// <summary>
    /// A fresh install with the starting diamonds also sets the trailer flag; a start with a newer
    /// installed version than the stored one shows the changelog. Either way the installed code is stored.
    /// </summary>
    public void initVersionCode()
    {
        if (gameConfig == null)
        {
            Log.Warn("The menu finds no GameConfig on its object; the version check is skipped");
            return;
        }
        int stored = gameConfig.getVersionCode();
        if (stored == -1)
        {
            if (gameConfig.GetTotalDiamonds() == GameConfig.DefaultDiamonds) gameConfig.toggleHidePlayTrailer();
            gameConfig.setVersionCode(AndroidUtils.GetVersionCode());
            return;
        }
        int installed = AndroidUtils.GetVersionCode();
        if (stored < installed)
        {
            gameConfig.setVersionCode(installed);
            dialogChangelog?.SetActive(true);
        }
    }

    public void open()
    {
        rootBallList?.SetActive(true);
        songlistPanel?.SetActive(false);
    }

    public void close()
    {
        rootBallList?.SetActive(false);
        songlistPanel?.SetActive(true);
    }

    /// <summary>
    /// The download panel's Close: the panel goes, and a song download still under way is
    /// abandoned, so it neither finishes later nor starts its song.
    /// </summary>
    public void closeLoading()
    {
        loading?.SetActive(false);
        if (!isDownloading) return;
        isDownloading = false;
        downloadGeneration++;
        downloadHelper?.abandonSongDownloads();
    }

    public void hideLoadingScreen() => loadingScreen?.SetActive(false);

    public void showLoadingScreen() => loadingScreen?.SetActive(true);

    public void hideErrorMsgBox() => msgBox?.SetActive(false);

    public void hideChangelog() => dialogChangelog?.SetActive(false);

    /// <summary>Shows the error box with <paramref name="message"/>.</summary>
    public void showErrorMsgBox(string message)
    {
        if (msgText != null) msgText.text = message;
        msgBox?.SetActive(true);
    }

    public void updateTextDiamond()
    {
        if (textDiamonds != null && gameConfig != null) textDiamonds.SetNumber(gameConfig.GetTotalDiamonds());
    }

    public SongDataModel GetSong(int idx) => songs[idx];

    /// <summary>Asks the song list to rebind its visible rows (new best scores, preview icons).</summary>
    public void refreshRow()
    {
        scrollRect?.RefreshCells();
        onRefreshRows?.Invoke();
    }

    public bool canUnlockSong(SongDataModel songInfo) =>
        gameConfig != null && gameConfig.GetTotalDiamonds() >= songInfo.pointUnlock;

    /// <summary>Spends the song's price, unlocks it for good and refreshes the diamond label.</summary>
    public void unlockAndUpdateData(SongDataModel data, int index)
    {
        gameConfig!.SetTotalDiamonds(-data.pointUnlock);
        updateTextDiamond();
        data.isLock = false;
        GameConfig.saveSongData(data);
        songs[index] = data;
    }

    /// <summary>The list's drag threshold: half a centimetre on this screen.</summary>
    public void SetDragThreshold() => eventSystem?.SetDragThreshold(Screen.dpi);
}
