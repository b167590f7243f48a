namespace Velquin.Engine.Audio;

/// <summary>
/// A voice of the <see cref="VirtualAudioBackend"/>: while playing, its position is the position
/// it started from plus pitch × the clock time since, read whenever it is asked.
/// </summary>
internal sealed class VirtualAudioVoice : IAudioVoice
{
    private readonly VirtualAudioBackend owner;
    private readonly double length;
    private double basePosition;
    private double baseClock;
    private bool playing;
    private float pitch = 1f;
    private bool loop;
    private bool disposed;

    public VirtualAudioVoice(VirtualAudioBackend owner, AudioClip clip)
    {
        this.owner = owner;
        length = clip.lengthAsDouble;
    }

    public double Position
    {
        get
        {
            Refresh();
            return playing ? basePosition + pitch * (owner.Now - baseClock) : basePosition;
        }
    }

    public bool IsPlaying
    {
        get
        {
            Refresh();
            return playing;
        }
    }

    public float Volume { get; private set; } = 1f;

    public bool Muted { get; private set; }

    public void Play()
    {
        if (disposed || playing) return;
        baseClock = owner.Now;
        playing = true;
    }

    public void Pause() => Hold(Position);

    public void Stop() => Hold(0);

    public void Seek(double seconds)
    {
        basePosition = seconds;
        baseClock = owner.Now;
    }

    public void SetPitch(float value)
    {
        Rebase();
        pitch = value;
    }

    public void SetVolume(float value) => Volume = value;

    public void SetMute(bool value) => Muted = value;

    public void SetLoop(bool value)
    {
        Rebase();
        loop = value;
    }

    private void Hold(double at)
    {
        basePosition = at;
        playing = false;
    }

    private void Rebase()
    {
        if (!playing) return;
        basePosition = Position;
        baseClock = owner.Now;
    }

    /// <summary>Ends (or wraps) a voice that has run past the end of its clip since it was last asked.</summary>
    private void Refresh()
    {
        if (!playing) return;
        double now = owner.Now;
        double p = basePosition + pitch * (now - baseClock);
        if (p < length) return;
        if (loop && length > 0)
        {
            basePosition = p % length;
            baseClock = now;
            return;
        }
        Hold(0);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        playing = false;
        owner.Remove(this);
    }
}
