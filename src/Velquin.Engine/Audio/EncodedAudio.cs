namespace Velquin.Engine.Audio;

/// <summary>
/// The encoded bytes of a clip as they came from its file, for a device backend to decode.
/// The engine itself only reads their header.
/// </summary>
public sealed class EncodedAudio
{
    public EncodedAudio(byte[] bytes, AudioEncoding format)
    {
        this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        this.format = format;
    }

    public byte[] bytes { get; }

    public AudioEncoding format { get; }
}
