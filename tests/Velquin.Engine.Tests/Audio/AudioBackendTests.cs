/*
 * Checks the contract between an AudioSource and the backend set for its world. A recording
 * backend and its voices write to one list, so the test can compare the exact order of calls
 * across both. A second test swaps out the virtual backend and shows that the host's frames no
 * longer move its voices.
 */
using Velquin.Engine;

namespace Velquin.Engine.Tests.Audio;

public class AudioBackendTests
{
    /// <summary>A backend that only records what the source asks of it.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Handed on to the voices, so backend and voice calls land in one sequence.
        /// </summary>
        public readonly List<string> calls = new();
        public IAudioVoice CreateVoice(AudioClip clip) { calls.Add("create " + clip.name); return new Voice(calls); }
        public void PlayOneShot(AudioClip clip, float volume) => calls.Add($"oneshot {clip.name} {volume}");

        private sealed class Voice(List<string> calls) : IAudioVoice
        {
            public double Position { get; private set; }
            public bool IsPlaying { get; private set; }
            public void Play() { IsPlaying = true; calls.Add("play"); }
            public void Pause() { IsPlaying = false; calls.Add("pause"); }
            public void Stop() { IsPlaying = false; Position = 0; calls.Add("stop"); }
            public void Seek(double seconds) { Position = seconds; calls.Add("seek " + seconds); }
            public void SetPitch(float pitch) => calls.Add("pitch " + pitch);
            public void SetVolume(float volume) => calls.Add("volume " + volume);
            public void SetMute(bool mute) => calls.Add("mute " + mute);
            public void SetLoop(bool loop) => calls.Add("loop " + loop);
            public void Dispose() => calls.Add("dispose");
        }
    }

    [Fact]
    public void A_source_drives_the_world_backend_through_its_voice()
    {
        var world = new World();
        var backend = new RecordingBackend();
        AudioSettings.SetBackend(world, backend);
        var source = world.CreateObject("s").AddComponent<AudioSource>();
        source.clip = new AudioClip("music", 2, 48000, 48000 * 5);
        source.pitch = 1.5f;
        // Set before Play and expected as a seek between the voice's settings and its first play,
        // so the wait before the clip is in place when sound starts.
        source.time = -1f;
        source.Play();
        source.Pause();
        source.UnPause();
        source.PlayOneShot(new AudioClip("ping", 1, 48000, 100), 0.5f);
        source.Stop();
        // Destroying the object at once must dispose the voice without a frame being run.
        world.DestroyImmediate(source.gameObject);

        // The pitch appears once, already 1.5, so the voice is created after the pitch was set and
        // not when the clip was assigned. UnPause shows up as a second play, and the one-shot goes
        // to the backend itself at 1 × 0.5.
        Assert.Equal(new[]
        {
            "create music", "pitch 1.5", "volume 1", "mute False", "loop False", "seek -1",
            "play", "pause", "play", "oneshot ping 0.5", "stop", "dispose",
        }, backend.calls);
    }

    [Fact]
    public void Replacing_a_virtual_backend_takes_it_out_of_the_frame()
    {
        var host = new HeadlessHost();
        var first = Assert.IsType<VirtualAudioBackend>(AudioSettings.GetBackend(host.World));
        // 10000 samples at 1000 Hz last 10 s, so the zero read after one second cannot come from
        // reaching the end.
        var clip = new AudioClip("c", 1, 1000, 10000);
        var voice = first.CreateVoice(clip);
        voice.Play();
        AudioSettings.SetBackend(host.World, new RecordingBackend());
        host.RunSeconds(1);
        Assert.Equal(0, voice.Position);
    }
}
