using NLayer;
using NVorbis;

namespace Velquin.ContentTools.Import;

/// <summary>
/// Decodes a song file the player brings: MP3 (NLayer), OGG Vorbis (NVorbis) or WAV (our own
/// reader), told apart by their first bytes, never by the file name.
/// </summary>
public static class AudioFileDecoder
{
    /// <summary>Longer files are refused: their audio would not fit a bundle.</summary>
    public const int MaxMinutes = 20;

    public const long MaxFileBytes = 512L * 1024 * 1024;

    /// <exception cref="ImportRefusedException">The bytes are not audio this can decode, or too long.</exception>
    public static DecodedAudio Decode(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (WavDecoder.HasMagic(file)) return WavDecoder.Decode(file, MaxMinutes);
        if (file.AsSpan().StartsWith("OggS"u8)) return DecodeVorbis(file);
        if (file.AsSpan().StartsWith("fLaC"u8))
            throw new ImportRefusedException("FLAC files cannot be imported; convert the song to OGG Vorbis, MP3 or WAV");
        if (Id3Tags.LooksLikeMp3(file)) return DecodeMp3(file);
        throw new ImportRefusedException("not an MP3, OGG Vorbis or WAV file");
    }

    private static DecodedAudio DecodeMp3(byte[] file)
    {
        string? title = Id3Tags.Title(file);
        var samples = new SampleSink();
        int channels, rate;
        try
        {
            using var mpeg = new MpegFile(new MemoryStream(file, writable: false));
            channels = mpeg.Channels;
            rate = mpeg.SampleRate;
            CheckShape(channels, rate, "MP3");
            ReadAll(mpeg.ReadSamples, new float[1152 * 2 * 8], channels, rate, samples);
        }
        catch (ImportRefusedException) { throw; }
        catch (Exception e)
        {
            throw new ImportRefusedException($"the MP3 does not decode ({e.GetType().Name}: {e.Message})");
        }
        if (samples.Count == 0) throw new ImportRefusedException("the MP3 holds no audio frames");
        return new DecodedAudio(samples.ToArray(), channels, rate, "MP3", title);
    }

    /// <summary>Reads a decoder to its end (or to the length limit) into <paramref name="samples"/>.</summary>
    private static void ReadAll(Func<float[], int, int, int> read, float[] buffer, int channels, int rate, SampleSink samples)
    {
        long limit = (long)MaxMinutes * 60 * rate * channels;
        while (true)
        {
            int n;
            // A third-party decoder meeting a damaged or cut-off stream may throw anything;
            // what it decoded up to there is the song.
            try { n = read(buffer, 0, buffer.Length); }
            catch (Exception) when (samples.Count > 0) { break; }
            if (n <= 0) break;
            samples.Add(buffer.AsSpan(0, n - n % channels));
            if (samples.Count > limit) throw TooLong();
        }
    }

    private static DecodedAudio DecodeVorbis(byte[] file)
    {
        var samples = new SampleSink();
        int channels, rate;
        string? title;
        try
        {
            using var vorbis = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
            channels = vorbis.Channels;
            rate = vorbis.SampleRate;
            CheckShape(channels, rate, "OGG Vorbis");
            title = vorbis.Tags?.Title;
            ReadAll(vorbis.ReadSamples, new float[4096 * channels], channels, rate, samples);
        }
        catch (ImportRefusedException) { throw; }
        catch (Exception e)
        {
            throw new ImportRefusedException($"the OGG file does not decode as Vorbis ({e.GetType().Name}: {e.Message})");
        }
        if (samples.Count == 0) throw new ImportRefusedException("the OGG file holds no Vorbis audio");
        return new DecodedAudio(samples.ToArray(), channels, rate, "OGG Vorbis", string.IsNullOrWhiteSpace(title) ? null : title);
    }

    internal static void CheckShape(int channels, int rate, string format)
    {
        if (channels is < 1 or > 8) throw new ImportRefusedException($"the {format} file has {channels} channels (1 to 8 can be imported)");
        if (rate is < 8000 or > 192000) throw new ImportRefusedException($"the {format} file plays at {rate} Hz (8000 to 192000 Hz can be imported)");
    }

    internal static ImportRefusedException TooLong() => new($"the song is longer than {MaxMinutes} minutes");

    /// <summary>Collects decoded floats as 16-bit samples without a list of boxed values.</summary>
    private sealed class SampleSink
    {
        private short[] data = new short[1 << 20];

        public long Count { get; private set; }

        public void Add(ReadOnlySpan<float> block)
        {
            if (Count + block.Length > data.Length)
            {
                long grown = Math.Max(data.Length * 2L, Count + block.Length);
                if (grown > Array.MaxLength) throw TooLong();
                Array.Resize(ref data, (int)grown);
            }
            var target = data.AsSpan((int)Count, block.Length);
            for (int i = 0; i < block.Length; i++)
            {
                float v = block[i] * 32768f;
                target[i] = float.IsNaN(v) ? (short)0 : v >= 32767f ? (short)32767 : v <= -32768f ? (short)-32768 : (short)MathF.Round(v);
            }
            Count += block.Length;
        }

        public short[] ToArray() => data.AsSpan(0, (int)Count).ToArray();
    }
}
