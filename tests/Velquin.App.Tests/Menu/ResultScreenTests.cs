/*
 * Checks what the result screen shows and stores for a run of the built-in song Faded. The
 * constructor loads the song, and the tests then set the score and the music's progress by hand
 * and call showGameOver, so no run has to be played. Progress is numLoopTime, the play of the song
 * reached, and lastestPlayTime, how far the song was heard. Results are read from the menu, from
 * the song object and from GameConfig.GetSongData, which tells whether anything was stored.
 */
using Velquin.Engine;
using Velquin.Game.Menu;
using Velquin.Game.Song;

namespace Velquin.App.Tests.Menu;

/// <summary>The result screen of a built-in song's run: rewards, the best score, the icons and what is stored.</summary>
public sealed class ResultScreenTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly MenuRig rig;

    public ResultScreenTests()
    {
        rig = new MenuRig("http://127.0.0.1:9/", dir.Path);
        rig.Menu.play(rig.Song("Faded"), 0);
        rig.PumpUntil(() => rig.Menu.gameplayScript != null, "Faded");
    }

    public void Dispose()
    {
        rig.Dispose();
        dir.Dispose();
    }

    private int Diamonds => rig.scene.Config.GetTotalDiamonds();

    [Theory]
    [InlineData(39, null)]
    [InlineData(40, 1)]
    [InlineData(79, 1)]
    [InlineData(80, 2)]
    [InlineData(119, 2)]
    public void Every_40_points_of_a_run_earn_a_diamond(int score, int? reward)
    {
        // Compared as a difference, so the starting balance does not matter. The reward is the
        // score divided by 40 without the remainder: 39 gives none, 79 gives 1 and 119 gives 2.
        int before = Diamonds;
        rig.Menu.gameplayScript!.score = score;
        rig.Menu.showGameOver();

        Assert.True(rig.Menu.rootGameOver!.activeSelf);
        Assert.Equal(reward != null, rig.Menu.rewardPanel!.activeSelf);
        if (reward != null) Assert.Equal("+" + reward, rig.Menu.reward!.text);
        Assert.Equal(before + (reward ?? 0), Diamonds);
    }

    [Fact]
    public void The_screen_shows_the_best_before_the_run_and_stores_the_new_one()
    {
        var faded = rig.Song("Faded");
        faded.score = 30;
        faded.archivementReach = ARCHIVEMENT.TWO_STAR;
        var gc = rig.Menu.gameplayScript!;
        gc.score = 31;
        // 0.35 lies between the shares 0.3 and 0.6 at which the first and second star are earned.
        rig.scene.Music.lastestPlayTime = rig.scene.Music.audioLength * 0.35f; // one star only

        rig.Menu.showGameOver();

        // The label keeps the best from before the run, 30, although 31 is stored by the same
        // call.
        Assert.Equal("Best: 30", rig.Menu.bestScore!.text);
        Assert.Equal("31", rig.Menu.score!.text);
        Assert.Equal("Faded", rig.Menu.songTitle!.text);
        // Stored data is looked up by the track's key, not by the name shown on screen.
        var stored = GameConfig.GetSongData("FadedTrack")!;
        Assert.Equal(31, stored.score);
        Assert.Equal(ARCHIVEMENT.TWO_STAR, stored.archivementReach); // a lower achievement does not replace a better one
    }

    [Theory]
    [InlineData(30, 31, true)]
    [InlineData(30, 30, false)]
    [InlineData(30, 12, false)]
    public void New_best_shows_when_the_run_beat_the_best_with_the_old_best_beside_it(int best, int run, bool beaten)
    {
        rig.Song("Faded").score = best;
        rig.Menu.gameplayScript!.score = run;
        rig.Menu.showGameOver();

        Assert.Equal(beaten, rig.Menu.newBest!.activeInHierarchy);
        Assert.Equal(MenuController.NewBestText, rig.Menu.newBest.GetComponent<Text>()!.text);
        // Holds in all three cases: even when 31 beats 30, the label beside it still reads 30.
        Assert.Equal($"Best: {best}", rig.Menu.bestScore!.text);
        Assert.True(rig.Menu.bestScore.gameObject.activeInHierarchy);

        // The next result of a run that does not beat the new best says nothing of one.
        rig.Menu.ReloadGame();
        // 1 is below the best in each case (31 or 30), so a label left on by the first result has
        // to be switched off again.
        rig.Menu.gameplayScript!.score = 1;
        rig.Menu.showGameOver();
        Assert.False(rig.Menu.newBest.activeInHierarchy);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(50)] // equal to the best is no new best
    public void A_better_achievement_without_a_better_score_is_not_stored(int run)
    {
        var faded = rig.Song("Faded");
        faded.score = 50;
        rig.Menu.gameplayScript!.score = run;
        // A third play would earn a crown, better than the empty achievement held so far, but the
        // score decides whether anything is stored.
        rig.scene.Music.numLoopTime = 3;
        rig.Menu.showGameOver();
        Assert.Null(GameConfig.GetSongData("FadedTrack"));
        Assert.Equal(50, faded.score);
        Assert.Equal(ARCHIVEMENT.EMPTY, faded.archivementReach);
    }

    [Fact]
    public void A_new_best_that_falls_before_30_percent_keeps_the_stored_star()
    {
        var faded = rig.Song("Faded");
        faded.score = 10;
        faded.archivementReach = ARCHIVEMENT.ONE_STAR;
        rig.Menu.gameplayScript!.score = 20;
        rig.scene.Music.lastestPlayTime = rig.scene.Music.audioLength * 0.29f; // under 30 %: no star this run
        rig.Menu.showGameOver();
        var stored = GameConfig.GetSongData("FadedTrack")!;
        // Score and achievement are settled apart: 20 replaces 10, while a run without a star
        // leaves the earlier one in place.
        Assert.Equal(20, stored.score);
        Assert.Equal(ARCHIVEMENT.ONE_STAR, stored.archivementReach);
    }

    // plays of the song reached, share of the song heard, icons lit, sprite of the lit icons
    [Theory]
    [InlineData(1, 0.299f, 0, "star")]
    [InlineData(1, 0.3f, 1, "star")]
    [InlineData(1, 0.599f, 1, "star")]
    [InlineData(1, 0.6f, 2, "star")]
    [InlineData(2, 0f, 3, "star")]
    [InlineData(3, 0f, 1, "crown")]
    [InlineData(4, 0f, 2, "crown")]
    [InlineData(5, 0f, 3, "crown")]
    [InlineData(6, 0f, 3, "crown")]
    public void The_achievement_lights_its_icons_one_every_half_second_after_0_4_seconds(int plays, float heard, int lit, string sprite)
    {
        var music = rig.scene.Music;
        // On the first play the share heard decides between none, one and two stars. The second
        // play gives three stars, the third to fifth give one to three crowns, and a sixth adds
        // nothing.
        music.numLoopTime = plays;
        music.lastestPlayTime = music.audioLength * heard;
        rig.Menu.gameplayScript!.score = 1;
        rig.Menu.showGameOver();
        var icons = rig.Menu.archivementsImg;
        var light = sprite == "star" ? rig.Menu.starLight : rig.Menu.crownLight;
        int Lit() => icons.Count(i => i.color == light.color);

        // The icons take their star or crown shape at once; only the colour follows step by step.
        Assert.All(icons, i => Assert.Equal(sprite, i.sprite));
        rig.RunSeconds(0.35);
        Assert.Equal(0, Lit());
        for (int n = 1; n <= 3; n++)
        {
            // The looks fall at about 0.45, 0.95 and 1.45 seconds, each 0.05 after an icon is due
            // at 0.4, 0.9 and 1.4.
            rig.RunSeconds(n == 1 ? 0.1 : 0.5);
            // With one icon earned the count stays 1, 1, 1; with three it goes 1, 2, 3.
            Assert.Equal(Math.Min(n, lit), Lit());
        }
        rig.RunSeconds(1);
        // A further second shows that no extra icon lights up, and the scales must have settled
        // back at 1.
        Assert.Equal(lit, Lit());
        Assert.All(icons, i => Assert.Equal(1f, i.transform.localScale.X, 3));
    }

    [Fact]
    public void Play_again_restarts_the_run_and_home_goes_back_to_a_refreshed_list()
    {
        var gc = rig.Menu.gameplayScript!;
        gc.score = 12;
        rig.Menu.showGameOver();
        rig.Tap(MenuRig.ButtonIn(rig.Menu.rootGameOver!.transform, "PlayAgain"));
        Assert.False(rig.Menu.rootGameOver.activeSelf);
        Assert.False(rig.Menu.gameOverShown);
        // Play again resets the same controller instead of loading a new one, so gc stays valid
        // for the second run.
        Assert.Same(gc, rig.Menu.gameplayScript);
        Assert.Equal(0, gc.score);

        // 7 is below the 12 of the first result, so the row must still show 12 after Home.
        gc.score = 7;
        rig.Menu.showGameOver();
        rig.Tap(MenuRig.ButtonIn(rig.Menu.rootGameOver.transform, "Home"));
        Assert.True(rig.Menu.rootSongList!.activeSelf);
        Assert.Null(rig.Menu.gameplayScript);
        Assert.Equal("12", rig.Row(0).score!.text);
    }
}
