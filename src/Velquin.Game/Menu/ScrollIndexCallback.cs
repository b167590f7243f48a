using System.Globalization;
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Content;
using Velquin.Game.Song;

namespace Velquin.Game.Menu;

/// <summary>
/// One row of the song list: number, title, best score, either the lock with its price or the
/// achievement icons, and the preview control with its disc. Everything it shows is worked out
/// again from the song's record and the preview player each time the list binds it.
/// </summary>
public sealed class ScrollIndexCallback : Component, IScrollCell
{
    public SongDataModel? dataModel;
    public MenuController? script;
    public int index = -1;

    public Text? title;
    public Text? score;
    public Text? order;
    public Text? pointUnlock;
    public Transform? lockUI;
    public Transform? unlockUI;
    public Image[] archivements = Array.Empty<Image>();
    public Image? imgPlayStatus;
    public Image? imgPlayStatusGray;
    public GameObject? loadingIndicator;
    public GameObject? loadingIndicatorGray;
    public Image? discUnlock;
    public Image? discLock;
    public Image? mainImgStatus;
    public Image? mainDisc;
    public GameObject? mainLoadingIndicator;

    /// <summary>Shown for a moment when the diamonds are too few for the unlock.</summary>
    public GameObject? shortOfDiamonds;

    /// <summary>The "My songs" tag, on the first of the player's own songs.</summary>
    public GameObject? mySongsHeader;

    /// <summary>The "Edit" control (Adjust beat, Practice, Delete), on the player's own songs only.</summary>
    public GameObject? editControl;

    /// <summary>"Watch best run", on a song whose best run is kept.</summary>
    public GameObject? watchControl;

    public Sprite starDark = new("star", new Color(0.32f, 0.34f, 0.42f, 1f));
    public Sprite starLight = new("star", new Color(1f, 0.82f, 0.25f, 1f));
    public Sprite crownDark = new("crown", new Color(0.32f, 0.34f, 0.42f, 1f));
    public Sprite crownLight = new("crown", new Color(1f, 0.7f, 0.2f, 1f));
    public Sprite playTexture = new("play", Color.White);
    public Sprite pauseTexture = new("pause", Color.White);

    private SongTrailerController? trailer => script?.songTrailerController;

    public void ScrollCellIndex(int idx)
    {
        script ??= GetComponentInParent<MenuController>();
        if (script == null || idx < 0 || idx >= script.songs.Count) return;
        dataModel = script.songs[idx];
        if (title != null) title.text = dataModel.name;
        score?.SetNumber(dataModel.score);
        order?.SetNumber(idx + 1);
        if (dataModel.isLock)
        {
            lockUI?.gameObject.SetActive(true);
            unlockUI?.gameObject.SetActive(false);
            pointUnlock?.SetNumber(dataModel.pointUnlock);
            mainImgStatus = imgPlayStatusGray;
            mainDisc = discLock;
            mainLoadingIndicator = loadingIndicatorGray;
        }
        else
        {
            lockUI?.gameObject.SetActive(false);
            unlockUI?.gameObject.SetActive(true);
            showArchivement(dataModel.archivementReach);
            mainImgStatus = imgPlayStatus;
            mainDisc = discUnlock;
            mainLoadingIndicator = loadingIndicator;
        }
        index = idx;
        shortOfDiamonds?.SetActive(false);
        bool own = script.isLibraryRow(idx);
        editControl?.SetActive(own);
        bool watchable = !dataModel.isLock && script.HasBestRun(dataModel);
        watchControl?.SetActive(watchable);
        // The watch control takes the end of the title's line: a long title is cut short before it.
        if (title != null) title.text = watchable ? ShortTitle(dataModel.name) : dataModel.name;
        mySongsHeader?.SetActive(own && idx == script.catalogueCount);

        var t = trailer;
        if (t != null && t.indexSongPlaying != -1 && t.indexSongPlaying == idx && t.isPlaying)
        {
            if (mainImgStatus != null) pauseTexture.ApplyTo(mainImgStatus);
            doDiscAnimation();
        }
        else
        {
            if (mainImgStatus != null) playTexture.ApplyTo(mainImgStatus);
            resetDiscAnimation();
            if (loadingIndicator != null && loadingIndicator.activeSelf) loadingIndicator.SetActive(false);
        }
    }

    /// <summary>Titles longer than this many characters are cut short beside the watch control.</summary>
    public const int ShortTitleLength = 14;

    public static string ShortTitle(string name) =>
        name.Length <= ShortTitleLength ? name : name[..(ShortTitleLength - 2)].TrimEnd() + "...";

    public void showArchivement(ARCHIVEMENT a)
    {
        for (int i = 0; i < archivements.Length; i++)
        {
            var look = a switch
            {
                ARCHIVEMENT.EMPTY => starDark,
                <= ARCHIVEMENT.THREE_STAR => i <= (int)a ? starLight : starDark,
                _ => i <= (int)a - 3 ? crownLight : crownDark,
            };
            look.ApplyTo(archivements[i]);
        }
    }

    /// <summary>Turns the disc once every five seconds, for as long as the preview plays.</summary>
    public void doDiscAnimation()
    {
        if (mainDisc == null) return;
        var disc = mainDisc.transform;
        if (disc.DOKill() > 0) disc.localRotation = Quaternion.Identity;
        disc.DOLocalRotate(new Vector3(0f, 0f, -360f), 5f, RotateMode.FastBeyond360)
            .SetRelative().SetEase(Ease.Linear).SetLoops(-1);
    }

    public void resetDiscAnimation()
    {
        foreach (var disc in new[] { discLock, discUnlock })
        {
            if (disc == null) continue;
            disc.transform.DORewind();
            disc.transform.DOKill();
        }
    }

    public void play()
    {
        if (script != null && dataModel != null) script.play(dataModel, index);
    }

    /// <summary>The row's "Watch best run": the song's kept best run played back.</summary>
    public void watchBestRun()
    {
        if (script != null && dataModel != null) script.watchBestRun(dataModel);
    }

    /// <summary>The row's leaderboard control: the song's table of best runs.</summary>
    public void showLeaderboard()
    {
        if (script == null || dataModel == null) return;
        script.showLeaderboardOf(dataModel);
        Log.Info("show Leader board");
    }

    /// <summary>The row's practice control: the practice dialog for this song.</summary>
    public void openPractice()
    {
        if (script != null && dataModel != null && !dataModel.isLock) script.openPractice(dataModel, index);
    }

    /// <summary>Enter on the row: plays an unlocked song, offers to unlock a locked one.</summary>
    public void submit()
    {
        if (dataModel == null) return;
        if (dataModel.isLock) askUnlockSong();
        else play();
    }

    /// <summary>Deletes the row's song from the player's library (their own songs only).</summary>
    public void delete()
    {
        if (script != null && index >= 0) script.deleteLibrarySong(index);
    }

    /// <summary>The own row's "Edit" control: the dialog with Adjust beat, Practice and Delete.</summary>
    public void edit()
    {
        if (script != null && index >= 0) script.openOwnSong(index);
    }

    /// <summary>The locked row's control: asks first with the price and the diamonds left after; too few diamonds are said at once.</summary>
    public void askUnlockSong()
    {
        if (script == null || dataModel == null) return;
        if (!script.canUnlockSong(dataModel))
        {
            shortOfDiamonds?.SetActive(true);
            return;
        }
        var song = dataModel;
        int have = script.gameConfig?.GetTotalDiamonds() ?? 0;
        script.askConfirm($"Unlock \"{song.name}\" for {MenuController.Diamonds(song.pointUnlock)}? {MenuController.Diamonds(have - song.pointUnlock)} will be left.",
            "Unlock", () =>
            {
                if (ReferenceEquals(dataModel, song)) doUnlockSong();
            });
    }

    public void playTrailer()
    {
        if (trailer == null || dataModel == null) return;
        trailer.playTrailer(index, dataModel, null,
            () => mainLoadingIndicator?.SetActive(true),
            () => mainLoadingIndicator?.SetActive(false),
            () =>
            {
                if (mainImgStatus != null) pauseTexture.ApplyTo(mainImgStatus);
                doDiscAnimation();
                mainLoadingIndicator?.SetActive(false);
            });
    }

    public void doUnlockSong()
    {
        if (script == null || dataModel == null) return;
        if (!script.canUnlockSong(dataModel))
        {
            shortOfDiamonds?.SetActive(true);
            return;
        }
        lockUI?.gameObject.SetActive(false);
        unlockUI?.gameObject.SetActive(true);
        script.unlockAndUpdateData(dataModel, index);
        mainImgStatus = imgPlayStatus;
        mainLoadingIndicator = loadingIndicator;
        if (trailer != null && index == trailer.indexSongPlaying)
        {
            if (imgPlayStatus != null) pauseTexture.ApplyTo(imgPlayStatus);
            script.refreshRow();
        }
    }
}
