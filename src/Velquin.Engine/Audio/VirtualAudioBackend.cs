using Velquin.Engine.Scene;
using Velquin.Engine.Timing;

namespace Velquin.Engine.Audio;

/// <summary>
/// Audio without a device: every voice keeps its position on the game clock, advancing by
/// pitch × clock time. Used headless, in tests, and when no audio device is found.
/// </summary>
/// <remarks>
/// A voice's position is computed from the world's clock when it is read: inside a fixed step it
/// is the position at the step's time, elsewhere at the frame's. A voice started, paused or moved
/// inside a step counts from that step's time, exactly as the game's own timing does.
/// </remarks>
public sealed class VirtualAudioBackend : IAudioBackend, IWorldSystem
{
    private readonly List<VirtualAudioVoice> voices = new();
    private readonly List<OneShot> oneShots = new();
    private double lastClock = double.NaN;
    private World? world;
    private double manualClock;

    /// <summary>The clock the voices follow: the world's, or the time given to <see cref="Advance"/>.</summary>
    internal double Now => world?.Time.timeAsDouble ?? manualClock;

    private struct OneShot
    {
        public AudioClip clip;
        public double remaining;
    }

    /// <summary>Voices made and not yet disposed.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>One-shot sounds still sounding.</summary>
    public int ActiveOneShotCount => oneShots.Count;

    /// <summary>Volume of the last one-shot started; lets tests see what was asked for.</summary>
    public float LastOneShotVolume { get; private set; }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new VirtualAudioVoice(this, clip);
        voices.Add(v);
        return v;
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        LastOneShotVolume = volume;
        if (clip.samples == 0) return;
        oneShots.Add(new OneShot { clip = clip, remaining = clip.lengthAsDouble });
    }

    internal void Remove(VirtualAudioVoice voice) => voices.Remove(voice);

    /// <summary>Counts down the one-shots by the clock time since the last frame.</summary>
    public void BeginFrame(World world)
    {
        double now = world.Time.frameTime;
        double dt = double.IsNaN(lastClock) ? world.Time.frameDelta : now - lastClock;
        lastClock = now;
        if (dt <= 0) return;
        AdvanceOneShots(dt);
    }

    /// <summary>
    /// Moves the clock of a backend that follows no world (one made on its own, e.g. in a tool)
    /// by <paramref name="seconds"/>.
    /// </summary>
    public void Advance(double seconds)
    {
        if (world == null) manualClock += seconds;
        AdvanceOneShots(seconds);
    }

    private void AdvanceOneShots(double seconds)
    {
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var s = oneShots[i];
            s.remaining -= seconds;
            if (s.remaining > 0) oneShots[i] = s;
            else
            {
                // Order among one-shots does not matter: swap the last one in.
                oneShots[i] = oneShots[^1];
                oneShots.RemoveAt(oneShots.Count - 1);
            }
        }
    }

    /// <summary>Stops following the world's clock: the backend's voices stand still from now on.</summary>
    internal void Detach()
    {
        manualClock = Now;
        world = null;
    }

    /// <summary>Tells the backend the world whose clock it follows.</summary>
    internal void SyncClock(World world)
    {
        this.world = world;
        lastClock = world.Time.frameTime;
    }
}
