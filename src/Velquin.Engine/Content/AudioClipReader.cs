using Velquin.Engine.Audio;

namespace Velquin.Engine.Content;

/// <summary>
/// Makes an <see cref="AudioClip"/> from the bytes of a WAV (16-bit PCM) or QOA file, or where
/// asked for an MP3 file, reading only the headers; the bytes stay on the clip for a device
/// backend to decode.
/// </summary>
/// <remarks>
/// Songs take WAV or QOA only: their beat maps count decoded samples, and an MP3 decoder's delay
/// would shift every position. MP3 serves for previews, where a few milliseconds do no harm.
/// </remarks>
public static class AudioClipReader
{
    /// <summary>Reads a WAV or QOA file.</summary>
    /// <exception cref="InvalidDataException">The bytes are neither a usable WAV nor a QOA file.</exception>
    public static AudioClip Read(string name, byte[] bytes) => Read(name, bytes, allowMp3: false);

    /// <summary>Reads a WAV or QOA file, and an MP3 file when <paramref name="allowMp3"/> is set.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a usable file of an allowed kind.</exception>
    public static AudioClip Read(string name, byte[] bytes, bool allowMp3)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        AudioEncoding format;
        (int channels, int frequency, int samples) info;
        Mp3Trim? trim = null;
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
            if (!allowMp3)
                throw new InvalidDataException($"Audio clip '{name}': an MP3 file, which is not sample-exact; use WAV or QOA.");
            format = AudioEncoding.Mp3;
            var (channels, frequency, samples, gapless) = Mp3Format.ReadInfoAndTrim(bytes);
            info = (channels, frequency, samples);
            trim = gapless;
        }
        else
        {
            throw new InvalidDataException(allowMp3
                ? $"Audio clip '{name}': neither a WAV, a QOA nor an MP3 file."
                : $"Audio clip '{name}': neither a WAV nor a QOA file.");
        }
        return new AudioClip(name, info.channels, info.frequency, info.samples, new EncodedAudio(bytes, format, trim));
    }
}
