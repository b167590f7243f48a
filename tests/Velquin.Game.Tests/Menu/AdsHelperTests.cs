/*
 * Checks the reward video adapter against the game's local video network, with time advanced by
 * frames of a headless host. Setting up the adapter registers the close and reward callbacks and
 * also requests a video, so a test picks the fill first, then runs the clock past the load time
 * before showing. The callbacks write into one shared list, whose order is what the tests compare.
 */
using Velquin.Engine;
using Velquin.Game.Services;

namespace Velquin.Game.Tests.Menu;

/// <summary>The video adapter over the game's own network, on the virtual clock.</summary>
public sealed class AdsHelperTests
{
    private readonly HeadlessHost host = new();
    private readonly LocalVideoNetwork network;
    private readonly List<string> events = new();

    public AdsHelperTests()
    {
        var obj = new GameObject("Videos");
        network = obj.AddComponent(new LocalVideoNetwork());
        host.World.Spawn(obj);
        host.RunFrame();
    }

    /// <summary>
    /// Runs whole frames until the clock reaches the target, so it may overshoot by part of a
    /// frame. The tests therefore keep a margin around each delay.
    /// </summary>
    private void RunSeconds(double s)
    {
        double until = host.World.Time.timeAsDouble + s;
        while (host.World.Time.timeAsDouble < until) host.RunFrame();
    }

    private AdsHelper SetUp(VideoFill fill)
    {
        // Must come before the set-up below, which already sends the first request.
        network.fill = fill;
        var ads = new AdsHelper(null, network);
        ads.setupRewardVideoAds(() => events.Add("closed"), () => events.Add("rewarded"));
        return ads;
    }

    [Fact]
    public void Nothing_loaded_shows_nothing_and_a_second_set_up_keeps_the_first_callbacks_but_requests_again()
    {
        var ads = SetUp(VideoFill.NoFill);
        Assert.False(ads.showVideoAds());
        Assert.False(network.IsShowing);
        int requests = network.loadRequests;
        ads.setupRewardVideoAds(() => events.Add("other close"), () => events.Add("other reward"));
        Assert.Equal(requests + 1, network.loadRequests);

        network.fill = VideoFill.Fill;
        ads.requestRewardVideo();
        RunSeconds(LocalVideoNetwork.LoadSeconds + 0.1);
        Assert.True(ads.showVideoAds());
        RunSeconds(LocalVideoNetwork.BreakSeconds + 0.1);
        // The names come from the first set-up, so the second pair of callbacks was dropped
        // although its request went out.
        Assert.Equal(new[] { "rewarded", "closed" }, events);
    }

    [Theory]
    [InlineData(VideoFill.Fill, new[] { "rewarded", "closed" })]
    [InlineData(VideoFill.CloseBeforeReward, new[] { "closed", "rewarded" })]
    public void A_video_watched_to_the_end_reports_both_events_in_the_order_of_its_fill(VideoFill fill, string[] order)
    {
        var ads = SetUp(fill);
        RunSeconds(LocalVideoNetwork.LoadSeconds + 0.1);
        Assert.True(ads.isRewardVideoLoaded());
        Assert.True(ads.showVideoAds());
        // Showing uses up the loaded video, so another must load before the next show.
        Assert.False(ads.isRewardVideoLoaded());
        RunSeconds(LocalVideoNetwork.BreakSeconds - 0.3);
        Assert.Empty(events);
        RunSeconds(1);
        Assert.Equal(order, events);
        // Each event asked for the next video at once.
        RunSeconds(LocalVideoNetwork.LoadSeconds + 0.1);
        Assert.True(ads.isRewardVideoLoaded());
    }

    [Fact]
    public void Closing_early_reports_only_the_close()
    {
        var ads = SetUp(VideoFill.Fill);
        RunSeconds(LocalVideoNetwork.LoadSeconds + 0.1);
        ads.showVideoAds();
        RunSeconds(2);
        network.CloseEarly();
        // Runs past the point where the full video would have ended, to show that no late reward
        // follows.
        RunSeconds(LocalVideoNetwork.BreakSeconds);
        Assert.Equal(new[] { "closed" }, events);
        Assert.False(network.IsShowing);
    }

    [Fact]
    public void A_slow_fill_is_not_ready_until_its_delay()
    {
        var ads = SetUp(VideoFill.SlowFill);
        RunSeconds(LocalVideoNetwork.SlowLoadSeconds - 1);
        Assert.False(ads.isRewardVideoLoaded());
        ads.requestRewardVideo(); // a request while one is pending changes nothing
        // Brings the total to 0.2 seconds past the slow delay. Had the second request restarted
        // the wait, the video would not be ready yet.
        RunSeconds(1.2);
        Assert.True(ads.isRewardVideoLoaded());
    }

    /// <summary>
    /// Parsing and naming must be inverse to each other, so a name written to the settings reads
    /// back as the same fill.
    /// </summary>
    [Theory]
    [InlineData("fill", VideoFill.Fill)]
    [InlineData("no-fill", VideoFill.NoFill)]
    [InlineData("slow-fill", VideoFill.SlowFill)]
    [InlineData("close-before-reward", VideoFill.CloseBeforeReward)]
    public void Each_settings_name_reads_as_its_fill(string name, VideoFill fill)
    {
        Assert.True(VideoFills.TryParse(name, out var parsed));
        Assert.Equal(fill, parsed);
        Assert.Equal(name, fill.Name());
    }
}
