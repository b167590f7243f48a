namespace Velquin.Engine.Audio;

/// <summary>
/// A piece of audio: its shape (channels, rate, length in sample frames) and, while loaded, its
/// encoded data. Positions in a clip are counted in sample frames at <see cref="frequency"/>.
/// </summary>
public sealed class AudioClip
{
    private EncodedAudio? data;

    public AudioClip(string name, int channels, int frequency, int samples, EncodedAudio? data = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "the sample rate must be positive");
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples), "the length must not be negative");
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples;
        this.data = data;
    }

    public string name { get; set; }

    public int channels { get; }

    /// <summary>Sample rate in sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Length in sample frames (samples per channel).</summary>
    public int samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)lengthAsDouble;

    public double lengthAsDouble => (double)samples / frequency;

    /// <summary>The encoded data for a device backend; null once unloaded or for a clip made without it.</summary>
    public EncodedAudio? encodedAudio => data;

    public AudioDataLoadState loadState => data != null ? AudioDataLoadState.Loaded : AudioDataLoadState.Unloaded;

    /// <summary>
    /// Releases the encoded data. The clip keeps its shape, so positions and lengths still read
    /// right; a device backend has nothing left to play from it.
    /// </summary>
    public bool UnloadAudioData()
    {
        data = null;
        return true;
    }

    public override string ToString() => name;
}
