namespace Velquin.Engine;

/// <summary>How a clip's audio data is encoded.</summary>
public enum AudioEncoding
{
    /// <summary>RIFF WAVE, 16-bit PCM.</summary>
    Wav,

    /// <summary>Quite OK Audio: lossy, but sample-exact in length and position.</summary>
    Qoa,
}
