/*
 * Tests playback through raylib on a real audio device, in real time. AudioDeviceRig opens the
 * device and drives the world's frames; a test starts a source, runs the rig for a while and
 * compares the song's position with game time, so ranges leave room for scheduling. The three test
 * classes share one collection because a process has a single device, and each rig must be
 * disposed before the next opens. Tests of the loss count and of a failed start use no device and
 * feed the values in directly.
 */
using Xunit.Abstractions;

namespace Velquin.Engine.Raylib.Tests.Audio;

/// <summary>
/// Keeps this collection from running beside others, whose load could upset the real-time checks.
/// </summary>
[CollectionDefinition(nameof(AudioDeviceTests), DisableParallelization = true)]
public class AudioDeviceCollection { }

/// <summary>The backend on the real device: one device per process, so these run one at a time.</summary>
[Collection(nameof(AudioDeviceTests))]
public class AudioDeviceTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData(AudioEncoding.Wav, 1.0f)]
    [InlineData(AudioEncoding.Qoa, 1.0f)]
    [InlineData(AudioEncoding.Wav, 1.3f)]
    public void A_playing_song_advances_at_its_pitch_and_never_runs_back(AudioEncoding format, float pitch)
    {
        using var rig = AudioDeviceRig.Open(output);
        var src = rig.Source(AudioDeviceRig.Tone(4, format));
        src.pitch = pitch;
        src.Play();
        // Lets playback settle before the first reading, so the start of the stream does not count
        // in the measured rate.
        rig.Run(0.2);
        double from = src.timeAsDouble, wallFrom = rig.world.Time.timeAsDouble, last = from;
        rig.Run(1.0, () =>
        {
            double p = src.timeAsDouble;
            Assert.True(p >= last, $"the position ran back from {last:0.0000} to {p:0.0000}");
            last = p;
        });
        // Song seconds per game second: at pitch 1.3 the allowed rate is 1.17 to 1.43. Dividing by
        // the game time that really passed keeps an overlong run from skewing it.
        double rate = (src.timeAsDouble - from) / (rig.world.Time.timeAsDouble - wallFrom);
        Assert.InRange(rate, pitch * 0.9, pitch * 1.1);
        Assert.True(src.isPlaying);
    }

    [SkippableFact]
    public void Steady_playback_on_the_device_allocates_nothing_per_frame()
    {
        using var rig = AudioDeviceRig.Open(output);
        var src = rig.Source(AudioDeviceRig.Tone(8, AudioEncoding.Wav));
        src.Play();
        // Runs the same work once unmeasured, so that first-use costs such as JIT compilation stay
        // out of the count.
        rig.Run(0.5, () => _ = src.timeAsDouble);
        long bytes = Allocations.LeastOf(3, () => rig.Run(0.5, () => _ = src.timeAsDouble));
        Assert.Equal(0, bytes);
    }

    [SkippableFact]
    public void Pause_holds_seek_moves_at_once_and_play_goes_on_from_there()
    {
        using var rig = AudioDeviceRig.Open(output);
        var src = rig.Source(AudioDeviceRig.Tone(5, AudioEncoding.Wav));
        src.Play();
        rig.Run(0.5);
        src.Pause();
        double held = src.timeAsDouble;
        rig.Run(0.3);
        Assert.False(src.isPlaying);
        // Exact equality is meant: a paused position must not creep at all during the 0.3 s of
        // frames.
        Assert.Equal(held, src.timeAsDouble);

        // This seek happens while paused, so Play must start from the new position and not from
        // the held one.
        src.time = 3.0f;
        src.Play();
        rig.Run(0.02);
        // 20 ms of frames after the seek; a busy machine may stretch them a little.
        Assert.InRange(src.timeAsDouble, 2.999, 3.15);
        // About 0.52 s have run since the seek to 3.0, so the position should be near 3.52.
        rig.Run(0.5);
        Assert.InRange(src.timeAsDouble, 3.4, 3.6);

        // A seek while playing lands there too, forwards or back.
        src.time = 1.0f;
        // Read before another frame runs: the new position must show at once, not after the
        // device's next report.
        Assert.InRange(src.timeAsDouble, 0.999, 1.02);
        rig.Run(0.3);
        Assert.InRange(src.timeAsDouble, 1.2, 1.4);
    }

    [SkippableFact]
    public void A_lead_in_counts_up_to_zero_and_a_clip_without_loop_ends_at_position_zero()
    {
        using var rig = AudioDeviceRig.Open(output);
        var src = rig.Source(AudioDeviceRig.Tone(0.6, AudioEncoding.Wav));
        // A negative time is a lead-in before the first sample. After 0.15 s the position is near
        // -0.15, after 0.55 s near 0.25, and after 1.25 s the 0.6 s tone is long over.
        src.time = -0.3f;
        src.Play();
        rig.Run(0.15);
        Assert.InRange(src.timeAsDouble, -0.2, -0.1);
        rig.Run(0.4);
        Assert.InRange(src.timeAsDouble, 0.15, 0.35);
        Assert.True(src.isPlaying);
        rig.Run(0.7);
        Assert.False(src.isPlaying);
        Assert.Equal(0, src.timeAsDouble);
    }

    [SkippableFact]
    public void An_mp3_clip_is_decoded_by_the_library_to_the_length_of_its_frames_and_ends_there()
    {
        using var rig = AudioDeviceRig.Open(output);
        var clip = AudioClipReader.Read("preview", Mp3Frames.Mpeg1(30), allowMp3: true);
        var pcm = StreamBytes.Build(clip.encodedAudio!);
        Assert.NotNull(pcm);
        long tail = (long)Math.Ceiling(StreamBytes.TailSeconds * 44100);
        // Takes off the 44-byte WAV header, divides by two bytes per 16-bit mono sample and
        // removes the tail that the stream bytes carry after the sound. What is left must be the
        // length the reader worked out from the MP3.
        Assert.Equal(clip.samples, (pcm.Length - 44) / 2 - tail);

        // Proves that the clip gets a real stream; the checks on the source below could also pass
        // on a silent clock.
        using (var voice = (RaylibAudioVoice)rig.audio.CreateVoice(clip)) Assert.True(voice.HasStream);

        var src = rig.Source(clip);
        src.Play();
        // Stops 0.2 s before the clip's end, then runs 0.2 s past it, so both an early and a late
        // end are caught.
        rig.Run(clip.length - 0.2);
        Assert.True(src.isPlaying);
        rig.Run(0.4);
        Assert.False(src.isPlaying);
        Assert.Equal(0, src.timeAsDouble);
    }

    [SkippableFact]
    public void The_stream_bytes_stay_pinned_while_it_lives_and_are_let_go_when_it_is_unloaded()
    {
        using var rig = AudioDeviceRig.Open(output);
        var weak = MakeAndDropVoice(rig);
        // Collects up to three times, because an object may need a finalizer to run before a later
        // collection can free it.
        for (int i = 0; i < 3 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive, "the stream's bytes were still held after the stream was unloaded");
        Assert.Equal(0, rig.audio.VoiceCount);
    }

    /// <summary>
    /// Makes, plays and disposes the voice in a method of its own, so the test above holds only the
    /// weak reference. A strong local there could keep the bytes alive and fail the test for the
    /// wrong reason.
    /// </summary>
    private static WeakReference MakeAndDropVoice(AudioDeviceRig rig)
    {
        var voice = (RaylibAudioVoice)rig.audio.CreateVoice(AudioDeviceRig.Tone(1, AudioEncoding.Qoa));
        Assert.True(voice.HasStream);
        var weak = new WeakReference(voice.PinnedBytes);
        voice.Play();
        rig.Run(0.1);
        Assert.True(weak.IsAlive);
        voice.Dispose();
        return weak;
    }

    [SkippableFact]
    public void Sound_effects_overlap_on_aliases_and_the_backend_unloads_everything_on_dispose()
    {
        using var rig = AudioDeviceRig.Open(output);
        var click = AudioDeviceRig.Tone(0.3, AudioEncoding.Wav);
        // No frame runs between these plays, so the two beyond the limit meet a full set of voices
        // and must not raise the count.
        for (int i = 0; i < SoundEffectBank.MaxVoicesPerClip + 2; i++) rig.audio.PlayOneShot(click, 0.5f);
        Assert.Equal(SoundEffectBank.MaxVoicesPerClip, rig.audio.EffectCount);

        var src = rig.Source(AudioDeviceRig.Tone(2, AudioEncoding.Wav));
        src.Play();
        rig.Run(0.2);
        // The rig disposes the audio again when the test ends, so a second Dispose has to be
        // harmless.
        rig.audio.Dispose();
        Assert.Equal(0, rig.audio.EffectCount);
        // The voice plays on as a silent clock, so the game's timing carries on to its end.
        double p = src.timeAsDouble;
        rig.Run(0.2);
        Assert.True(src.timeAsDouble > p);
    }

    [SkippableFact]
    public void Without_a_device_one_line_is_logged_and_the_world_keeps_virtual_audio()
    {
        var world = new World();
        using var log = Log.Capture();
        Assert.False(RaylibAudio.TryStart(world, out var audio, openDevice: () => false));
        Assert.Null(audio);
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warn, line.Level);
        Assert.Contains("no audio device", line.Message);
        // A failed start must leave the world's virtual backend in place, so that code using audio
        // still has something to play on.
        Assert.IsType<VirtualAudioBackend>(AudioSettings.GetBackend(world));
    }
}

/// <summary>A device that dies mid-song, and one that will not close.</summary>
[Collection(nameof(AudioDeviceTests))]
public class AudioDeviceLossTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void A_lost_device_is_logged_once_and_the_song_plays_on_silently_on_its_beat()
    {
        using var rig = AudioDeviceRig.Open(output);
        using var log = Log.Capture();
        var src = rig.Source(AudioDeviceRig.Tone(6, AudioEncoding.Wav));
        src.Play();
        // Play and this reading share the same frame, so song position and game time since here
        // should stay equal.
        double startedAt = rig.world.Time.timeAsDouble;
        rig.Run(0.5);
        // The reports stop: a second and more of frames in which no stream moved.
        for (int i = 0; i <= DeviceWatch.LostFrames; i++) rig.audio.Watch(rig.audio.Now + i * 0.2, anyRunning: true, anyMoved: false);
        Assert.True(rig.audio.DeviceLost);
        rig.Run(1.0);
        // An effect asked for after the loss must be dropped without another log line; the count
        // and the single entry below check both.
        rig.audio.PlayOneShot(AudioDeviceRig.Tone(0.2, AudioEncoding.Wav), 1f);

        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warn, line.Level);
        Assert.Contains("stopped taking audio", line.Message);
        Assert.Equal(0, rig.audio.EffectCount);
        Assert.True(src.isPlaying);
        // Still on the line it was started on: the song's time is the time since its start.
        Assert.InRange(src.timeAsDouble - (rig.world.Time.timeAsDouble - startedAt), -0.06, 0.06);
    }

    [SkippableTheory]
    [InlineData(new[] { 0.0, 0.5, 0.9, 1.2 }, false)] // four still frames over a second: a stall, not a loss
    [InlineData(new[] { 0.0, 0.02, 0.04, 0.06, 0.08, 0.1, 0.12, 0.14, 0.16 }, false)] // many frames, a short time
    [InlineData(new[] { 0.0, 0.15, 0.3, 0.45, 0.6, 0.75, 0.9, 1.05, 1.2 }, true)]
    public void The_device_counts_as_lost_only_after_a_second_and_several_frames_without_a_report(double[] stillFrames, bool lost)
    {
        var watch = new DeviceWatch();
        // One moving report just before the first still frame gives the cases the same starting
        // point.
        watch.Frame(-0.01, anyRunning: true, anyMoved: true);
        foreach (double t in stillFrames) watch.Frame(t, anyRunning: true, anyMoved: false);
        Assert.Equal(lost, watch.Lost);
    }

    [SkippableFact]
    public void A_moving_report_or_no_running_stream_starts_the_count_again()
    {
        var watch = new DeviceWatch();
        // Frames 8, 17, 26 and 35 report movement, leaving at most eight still frames, 0.7 s from
        // first to last, between them.
        for (int i = 0; i < 40; i++) watch.Frame(i * 0.1, anyRunning: true, anyMoved: i % 9 == 8);
        // Almost four seconds without movement, but with no stream running there is nothing to
        // expect, so the device must not count as lost.
        for (int i = 40; i < 80; i++) watch.Frame(i * 0.1, anyRunning: false, anyMoved: false);
        Assert.False(watch.Lost);
    }

    [SkippableFact]
    public void A_device_that_will_not_close_is_left_behind_in_bounded_time()
    {
        using var gate = new ManualResetEventSlim();
        // Closes the real device but then blocks on the gate, which imitates a close call that
        // does not return. The rig is not in a using statement because the gate must open before
        // the final clean-up.
        var rig = AudioDeviceRig.Open(output, closeDevice: () =>
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            gate.Wait();
        });
        try
        {
            using var log = Log.Capture();
            var src = rig.Source(AudioDeviceRig.Tone(3, AudioEncoding.Wav));
            src.Play();
            rig.Run(0.3);
            var took = System.Diagnostics.Stopwatch.StartNew();
            rig.audio.Dispose();
            // Dispose must wait for about CloseTimeout and then give up: returning sooner would
            // mean it did not wait, and much later that it hung.
            Assert.InRange(took.Elapsed.TotalSeconds, RaylibAudio.CloseTimeout.TotalSeconds - 0.1, RaylibAudio.CloseTimeout.TotalSeconds + 1);
            var line = Assert.Single(log.Entries);
            Assert.Contains("did not close", line.Message);
            // The device still counts as open because its close call has not returned.
            Assert.True(RaylibAudio.DeviceOpen);
        }
        finally
        {
            // Opened in finally so that a failed assert cannot leave the close blocked. The wait
            // after it matters too: the next test needs the device, and the gate must not be
            // disposed while the close still waits on it.
            gate.Set();
            Assert.True(SpinWait.SpinUntil(() => !RaylibAudio.DeviceOpen, TimeSpan.FromSeconds(5)));
            rig.Dispose();
        }
    }
}

/// <summary>Long frames the host counts short: the song waits for the game instead of running ahead.</summary>
[Collection(nameof(AudioDeviceTests))]
public class AudioLongFrameTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_long_frame_counted_short_holds_the_song_back_to_the_game_clock(bool deviceLost)
    {
        using var rig = AudioDeviceRig.Open(output);
        var src = rig.Source(AudioDeviceRig.Tone(6, AudioEncoding.Wav));
        src.Play();
        double startedAt = rig.world.Time.timeAsDouble;
        rig.Run(0.5);
        // With the device lost the song runs on its silent clock, which must follow the game clock
        // through long frames just as the stream does.
        if (deviceLost)
            for (int i = 0; i <= DeviceWatch.LostFrames; i++) rig.audio.Watch(rig.audio.Now + i * 0.2, anyRunning: true, anyMoved: false);
        // Three stalls of 0.4 s, each counted as 0.1 s of game time (the host's longest frame).
        for (int i = 0; i < 3; i++)
        {
            // Real time moves 0.4 s while the game counts 0.1 s. Uncorrected, the song would gain
            // 0.3 s per stall, 0.9 s after three, far outside the 0.06 s allowed below.
            Thread.Sleep(400);
            rig.Step(0.1);
            // Ordinary frames after the stall give the song time to fall back into line before the
            // next one.
            rig.Run(0.3);
        }
        double ahead = src.timeAsDouble - (rig.world.Time.timeAsDouble - startedAt);
        Assert.InRange(ahead, -0.06, 0.06);
        Assert.True(src.isPlaying);
    }
}
