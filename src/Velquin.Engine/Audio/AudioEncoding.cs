namespace Velquin.Engine.Audio;

/// <summary>How a clip's audio data is encoded.</summary>
public enum AudioEncoding
{
    /// <summary>RIFF WAVE, 16-bit PCM.</summary>
    Wav,

    /// <summary>Quite OK Audio: lossy, but sample-exact in length and position.</summary>
    Qoa,

    /// <summary>MPEG audio layer III: for previews, where the decoder's delay of a few milliseconds does no harm.</summary>
    Mp3,
}
