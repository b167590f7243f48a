namespace Velquin.Engine;

/// <summary>
/// Makes an <see cref="AudioClip"/> from the bytes of a WAV (16-bit PCM) or QOA file, reading
/// only the headers; the bytes stay on the clip for a device backend to decode.
/// </summary>
public static class AudioClipReader
{
    /// <exception cref="InvalidDataException">The bytes are neither a usable WAV nor a QOA file.</exception>
    public static AudioClip Read(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        AudioEncoding format;
        (int channels, int frequency, int samples) info;
        if (QoaFormat.HasMagic(bytes))
        {
            format = AudioEncoding.Qoa;
            info = QoaFormat.ReadInfo(bytes);
        }
        else if (WavFormat.HasMagic(bytes))
        {
            format = AudioEncoding.Wav;
            info = WavFormat.ReadInfo(bytes);
        }
        else
        {
            throw new InvalidDataException($"Audio clip '{name}': neither a WAV nor a QOA file.");
        }
        return new AudioClip(name, info.channels, info.frequency, info.samples, new EncodedAudio(bytes, format));
    }
}
