/*
 * Runs a music player and its audio source in a headless host, where time moves only when a test
 * runs frames or seconds. Loading a map puts its clip on the source; from then on the source's
 * position drives both the latest played sample and the delivery of track events. The tests play,
 * pause and seek on the source directly and then ask the player, so they check that it follows the
 * audio and keeps no clock of its own. After a seek a frame has to run before the player is asked.
 */
using Velquin.Engine;

namespace Velquin.Engine.Tests.Timeline;

public class MusicPlayerTests
{
    /// <summary>
    /// Samples per second, so positions can be read as times: Rate / 2 is 22050, half a second.
    /// </summary>
    private const int Rate = 44100;

    /// <summary>
    /// Without given samples the track gets events at 0, 0.5, 1 and 2 seconds, so this helper
    /// cannot make an empty track. The default clip is 10 * 44100 = 441000 samples long.
    /// </summary>
    private static BeatMap Map(string name = "map", double seconds = 10, params int[] samples) =>
        new(name, Rate, new[] { new BeatTrack("T", samples.Length == 0 ? new[] { 0, Rate / 2, Rate, 2 * Rate } : samples) },
            sourceClip: new AudioClip(name + ".audio", 2, Rate, (int)(seconds * Rate)));

    /// <summary>
    /// Source and player sit on the same object and audioSource is left unset, so the player has to
    /// find the source by itself. One frame lasts 1/60 second, or 735 samples.
    /// </summary>
    private static (HeadlessHost host, MusicPlayer player, AudioSource source) NewPlayer()
    {
        var host = new HeadlessHost(null, 1.0 / 60, 1f / 120);
        var go = host.World.CreateObject("music");
        var source = go.AddComponent<AudioSource>();
        var player = go.AddComponent<MusicPlayer>();
        return (host, player, source);
    }

    [Fact]
    public void Loading_at_zero_without_playing_puts_the_clip_on_the_source_and_holds_the_map_at_index_0()
    {
        var (host, player, source) = NewPlayer();
        var map = Map();
        player.LoadBeatMap(map);
        Assert.Same(map.sourceClip, source.clip);
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.timeSamples);
        Assert.Same(map, player.GetBeatMap(0));
        Assert.Null(player.GetBeatMap(1));
        // Time passes while the source is stopped, so a player that counted frames instead of
        // following the audio would fail here.
        host.RunSeconds(1);
        Assert.Equal(0, player.GetLatestPlayedSample(map));
    }

    [Fact]
    public void Loading_with_a_start_and_play_plays_from_that_sample_on_a_referenced_source()
    {
        var host = new HeadlessHost();
        var source = host.World.CreateObject("speaker").AddComponent<AudioSource>();
        var player = host.World.CreateObject("music").AddComponent<MusicPlayer>();
        // The source is on another object, so without this reference the player would have none to
        // use.
        player.audioSource = source;
        var map = Map();
        player.LoadBeatMap(map, Rate / 2, playImmediately: true);
        Assert.True(source.isPlaying);
        // The record already stands at the start sample before any frame has run; one second later
        // it is 22050 + 44100 = 66150.
        Assert.Equal(Rate / 2, player.GetLatestPlayedSample(map));
        host.RunSeconds(1);
        Assert.Equal(Rate / 2 + Rate, player.GetLatestPlayedSample(map));
    }

    [Fact]
    public void Loading_without_any_source_or_clip_is_refused()
    {
        var host = new HeadlessHost();
        var player = host.World.CreateObject("music").AddComponent<MusicPlayer>();
        Assert.Throws<InvalidOperationException>(() => player.LoadBeatMap(Map()));
        // Adding a source moves the failure on to the missing clip, which shows that a source
        // added after the player is found when a map is loaded.
        player.gameObject.AddComponent<AudioSource>();
        Assert.Throws<ArgumentException>(() => player.LoadBeatMap(new BeatMap("bare", Rate, Array.Empty<BeatTrack>())));
    }

    [Fact]
    public void The_latest_played_sample_follows_playback_holds_in_a_pause_and_follows_seeks()
    {
        var (host, player, source) = NewPlayer();
        var map = Map();
        player.LoadBeatMap(map);
        source.Play();
        host.RunSeconds(1);
        Assert.Equal(Rate, player.GetLatestPlayedSample(map));
        source.Pause();
        host.RunSeconds(1);
        Assert.Equal(Rate, player.GetLatestPlayedSample(map));
        // A seek while paused: after one frame the record goes back from 44100 to 0.25 * 44100 =
        // 11025, so it is not a running maximum.
        source.time = 0.25f;
        host.RunFrame();
        Assert.Equal(Rate / 4, player.GetLatestPlayedSample(map));
    }

    [Fact]
    public void The_latest_played_sample_does_not_go_back_when_the_clip_ends_by_itself()
    {
        var (host, player, source) = NewPlayer();
        var map = Map(seconds: 1);
        player.LoadBeatMap(map);
        source.time = 0.5f;
        source.Play();
        host.RunSeconds(0.75);
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.time);
        // The source has rewound to 0, but the record must stay within one frame of the end: 44100
        // - 735 = 43365 or more. Code that compares it with late events would otherwise see the
        // song start over.
        Assert.True(player.GetLatestPlayedSample(map) >= Rate - Rate / 60);
    }

    [Fact]
    public void During_a_lead_in_before_the_start_the_latest_played_sample_is_zero()
    {
        var (host, player, source) = NewPlayer();
        var map = Map();
        player.LoadBeatMap(map);
        // A negative time is a lead-in. After 0.25 s the source stands at -0.25 and the record
        // reads 0, not a negative sample; after 0.75 s more it stands at 0.5, which is sample
        // 22050.
        source.time = -0.5f;
        source.Play();
        host.RunSeconds(0.25);
        Assert.Equal(0, player.GetLatestPlayedSample(map));
        host.RunSeconds(0.75);
        Assert.Equal(Rate / 2, player.GetLatestPlayedSample(map));
    }

    [Fact]
    public void Resetting_the_timing_puts_the_record_back_to_zero()
    {
        var (host, player, source) = NewPlayer();
        var map = Map();
        player.LoadBeatMap(map);
        source.Play();
        host.RunSeconds(1);
        source.Pause();
        // The source is rewound before the reset. In the other order the record would pick up the
        // old position again, as the last part of this test shows.
        source.time = 0;
        player.ResetTiming(map);
        Assert.Equal(0, player.GetLatestPlayedSample(map));
        source.Play();
        host.RunSeconds(0.5);
        Assert.Equal(Rate / 2, player.GetLatestPlayedSample(map));

        // A record reset while the audio stands further on catches up with the audio.
        host.RunSeconds(0.5);
        source.Pause();
        player.ResetTiming(map);
        Assert.Equal(Rate, player.GetLatestPlayedSample(map));
    }

    [Fact]
    public void Unloading_lets_go_of_the_map_and_leaves_the_clip_on_the_source()
    {
        var (host, player, source) = NewPlayer();
        var map = Map();
        player.LoadBeatMap(map);
        source.Play();
        host.RunSeconds(1);
        player.UnloadBeatMap(map);
        Assert.Null(player.GetBeatMap(0));
        Assert.Equal(0, player.beatMapCount);
        // Asking about a map that is not loaded gives 0 and does not throw.
        Assert.Equal(0, player.GetLatestPlayedSample(map));
        Assert.Same(map.sourceClip, source.clip);
    }

    [Fact]
    public void Loading_another_map_replaces_the_first()
    {
        var (host, player, source) = NewPlayer();
        var first = Map("first");
        var second = Map("second");
        player.LoadBeatMap(first);
        source.Play();
        host.RunSeconds(1);
        player.LoadBeatMap(second);
        Assert.Same(second, player.GetBeatMap(0));
        Assert.Equal(1, player.beatMapCount);
        Assert.Same(second.sourceClip, source.clip);
        // Loading without playImmediately stops a source that was playing, so the new clip does
        // not start by itself.
        Assert.False(source.isPlaying);
        Assert.Equal(0, player.GetLatestPlayedSample(first));
        Assert.Equal(0, player.GetLatestPlayedSample(second));
    }

    [Fact]
    public void Listeners_get_each_event_as_the_audio_passes_it()
    {
        var (host, player, source) = NewPlayer();
        var map = Map();
        var got = new List<(int sample, double at)>();
        player.AddEventListener("T", e => got.Add((e.startSample, source.timeAsDouble)));
        // Fails loudly if events are delivered without regard to the track identifier.
        player.AddEventListener("other", _ => throw new InvalidOperationException("no such track"));
        player.LoadBeatMap(map, playImmediately: true);
        host.RunSeconds(1.2);
        Assert.Equal(new[] { 0, Rate / 2, Rate }, got.Select(g => g.sample));
        // An event may arrive up to one frame late, 735 samples plus one for rounding, but not
        // early; the tiny negative bound only absorbs floating-point error.
        foreach (var (sample, at) in got) Assert.InRange(at * Rate - sample, -1e-6, Rate / 60.0 + 1);
    }

    [Fact]
    public void Discarding_drops_the_events_held_for_delayed_delivery()
    {
        var (host, player, source) = NewPlayer();
        var map = Map();
        var got = new List<int>();
        // A quarter of a second, 11025 samples. After 0.6 s the audio is at 26460, so event 0 is
        // delivered while event 22050 waits until 33075.
        player.eventDelaySamples = Rate / 4;
        player.AddEventListener("T", e => got.Add(e.startSample));
        player.LoadBeatMap(map, playImmediately: true);
        host.RunSeconds(0.6);
        // Events 0 and 22050 were passed; only the first is past its delay.
        Assert.Equal(new[] { 0 }, got);
        Assert.Equal(1, player.delayedEventCount);
        player.DiscardDelayedEvents(map);
        Assert.Equal(0, player.delayedEventCount);
        // Takes the audio to 0.9 s, sample 39690, which is past the 33075 at which the dropped
        // event would have been delivered.
        host.RunSeconds(0.3);
        Assert.Equal(new[] { 0 }, got);
    }

    [Fact]
    public void Steady_play_with_a_listener_allocates_nothing_per_frame()
    {
        var (host, player, source) = NewPlayer();
        // Four events a second for 100 seconds, inside a 120 second clip, so events keep coming
        // during the measured frames.
        var samples = Enumerable.Range(0, 400).Select(i => i * Rate / 4).ToArray();
        var map = Map("long", 120, samples);
        int count = 0;
        player.AddEventListener("T", _ => count++);
        player.LoadBeatMap(map, playImmediately: true);
        // Lets first-time work such as compilation and buffer growth happen before anything is
        // measured.
        host.RunSeconds(1);
        Assert.Equal(0, Allocations.LeastOf(3, () =>
        {
            for (int i = 0; i < 600; i++)
            {
                host.RunFrame();
                _ = player.GetLatestPlayedSample(map);
            }
        }));
        // Guards against an empty measurement: the first second and one round of 600 frames
        // already pass about 44 events.
        Assert.True(count > 40);
    }
}
