namespace Velquin.Engine;

/// <summary>A voice of the <see cref="VirtualAudioBackend"/>: a position that moves with the clock.</summary>
internal sealed class VirtualAudioVoice : IAudioVoice
{
    private readonly VirtualAudioBackend owner;
    private readonly double length;
    private double position;
    private float pitch = 1f;
    private bool loop;
    private bool disposed;

    public VirtualAudioVoice(VirtualAudioBackend owner, AudioClip clip)
    {
        this.owner = owner;
        length = clip.lengthAsDouble;
    }

    public double Position => position;

    public bool IsPlaying { get; private set; }

    public float Volume { get; private set; } = 1f;

    public bool Muted { get; private set; }

    public void Play() => IsPlaying = !disposed;

    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        position = 0;
    }

    public void Seek(double seconds) => position = seconds;

    public void SetPitch(float value) => pitch = value;

    public void SetVolume(float value) => Volume = value;

    public void SetMute(bool value) => Muted = value;

    public void SetLoop(bool value) => loop = value;

    public void Advance(double seconds)
    {
        if (!IsPlaying) return;
        position += pitch * seconds;
        if (position < length) return;
        if (loop && length > 0)
        {
            position %= length;
            return;
        }
        Stop();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        IsPlaying = false;
        owner.Remove(this);
    }
}
