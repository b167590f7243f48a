using System.Collections;
using System.Globalization;
using Velquin.Engine;
using Velquin.Game.Song;

namespace Velquin.Game.Menu;

public sealed partial class MenuController
{
    /// <summary>Every this many points of a run earn one diamond.</summary>
    public const int ScorePerRewardDiamond = 40;

    public Text? songTitle;
    public Text? score;
    public Text? bestScore;

    /// <summary>Shown on the result when the run beat the song's best (the best before it stays beside it).</summary>
    public GameObject? newBest;

    public const string NewBestText = "New best!";
    public Text? reward;
    public GameObject? rewardPanel;
    public Image[] archivementsImg = Array.Empty<Image>();
    public Sprite starDark = new("star", new Color(0.32f, 0.34f, 0.42f, 1f));
    public Sprite starLight = new("star", new Color(1f, 0.82f, 0.25f, 1f));
    public Sprite crownDark = new("crown", new Color(0.32f, 0.34f, 0.42f, 1f));
    public Sprite crownLight = new("crown", new Color(1f, 0.7f, 0.2f, 1f));
    public int countAnimatedStar;

    /// <summary>Set while the result screen shows, from the end of a run to play again or home.</summary>
    public bool gameOverShown;

    /// <summary>
    /// The result of the run that has just ended: title, score, the best before this run, the
    /// diamond reward, the achievement lit icon by icon, the new best stored. Runs before the
    /// music is reset, since the achievement counts the plays of the song.
    /// </summary>
    public void showGameOver()
    {
        gameOverShown = true;
        bool practising = practice != null;
        rootGameOver?.SetActive(true);
        scorePanel?.SetActive(false);
        var gc = gameplayScript;
        int runScore = gc?.score ?? 0;
        if (songTitle != null)
            songTitle.text = (gc?.songInfo.name ?? selectedSong?.name ?? "") + (practice is { } run ? $" - practice from {run.Marker} %" : "");
        score?.SetNumber(runScore);
        int bestBefore = selectedSong?.score ?? 0;
        if (bestScore != null) bestScore.text = "Best: " + bestBefore.ToString(CultureInfo.InvariantCulture);
        bool isNewBest = !practising && !watching && selectedSong != null && runScore > bestBefore;
        newBest?.SetActive(isNewBest);
        gc?.stopParticle();
        gc?.watchedLabel?.SetActive(false);
        keepReplay(isNewBest);
        var played = gc?.songInfo ?? selectedSong;
        watchBestRunControl?.SetActive(played != null && HasBestRun(played));

        // A practice earns nothing and stores nothing: no diamonds, no best, no leaderboard; a
        // watched replay shows what its run earned but gives it to nobody.
        if (runScore >= ScorePerRewardDiamond && !practising)
        {
            int r = runScore / ScorePerRewardDiamond;
            rewardPanel?.SetActive(true);
            if (reward != null) reward.text = "+" + r.ToString(CultureInfo.InvariantCulture);
            if (watching) watchDiamonds += r;
            else gameConfig?.SetTotalDiamonds(r);
        }
        else
        {
            rewardPanel?.SetActive(false);
        }

        // A practice lights no stars or crowns: it played part of the song, perhaps slower.
        var a = practising ? ARCHIVEMENT.EMPTY : gc?.calculateArchivement() ?? ARCHIVEMENT.EMPTY;
        setupGameOverViewArchivement(a);
        if (!practising && !watching)
        {
            updateScore(runScore, a);
            gameServices?.postScore(runScore, gc?.songInfo.leaderBoardId ?? selectedSong?.leaderBoardId ?? "");
            // The player's own songs are on this machine alone: no score server has them.
            if (gc != null && lastReplay != null && !gc.songInfo.leaderBoardId.StartsWith(SongLibrary.LeaderboardId(""), StringComparison.Ordinal))
                gameServices?.postOnline(lastReplay.songId, runScore, lastReplay.ToBytes());
        }

        if (practising) soundHelper?.playSoundWin();
        else if (a == ARCHIVEMENT.EMPTY) soundHelper?.playSoundFail();
        else if (a <= ARCHIVEMENT.THREE_STAR) soundHelper?.playSoundWin();
        else soundHelper?.playSoundSuccess();
    }

    public void setupGameOverViewArchivement(ARCHIVEMENT a)
    {
        if (a == ARCHIVEMENT.EMPTY)
        {
            foreach (var img in archivementsImg) starDark.ApplyTo(img);
            return;
        }
        bool crowns = a >= ARCHIVEMENT.ONE_CROWN;
        var dark = crowns ? crownDark : starDark;
        var lit = crowns ? crownLight : starLight;
        int last = crowns ? (int)a - 3 : (int)a;
        foreach (var img in archivementsImg) dark.ApplyTo(img);
        countAnimatedStar = 0;
        StartCoroutine(delayAnimateStar(lit, last));
        soundHelper?.playCrownAudio(a);
    }

    public IEnumerator delayAnimateStar(Sprite t, int maxStarReach)
    {
        yield return new WaitForSeconds(0.4f);
        animateStar(t, maxStarReach);
    }

    /// <summary>Lights the next icon with a pop (up to 2.2 times its size and back), then the one after.</summary>
    public void animateStar(Sprite t, int maxStarReach)
    {
        if (countAnimatedStar > maxStarReach || countAnimatedStar >= archivementsImg.Length) return;
        var icon = archivementsImg[countAnimatedStar];
        t.ApplyTo(icon);
        var sequence = world!.Tweens.Sequence();
        sequence.Append(icon.transform.DOScale(2.2f, 0.2f).SetEase(Ease.InOutQuart));
        sequence.Append(icon.transform.DOScale(1f, 0.3f).SetEase(Ease.InOutCirc));
        sequence.OnComplete(() =>
        {
            countAnimatedStar++;
            animateStar(t, maxStarReach);
        });
    }

    /// <summary>Stores a better score, and with it a better achievement; a better achievement alone is not stored.</summary>
    public void updateScore(int newScore, ARCHIVEMENT a)
    {
        var record = selectedSong;
        if (record == null || record.score >= newScore) return;
        record.score = newScore;
        if (selectedIndex >= 0 && selectedIndex < songs.Count) songs[selectedIndex].score = newScore;
        int reach = record.archivementReach == ARCHIVEMENT.EMPTY ? -1 : (int)record.archivementReach;
        if (a != ARCHIVEMENT.EMPTY && reach < (int)a) record.archivementReach = a;
        GameConfig.saveSongData(record);
    }
}
