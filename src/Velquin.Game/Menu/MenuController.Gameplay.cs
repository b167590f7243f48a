using System.Globalization;
using Velquin.Engine;
using Velquin.Game.Content;
using Velquin.Game.Gameplay;
using Velquin.Game.Music;
using Velquin.Game.Song;

namespace Velquin.Game.Menu;

public sealed partial class MenuController
{
    /// <summary>The gameplay template and the parent it is made under; set by the scene.</summary>
    public GameObject? gamePrefab;
    public Transform? rootGameplay;

    public MusicGameController? musicGameController;
    public SongDataModel? selectedSong;
    public int selectedIndex;
    public GameObject? gameplayObj;
    public GameplayController? gameplayScript;

    /// <summary>Why the last song could not be prepared; none while all is well.</summary>
    public string? loadFailure;

    /// <summary>A song's bytes are on their way (from the start of a download to its success).</summary>
    public bool isDownloading;

    /// <summary>Shown from the moment a song's bytes are in until its run shows: the music's warm-up.</summary>
    public GameObject? warmUp;

    public const string WarmUpText = "Loading…";

    // Counts the song downloads asked for: a download's callbacks speak only while theirs is the latest.
    private int downloadGeneration;

    /// <summary>
    /// Prepares a chosen song: stops the preview, shows the download panel, brings the song onto
    /// the machine and loads its music; the gameplay is attached once the music stands ready.
    /// </summary>
    public void play(SongDataModel model, int idx)
    {
        endPractice();
        prepareSong(model, idx);
    }

    private void prepareSong(SongDataModel model, int idx)
    {
        selectedSong = model;
        selectedIndex = idx;
        if (gameServices != null) gameServices.currentLeaderboardId = model.leaderBoardId;
        songTrailerController?.Reset();
        download(model);
    }

    /// <summary>Tries the selected song again (the download panel's retry).</summary>
    public void redownloadData()
    {
        if (selectedSong != null) download(selectedSong);
    }

    private void download(SongDataModel model)
    {
        loadFailure = null;
        musicGameController ??= GetComponent<MusicGameController>();
        downloadHelper ??= GetComponent<DownloadHelper>();
        if (downloadHelper == null)
        {
            loadFailure = "the game has no download service";
            return;
        }
        // Only the song asked for last may start: an earlier download still under way is abandoned.
        downloadHelper.abandonSongDownloads();
        int mine = ++downloadGeneration;
        downloadHelper.doDownload(model,
            () => { if (mine == downloadGeneration) onDownloadStart(); },
            p => { if (mine == downloadGeneration) onDownloadProgress(p); },
            failed => { if (mine == downloadGeneration) onDownloadFailed(failed); },
            song => onDownloadSuccess(song, mine));
    }

    private void onDownloadStart()
    {
        isDownloading = true;
        if (panelFail != null && panelFail.activeSelf) panelFail.SetActive(false);
        loading?.SetActive(true);
        if (loadingTitle != null) loadingTitle.text = selectedSong?.name ?? "";
        if (progressText != null) progressText.text = "0%";
        if (progress != null) progress.fillAmount = 0f;
    }

    private void onDownloadProgress(float p)
    {
        if (progressText != null) progressText.text = ((int)(p * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        if (progress != null) progress.fillAmount = p;
    }

    private void onDownloadFailed(bool isFailed)
    {
        if (!isFailed) return;
        loadFailure ??= "the song could not be downloaded";
        if (failText != null) failText.text = DownloadFailedText;
        panelFail?.SetActive(true);
        eventSystem?.SetFocus(retryButton);
    }

    private void onDownloadSuccess(SongDataModel song, int generation)
    {
        // A completion is applied only to the song still wanted, and never while a run is going on.
        if (generation != downloadGeneration || !ReferenceEquals(song, selectedSong) || gameplayObj != null)
        {
            Log.Info($"The download of \"{song.name}\" ended after it was no longer wanted; the song is not started");
            return;
        }
        loadFailure = null;
        isDownloading = false;
        if (progressText != null) progressText.text = "100%";
        if (progress != null) progress.fillAmount = 1f;
        // The download is done: its panel closes, and the warm-up says the song is on its way.
        loading?.SetActive(false);
        warmUp?.SetActive(true);
        googleAnalytics?.logSongTitle(song.name);
        musicGameController!.Setup(song, () =>
        {
            warmUp?.SetActive(false);
            if (gameplayObj != null || generation != downloadGeneration) return;
            loading?.SetActive(false);
            rootSongList?.SetActive(false);
            rootGameOver?.SetActive(false);
            attachGameplayPrefab(song);
        }, reason => onSongUnplayable(song, reason));
    }

    /// <summary>
    /// A downloaded copy that cannot be opened would fail the same way on every try: it is
    /// removed, and the download panel offers to fetch it again.
    /// </summary>
    private void onSongUnplayable(SongDataModel song, string reason)
    {
        warmUp?.SetActive(false);
        loadFailure = reason;
        if (song.isLocal || SongLibrary.IsLibrarySong(song))
        {
            loading?.SetActive(false);
            showErrorMsgBox($"\"{song.name}\" cannot be played: {reason}");
            return;
        }
        downloadHelper?.forgetCached(song);
        if (failText != null) failText.text = DamagedSongText;
        loading?.SetActive(true);
        panelFail?.SetActive(true);
    }

    public void attachGameplayPrefab(SongDataModel songInfo)
    {
        gameplayObj = world!.Instantiate(gamePrefab!, rootGameplay);
        gameplayObj.transform.SetParent(rootGameplay);
        gameplayScript = gameplayObj.GetComponent<GameplayController>();
        gameplayScript!.initSong(musicGameController!, songInfo);
    }

    public void detachGameplayPrefab()
    {
        if (rootGameplay != null)
            while (rootGameplay.childCount > 0) rootGameplay.GetChild(0).SetParent(null);
        if (gameplayObj != null)
        {
            world!.Destroy(gameplayObj);
            gameplayObj = null;
            gameplayScript = null;
        }
    }

    /// <summary>The result screen's way home: the music unloaded, the list refreshed, the gameplay gone.</summary>
    public void backToHome()
    {
        endPractice();
        musicGameController?.resetMusic();
        musicGameController?.UnloadSoundFile();
        rootSongList?.SetActive(true);
        updateTextDiamond();
        refreshRow();
        detachGameplayPrefab();
        rootGameOver?.SetActive(false);
        scorePanel?.SetActive(true);
        gameOverShown = false;
        if (adsHelper != null && !adsHelper.isRewardVideoLoaded()) adsHelper.requestRewardVideo();
        googleAnalytics?.logMenuScreen();
    }

    /// <summary>The result screen's play again: the same song from its start on the same gameplay.</summary>
    public void ReloadGame()
    {
        rootGameOver?.SetActive(false);
        scorePanel?.SetActive(true);
        gameOverShown = false;
        soundHelper?.Stop();
        gameplayScript?.reload();
    }
}
