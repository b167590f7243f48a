/*
 * Plays falls through the real menu, gameplay and video network, and checks what each way out of
 * the offer does to the run and to the diamonds. Rig sets the starting balance and whether videos
 * load, Fall starts the song if needed and drops the ball, and each test then pays, watches, waits
 * or closes. Time passes only in the frames a test runs, so many checks come in pairs, just before
 * and just after a moment. The last two tests use the video control in the ball list, with no run
 * at all.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Gameplay;
using Velquin.Game.Menu;
using Velquin.Game.Services;

namespace Velquin.App.Tests.Menu;

/// <summary>
/// The continue after a fall in the whole scene: the offer and its limit, paying with diamonds or
/// a video, the run put back on the missed tile, and the menu's own video control.
/// </summary>
public sealed class ContinueFlowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the preferences
    /// another one saved here.
    /// </summary>
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    private MenuRig Rig(VideoFill fill = VideoFill.Fill, int diamonds = 30)
    {
        var rig = new MenuRig("http://127.0.0.1:9/", dir.Path, videoFill: fill);
        // SetTotalDiamonds takes a change, not a total, so the difference to the present balance
        // is passed: with 10 held and 30 wanted it gets 20.
        rig.scene.Config.SetTotalDiamonds(diamonds - rig.scene.Config.GetTotalDiamonds());
        return rig;
    }

    private static CountdownView Offer(MenuRig rig) => rig.Menu.countdownView!;

    private static Button ButtonOf(MenuRig rig, string name) => MenuRig.ButtonIn(Offer(rig), name);

    /// <summary>Starts the second song and lets the unsteered ball fall; returns once the offer or the result shows.</summary>
    private static GameplayController Fall(MenuRig rig)
    {
        // Only the first fall of a test goes through the song list. After a continue the gameplay
        // is still there, and a new touch is enough to drop the ball again.
        if (rig.Menu.gameplayScript == null)
        {
            rig.Tap(MenuRig.ButtonIn(rig.Row(1), "PlayArea"));
            rig.PumpUntil(() => rig.Menu.gameplayScript != null, "the song");
            rig.RunSeconds(1.5); // the video network has a video by now
        }
        var gc = rig.Menu.gameplayScript!;
        Drop(rig);
        // Either ending stops the wait, so the caller has to check which one came. An offer still
        // open from an earlier fall would end it at once.
        rig.PumpUntil(() => Offer(rig).gameObject.activeSelf || rig.Menu.gameOverShown, "the fall", realSeconds: 20);
        return gc;
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the touch begin before it
    /// ends.
    /// </summary>
    private static void Drop(MenuRig rig)
    {
        rig.touches.Press(new Vector2(270f, 300f));
        rig.host.RunFrame();
        rig.touches.Release();
        rig.host.RunFrame();
    }

    [Fact]
    public void Paying_with_diamonds_takes_three_after_the_animation_puts_the_missed_tile_first_and_the_run_goes_on_from_it()
    {
        using var rig = Rig();
        var gc = Fall(rig);
        Assert.True(Offer(rig).display1!.activeSelf);
        Assert.False(Offer(rig).display2!.activeSelf);
        Assert.Equal(STATE.PAUSE, gc.state);
        var missed = gc.ballScript.info!;
        // The offer says how many diamonds the player holds.
        Assert.Equal("You have 30", Offer(rig).lbDiamondTotal!.text);
        Assert.True(Offer(rig).lbDiamondTotal!.gameObject.activeInHierarchy);

        // The tap is stepped by hand so that the checks run right after the release: the animation
        // is under way and the balance is still 30. The three diamonds go only when it ends,
        // within the next 0.4 s.
        rig.touches.Press(MenuRig.Centre(ButtonOf(rig, "Resume")));
        rig.host.RunFrame();
        rig.touches.Release();
        rig.host.RunFrame();
        Assert.True(Offer(rig).isDiamondAnimated());
        Assert.Equal(30, rig.scene.Config.GetTotalDiamonds());
        // The close control is ignored while the diamond flies.
        rig.Tap(ButtonOf(rig, "NoThanks"));
        Assert.False(rig.Menu.gameOverShown);
        rig.RunSeconds(0.4);
        Assert.Equal(27, rig.scene.Config.GetTotalDiamonds());
        Assert.False(Offer(rig).gameObject.activeSelf);

        Assert.Same(missed, gc.trackedPlanes[0]);
        // The middle lane of every lane set, straight in front of the ball.
        Assert.All(gc.trackedPlanes, t => Assert.Equal(3.45f, t.tf.localPosition.X));
        // The track runs towards lower Z, so no tile may lie above the missed one: that would be a
        // tile already passed.
        Assert.All(gc.trackedPlanes, t => Assert.True(t.tf.localPosition.Z <= missed.tf.localPosition.Z));
        // The ball stands over tile 0, the missed one, so the tile to aim for after it has index
        // 1.
        Assert.Equal(1, gc.ballScript.nextTarget);
        Assert.Equal(new Vector3(0f, 2f, missed.tf.localPosition.Z), gc.ball.localPosition);
        // The camera has to move back with the ball by the same distance as before, or the
        // continued run would be seen from the wrong place.
        Assert.Equal(gc.ball.localPosition.Z - gc.deltaZBallVsCamera, gc.mainCamera.transform.localPosition.Z, 3);

        // The run waits for a new touch, saying so, then lands on the missed tile and plays from its time.
        rig.RunSeconds(1);
        Assert.Equal(STATE.PAUSE, gc.state);
        Assert.True(gc.startScreen!.gameObject.activeInHierarchy);
        Assert.Equal(GameplayController.TapToGoOn, gc.startScreen.GetComponent<Text>()!.text);
        Drop(rig);
        Assert.False(gc.startScreen.gameObject.activeInHierarchy);
        rig.PumpUntil(() => gc.state == STATE.PLAYING, "the landing after the continue", realSeconds: 10);
        // The music has to restart at the missed tile's own time, give or take the frames around
        // the landing, and not at the start of the song.
        Assert.InRange(rig.scene.Music.getAudioTime(), missed.currentSecondTrack - 0.05f, missed.currentSecondTrack + 0.2f);
        Assert.Equal(1, gc.continuesTaken);
        Assert.Equal(3, gc.diamondsSpent);
    }

    [Fact]
    public void An_offer_is_made_three_times_a_run_and_the_fourth_fall_goes_to_the_result()
    {
        // Three continues cost 9 of the 30 diamonds, so 21 are left at the fourth fall: it is the
        // limit that refuses the offer, not the balance.
        using var rig = Rig();
        var gc = Fall(rig);
        for (int offer = 1; offer <= 3; offer++)
        {
            Assert.True(Offer(rig).gameObject.activeSelf, $"offer {offer}");
            Assert.Equal(offer, gc.countNumberResume);
            gc.btnResume();
            // The payment must finish and close the offer first, otherwise Fall would take the old
            // offer for the new one.
            rig.RunSeconds(0.4);
            Fall(rig);
        }
        Assert.True(rig.Menu.gameOverShown);
        Assert.False(Offer(rig).gameObject.activeSelf);
        Assert.Equal(3, gc.continuesTaken);
        Assert.Equal(9, gc.diamondsSpent);
    }

    [Theory]
    [InlineData(VideoFill.NoFill, false)]
    [InlineData(VideoFill.Fill, true)]
    public void Two_diamonds_get_the_video_form_only_when_a_video_is_ready(VideoFill fill, bool offered)
    {
        // Two diamonds are one short of the price of three, so only a video can bring an offer.
        using var rig = Rig(fill, diamonds: 2);
        Fall(rig);
        Assert.Equal(offered, Offer(rig).gameObject.activeSelf);
        Assert.Equal(!offered, rig.Menu.gameOverShown);
        if (offered) Assert.True(Offer(rig).display2!.activeSelf);
    }

    [Fact]
    public void An_offer_whose_countdown_runs_out_ends_the_run_on_the_result_screen()
    {
        using var rig = Rig();
        var gc = Fall(rig);
        // The two waits bracket the countdown: it is still open 2.8 s after the fall and over by
        // 3.2 s.
        rig.RunSeconds(2.8);
        Assert.False(rig.Menu.gameOverShown);
        rig.RunSeconds(0.4);
        Assert.True(rig.Menu.gameOverShown);
        Assert.False(Offer(rig).gameObject.activeSelf);
        // The result screen adds diamonds for the score. With those taken off, the starting 30
        // must remain, as an offer not taken costs nothing.
        Assert.Equal(30, rig.scene.Config.GetTotalDiamonds() - (gc.score / MenuController.ScorePerRewardDiamond));
    }

    [Theory]
    [InlineData(VideoFill.Fill)]
    [InlineData(VideoFill.CloseBeforeReward)] // the reward comes 0.4 s after the close, inside the grace
    public void A_watched_video_continues_the_run_and_adds_two_diamonds(VideoFill fill)
    {
        using var rig = Rig(fill, diamonds: 2);
        var gc = Fall(rig);
        rig.Tap(ButtonOf(rig, "Watch"));
        Assert.True(rig.Videos.IsShowing);
        // The extra 1.5 s covers the reward that arrives 0.4 s after the close, and the check that
        // follows it.
        rig.RunSeconds(LocalVideoNetwork.BreakSeconds + 1.5);
        Assert.False(rig.Menu.gameOverShown);
        Assert.False(Offer(rig).gameObject.activeSelf);
        Assert.Equal(4, rig.scene.Config.GetTotalDiamonds());
        Assert.Same(gc.ballScript.info, gc.trackedPlanes[0]);
        Assert.Equal(1, gc.continuesTaken);
        Assert.Equal(0, gc.diamondsSpent);
        Assert.False(rig.Menu.isRewarded); // cleared by the check after the close
    }

    [Fact]
    public void A_video_closed_before_its_end_ends_the_run_after_the_grace()
    {
        using var rig = Rig(diamonds: 0);
        var gc = Fall(rig);
        rig.Tap(ButtonOf(rig, "Watch"));
        rig.RunSeconds(2);
        rig.Tap(rig.Videos.closeControl!);
        Assert.False(rig.Videos.IsShowing);
        // The run waits a short grace for a late reward: it is not over 0.5 s after the close, but
        // is by 0.8 s.
        rig.RunSeconds(0.5);
        Assert.False(rig.Menu.gameOverShown);
        rig.RunSeconds(0.3);
        Assert.True(rig.Menu.gameOverShown);
        Assert.False(Offer(rig).gameObject.activeSelf);
        Assert.Equal(0, gc.continuesTaken);
        Assert.Equal(0, rig.scene.Config.GetTotalDiamonds() - gc.score / MenuController.ScorePerRewardDiamond);
    }

    [Fact]
    public void A_video_from_the_song_list_gives_five_diamonds_and_one_closed_early_gives_nothing()
    {
        using var rig = Rig(diamonds: 10);
        rig.RunSeconds(1.5);
        rig.Tap(MenuRig.ButtonIn(rig.Menu.rootSongList!.transform, "Balls"));
        var watch = MenuRig.ButtonIn(rig.Menu.rootBallList!.transform, "WatchVideo");
        rig.Tap(watch);
        rig.host.RunFrame(); // the control's routine asks a frame later
        Assert.True(rig.Videos.IsShowing);
        rig.RunSeconds(LocalVideoNetwork.BreakSeconds + 1);
        Assert.Equal(15, rig.scene.Config.GetTotalDiamonds());
        Assert.Equal("15", rig.Menu.textDiamonds!.text);

        // The next video needs time to load before the control can show it, as at the start of the
        // test.
        rig.RunSeconds(1.5);
        rig.Tap(watch);
        rig.RunSeconds(1);
        rig.Videos.CloseEarly();
        rig.RunSeconds(1);
        Assert.Equal(15, rig.scene.Config.GetTotalDiamonds());
        Assert.True(rig.Menu.rootBallList.activeSelf);
    }

    [Fact]
    public void With_no_video_the_song_list_control_retries_three_times_three_seconds_apart_then_shows_the_error_box()
    {
        using var rig = Rig(VideoFill.NoFill);
        int before = rig.Videos.loadRequests;
        double start = rig.Now;
        rig.Tap(MenuRig.ButtonIn(rig.Menu.rootSongList!.transform, "Balls"));
        rig.Tap(MenuRig.ButtonIn(rig.Menu.rootBallList!.transform, "WatchVideo"));
        rig.host.RunFrame();
        Assert.True(rig.Menu.loadingScreen!.activeSelf);
        // Three tries three seconds apart fill 9 s. At 8.5 s all three requests are out and the
        // box is still hidden; a second later it shows, with no fourth request made.
        rig.RunSeconds(8.5);
        Assert.Equal(before + 3, rig.Videos.loadRequests);
        Assert.False(rig.Menu.msgBox!.activeSelf);
        rig.RunSeconds(1);
        Assert.True(rig.Menu.msgBox.activeSelf);
        Assert.False(rig.Menu.loadingScreen.activeSelf);
        Assert.Equal(MenuController.NoVideoText, rig.Menu.msgText!.text);
        Assert.Equal(before + 3, rig.Videos.loadRequests);
        Assert.InRange(rig.Now - start, 9, 10);
    }
}
