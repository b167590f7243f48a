namespace Velquin.Engine;

/// <summary>
/// Audio without a device: every voice keeps its position on the game clock, advancing by
/// pitch × the frame's clock time. Used headless, in tests, and when no audio device is found.
/// </summary>
/// <remarks>
/// Voices advance in <see cref="BeginFrame"/>, right after the world's clock moved and before the
/// frame's fixed steps, so every step and call of a frame reads the position of that frame. A
/// voice started, paused or moved during a frame first advances at the next frame.
/// </remarks>
public sealed class VirtualAudioBackend : IAudioBackend, IWorldSystem
{
    private readonly List<VirtualAudioVoice> voices = new();
    private readonly List<OneShot> oneShots = new();
    private double lastClock = double.NaN;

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

    /// <summary>Advances every voice by the clock time since the last frame.</summary>
    public void BeginFrame(World world)
    {
        double now = world.Time.frameTime;
        double dt = double.IsNaN(lastClock) ? world.Time.frameDelta : now - lastClock;
        lastClock = now;
        if (dt <= 0) return;
        Advance(dt);
    }

    /// <summary>Advances every voice by <paramref name="seconds"/> of clock time.</summary>
    public void Advance(double seconds)
    {
        for (int i = 0; i < voices.Count; i++) voices[i].Advance(seconds);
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

    /// <summary>
    /// Tells the backend the clock it follows; later frames advance from this frame's time (also
    /// when asked from inside a fixed step, whose own time lags the frame's).
    /// </summary>
    internal void SyncClock(World world) => lastClock = world.Time.frameTime;
}
