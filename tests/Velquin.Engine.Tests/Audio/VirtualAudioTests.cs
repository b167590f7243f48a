/*
 * Checks AudioSource playback on the virtual backend, where positions follow the host's clock and
 * no sound device is needed. Most tests take a host and a source from NewSource, change the
 * source, run the host for some frames or seconds and compare the position with pitch times
 * elapsed time. Others read the backend's voice and one-shot counts to check who owns a voice and
 * when it is released. Position moves only while the host runs, so values read straight after a
 * call show the effect of that call alone.
 */
using Velquin.Engine;

namespace Velquin.Engine.Tests.Audio;

public class VirtualAudioTests
{
    private const int Rate = 44100;

    /// <summary>
    /// Frames last 1/60 s and fixed steps 1/120 s, so two steps fall in a frame. The host is
    /// returned with the source because a test must run it to move the clock.
    /// </summary>
    private static (HeadlessHost host, AudioSource source) NewSource(double clipSeconds = 10)
    {
        var host = new HeadlessHost(null, 1.0 / 60, 1f / 120);
        var go = host.World.CreateObject("speaker");
        var source = go.AddComponent<AudioSource>();
        source.clip = new AudioClip("clip", 2, Rate, (int)(clipSeconds * Rate));
        return (host, source);
    }

    [Theory]
    [InlineData(1.0, 1.0)]
    [InlineData(0.5, 1.0)]
    [InlineData(2.0, 1.5)]
    [InlineData(1.3, 2.0)]
    public void Position_advances_by_pitch_times_clock_time(float pitch, double seconds)
    {
        var (host, source) = NewSource();
        source.pitch = pitch;
        source.Play();
        host.RunSeconds(seconds);
        Assert.True(source.isPlaying);
        Assert.Equal(pitch * seconds, source.timeAsDouble, 6);
        // The small addition keeps a product just under a whole sample from being floored to the
        // one before. At pitch 1.3 over 2 s the float lies slightly below 1.3, so the product is
        // about 114659.996 and the expected sample is 114659.
        Assert.Equal((int)Math.Floor(pitch * seconds * Rate + 1e-6), source.timeSamples);
    }

    private sealed class StepProbe : Component
    {
        public AudioSource? source;
        public readonly List<(double clock, double position)> seen = new();
        /// <summary>
        /// Takes the clock and the position inside the same step, since reading after the frame
        /// would show only where the frame ended.
        /// </summary>
        protected internal override void FixedUpdate() => seen.Add((Time.timeAsDouble, source!.timeAsDouble));
    }

    [Fact]
    public void Every_fixed_step_reads_the_position_at_its_own_time()
    {
        var (host, source) = NewSource();
        var probe = source.gameObject.AddComponent<StepProbe>();
        probe.source = source;
        source.Play();
        host.RunFrames(3);
        // Two steps per frame, at 0, 1/120, 2/120, ...: each sees the song where the clock stands.
        Assert.Equal(6, probe.seen.Count);
        // The first step must read 0 and the sixth 5/120: a position moved on once per frame would
        // give both steps of a frame the same value.
        for (int i = 0; i < 6; i++)
            Assert.Equal(i / 120.0, probe.seen[i].position, 9);
    }

    private sealed class StartOnStep : Component
    {
        public AudioSource? source;
        protected internal override void FixedUpdate()
        {
            // The count already includes the step that is running, so Play falls in the second
            // step, at 1/120 s.
            if (Time.fixedStepCount == 2) source!.Play();
        }
    }

    [Fact]
    public void Playback_started_in_a_fixed_step_counts_from_that_step()
    {
        var host = new HeadlessHost(null, 1.0 / 60, 1f / 120);
        var go = host.World.CreateObject("speaker");
        var source = go.AddComponent<AudioSource>();
        source.clip = new AudioClip("clip", 1, Rate, 10 * Rate);
        go.AddComponent<StartOnStep>().source = source;
        host.RunFrames(1);
        // Started by the second step of the frame, at 1/120 s: half a frame has played.
        Assert.True(source.isPlaying);
        // The frame ends at 1/60 s and playback began at 1/120 s, which leaves 1/120 s played.
        // Counting from the start of the frame would give twice that.
        Assert.Equal(1.0 / 120, source.timeAsDouble, 9);
        host.RunFrames(1);
        Assert.Equal(1.0 / 120 + 1.0 / 60, source.timeAsDouble, 9);
    }

    [Fact]
    public void Pause_holds_the_position_and_UnPause_plays_on_from_it()
    {
        var (host, source) = NewSource();
        source.Play();
        host.RunSeconds(1);
        source.Pause();
        Assert.False(source.isPlaying);
        // Two seconds pass on the clock while paused; neither they nor a catch-up after UnPause
        // may show in the position, hence 1.0 and then 1.5.
        host.RunSeconds(2);
        Assert.Equal(1.0, source.timeAsDouble, 6);
        source.UnPause();
        host.RunSeconds(0.5);
        Assert.Equal(1.5, source.timeAsDouble, 6);
    }

    [Fact]
    public void Stop_goes_back_to_the_start_and_UnPause_does_not_restart_a_stopped_source()
    {
        var (host, source) = NewSource();
        source.Play();
        host.RunSeconds(1);
        source.Stop();
        Assert.Equal(0, source.time);
        // UnPause resumes only what Pause held. After Stop it has nothing to resume, so the
        // position stays at zero through the next second.
        source.UnPause();
        host.RunSeconds(1);
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.time);
    }

    [Fact]
    public void Seeking_while_playing_plays_on_from_the_new_position()
    {
        var (host, source) = NewSource();
        source.Play();
        host.RunSeconds(1);
        // Seeks by sample: 5 × 44100 = 220500 reads back as exactly 5 s, and the voice goes on
        // playing without another Play.
        source.timeSamples = 5 * Rate;
        Assert.Equal(5.0, source.timeAsDouble, 9);
        Assert.Equal(5 * Rate, source.timeSamples);
        host.RunSeconds(0.5);
        Assert.True(source.isPlaying);
        Assert.Equal(5.5, source.timeAsDouble, 6);
    }

    [Fact]
    public void A_position_set_before_playing_is_where_playback_begins()
    {
        var (host, source) = NewSource();
        // Play must keep a position set beforehand and not rewind to zero: 3 s plus one second
        // played gives 4.
        source.time = 3f;
        source.Play();
        host.RunSeconds(1);
        Assert.Equal(4.0, source.timeAsDouble, 5);
    }

    [Fact]
    public void A_negative_start_counts_up_through_the_wait_into_the_clip()
    {
        var (host, source) = NewSource();
        // A negative position is a wait before the clip. The source counts as playing during it:
        // −0.5 + 0.25 = −0.25, and 0.75 s later it is 0.5 s into the clip.
        source.time = -0.5f;
        Assert.Equal(-0.5f, source.time);
        Assert.True(source.timeSamples < 0);
        source.Play();
        host.RunSeconds(0.25);
        Assert.True(source.isPlaying);
        Assert.Equal(-0.25, source.timeAsDouble, 6);
        host.RunSeconds(0.75);
        Assert.Equal(0.5, source.timeAsDouble, 6);
    }

    [Fact]
    public void A_source_that_reaches_the_end_stops_at_position_zero()
    {
        var (host, source) = NewSource(clipSeconds: 1);
        source.time = 0.9f;
        source.Play();
        // 0.9 + 0.2 passes the 1 s end, so the source stops and rewinds to zero. The further half
        // second shows that it stays there.
        host.RunSeconds(0.2);
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.time);
        host.RunSeconds(0.5);
        Assert.Equal(0, source.time);
    }

    [Fact]
    public void A_looping_source_wraps_around_and_keeps_playing()
    {
        var (host, source) = NewSource(clipSeconds: 1);
        source.loop = true;
        source.time = 0.9f;
        source.Play();
        host.RunSeconds(0.25);
        Assert.True(source.isPlaying);
        // 0.9 + 0.25 = 1.15, which wraps to 0.15: the overshoot is carried into the next round.
        // Five decimals are compared because 0.9f is not exactly 0.9.
        Assert.Equal(0.15, source.timeAsDouble, 5);
    }

    [Fact]
    public void A_pitch_change_mid_play_changes_the_rate_from_then_on()
    {
        var (host, source) = NewSource();
        source.Play();
        host.RunSeconds(0.5);
        // The half second already played keeps its old rate: 0.5 × 1 + 0.5 × 2 = 1.5. Applying the
        // new pitch to the whole time would give 2.
        source.pitch = 2f;
        host.RunSeconds(0.5);
        Assert.Equal(1.5, source.timeAsDouble, 6);
        // Zero is a valid pitch that holds the position, while negative values and NaN are refused
        // with an exception.
        source.pitch = 0f;
        host.RunSeconds(1);
        Assert.Equal(1.5, source.timeAsDouble, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.pitch = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.pitch = float.NaN);
    }

    [Fact]
    public void Mute_and_volume_reach_the_voice_without_touching_the_position()
    {
        var (host, source) = NewSource();
        source.Play();
        source.mute = true;
        // Volume is clamped to 0..1 when set, so 1.7 reads back as 1 and −2 as 0.
        source.volume = 1.7f;
        Assert.Equal(1f, source.volume);
        source.volume = -2f;
        Assert.Equal(0f, source.volume);
        source.volume = 0.4f;
        host.RunSeconds(1);
        // The settings were changed after Play, so this checks that they are passed on to a voice
        // that already exists.
        var voice = Assert.IsAssignableFrom<IAudioVoice>(source.Voice);
        var v = Assert.IsType<VirtualAudioVoice>(voice);
        Assert.True(v.Muted);
        Assert.Equal(0.4f, v.Volume);
        Assert.Equal(1.0, source.timeAsDouble, 6);
        source.mute = false;
        Assert.False(v.Muted);
    }

    [Fact]
    public void A_new_clip_starts_stopped_at_zero_and_a_source_without_clip_reads_zero()
    {
        var (host, source) = NewSource();
        source.Play();
        host.RunSeconds(1);
        // Changing the clip during playback stops the source and drops the old position; Play is
        // needed to start the new clip.
        source.clip = new AudioClip("other", 1, Rate, Rate * 4);
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.time);
        source.clip = null;
        // Without a clip there is nothing to hold a position, so setting the time and calling Play
        // have no visible effect and throw nothing.
        source.time = 2f;
        source.Play();
        Assert.Equal(0, source.time);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void One_shots_play_at_the_source_volume_times_their_scale_and_end_with_their_clip()
    {
        var (host, source) = NewSource();
        var backend = Assert.IsType<VirtualAudioBackend>(AudioSettings.GetBackend(host.World));
        var shot = new AudioClip("shot", 1, Rate, Rate / 2);
        // The first shot plays at 0.5 × 0.8 = 0.4 and the second, with the default scale, at 0.5.
        // The backend reports only the latest volume, so 0.5 is expected.
        source.volume = 0.5f;
        source.PlayOneShot(shot, 0.8f);
        source.PlayOneShot(shot);
        Assert.Equal(2, backend.ActiveOneShotCount);
        Assert.Equal(0.5f, backend.LastOneShotVolume);
        // A muted source still starts its one-shots, at volume zero.
        source.mute = true;
        source.PlayOneShot(shot, 0.8f);
        Assert.Equal(0f, backend.LastOneShotVolume);
        Assert.False(source.isPlaying);
        // The shots last half a second, so both have ended after 0.6 s. They are counted by the
        // backend and leave the source's own isPlaying false.
        host.RunSeconds(0.6);
        Assert.Equal(0, backend.ActiveOneShotCount);
    }

    [Fact]
    public void Each_world_gets_its_own_virtual_backend_once()
    {
        var a = new World();
        var b = new World();
        var first = AudioSettings.GetBackend(a);
        // The backend is made on request and kept for its world; a new one per call would lose the
        // voices and one-shots held by the first.
        Assert.Same(first, AudioSettings.GetBackend(a));
        Assert.NotSame(first, AudioSettings.GetBackend(b));
    }

    [Fact]
    public void A_copied_source_plays_on_a_voice_of_its_own()
    {
        var (host, source) = NewSource();
        source.Play();
        host.RunSeconds(1);
        // Copied after one second of play: the copy reaches 1.5 after another half second, so it
        // took over the position along with the clip.
        var copy = host.World.Instantiate(source);
        copy.Play();
        host.RunSeconds(0.5);
        Assert.NotSame(source.Voice, copy.Voice);
        Assert.Equal(1.5, source.timeAsDouble, 6);
        Assert.Equal(1.5, copy.timeAsDouble, 6);
        // Pausing the original must not hold the copy, which would happen if both shared a voice.
        source.Pause();
        host.RunSeconds(0.5);
        Assert.Equal(2.0, copy.timeAsDouble, 6);
    }

    [Fact]
    public void Destroying_a_source_releases_its_voice()
    {
        var (host, source) = NewSource();
        var backend = Assert.IsType<VirtualAudioBackend>(AudioSettings.GetBackend(host.World));
        source.Play();
        Assert.Equal(1, backend.VoiceCount);
        host.World.Destroy(source.gameObject);
        // Destroy is given a frame to take effect before the voices are counted.
        host.RunFrame();
        Assert.Equal(0, backend.VoiceCount);
    }

    [Fact]
    public void A_source_switching_between_short_effects_reuses_their_voices_and_lets_a_song_go()
    {
        var (host, source) = NewSource(clipSeconds: 1);
        var backend = Assert.IsType<VirtualAudioBackend>(AudioSettings.GetBackend(host.World));
        var first = source.clip!;
        var second = new AudioClip("second", 2, Rate, Rate / 2);
        var song = new AudioClip("song", 2, Rate, 60 * Rate);
        source.Play();
        host.RunFrames(3);
        // The voice of a short clip is kept when the source moves on to another, so the count
        // rises to two.
        source.clip = second;
        source.Play();
        Assert.Equal(2, backend.VoiceCount);

        // The first effect comes back from its start on the voice it had, without allocating.
        source.clip = first;
        // Both clips have their voices by now, so switching there and back only rewinds and starts
        // existing ones.
        Assert.Equal(0, Allocations.LeastOf(3, () =>
        {
            source.clip = second;
            source.Play();
            source.clip = first;
            source.Play();
        }));
        Assert.Equal(2, backend.VoiceCount);
        Assert.True(source.isPlaying);
        // Read with no frame run since Play, so zero means that the reused voice was rewound and
        // did not go on from its earlier position.
        Assert.Equal(0, source.timeAsDouble, 6);

        // The 60 s song gets a voice of its own to play, but it is not kept like those of the
        // short effects: switching away brings the count back to two.
        source.clip = song;
        source.Play();
        source.clip = first;
        Assert.Equal(2, backend.VoiceCount); // the song's voice went at once

        // A prepared effect has its voice before it is first played; a song is not prepared.
        var third = new AudioClip("third", 2, Rate, Rate / 4);
        source.Prepare(third);
        // Preparing the song must leave the count alone, so the rise from two to three comes from
        // the third effect only.
        source.Prepare(song);
        Assert.Equal(3, backend.VoiceCount);
        source.clip = third;
        source.Play();
        Assert.Equal(3, backend.VoiceCount);
        Assert.True(source.isPlaying);

        // The voices kept for reuse belong to the source as well, so destroying it must release
        // all three and not just the current one.
        host.World.Destroy(source.gameObject);
        host.RunFrame();
        Assert.Equal(0, backend.VoiceCount);
    }

    [Fact]
    public void Steady_playback_allocates_nothing_per_frame()
    {
        // The clip is long enough that playback does not reach its end in the measured frames, 200
        // of which last about 3.3 s.
        var (host, source) = NewSource(clipSeconds: 100);
        source.Play();
        // A few frames run first, so that one-time allocations at the start of playback stay out
        // of the measurement.
        host.RunFrames(10);
        Assert.Equal(0, Allocations.LeastOf(3, () =>
        {
            for (int i = 0; i < 200; i++)
            {
                host.RunFrame();
                _ = source.timeSamples;
            }
        }));
    }
}
