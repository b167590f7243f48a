namespace Velquin.Engine.Audio;

/// <summary>
/// The encoded bytes of a clip as they came from its file, for a device backend to decode.
/// The engine itself only reads their header.
/// </summary>
public sealed class EncodedAudio
{
    public EncodedAudio(byte[] bytes, AudioEncoding format, Mp3Trim? trim = null)
    {
        this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        this.format = format;
        this.trim = trim;
    }

    public byte[] bytes { get; }

    public AudioEncoding format { get; }

    /// <summary>For an MP3 whose info frame gives its encoder delay and padding: what a decoder's output holds besides the clip.</summary>
    public Mp3Trim? trim { get; }
}

/// <summary>
/// Where the clip sits in an MP3 decoder's output: its audio frames decode to
/// <paramref name="decodedSamples"/> samples a channel, of which the clip is the
/// <paramref name="length"/> after the first <paramref name="skip"/> (the encoder's delay and the
/// decoder's own). A decoder that plays the info frame as silence puts one frame more in front.
/// </summary>
public readonly record struct Mp3Trim(int skip, int length, int decodedSamples);
