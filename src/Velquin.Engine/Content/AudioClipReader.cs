namespace Velquin.Engine;

/// <summary>
/// Makes an <see cref="AudioClip"/> from the bytes of a WAV (16-bit PCM), QOA or MP3 file, reading
/// only the headers; the bytes stay on the clip for a device backend to decode.
/// </summary>
public static class AudioClipReader
{
    /// <exception cref="InvalidDataException">The bytes are neither a usable WAV, QOA nor MP3 file.</exception>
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
        else if (Mp3Format.HasMagic(bytes))
        {
            format = AudioEncoding.Mp3;
            info = Mp3Format.ReadInfo(bytes);
        }
        else
        {
            throw new InvalidDataException($"Audio clip '{name}': neither a WAV, a QOA nor an MP3 file.");
        }
        return new AudioClip(name, info.channels, info.frequency, info.samples, new EncodedAudio(bytes, format));
    }
}
