using System.Runtime.Intrinsics;
using NLayer;
using NVorbis;

namespace Velquin.Content.Import;

/// <summary>
/// Decodes a song file the player brings: MP3 and OGG Vorbis by raylib's native decoders
/// (<see cref="NativeDecoder"/>; NLayer and NVorbis where raylib's library cannot be loaded), WAV
/// by our own reader, told apart by their first bytes, never by the file name.
/// </summary>
public static class AudioFileDecoder
{
    /// <summary>Longer files are refused: their audio would not fit a bundle.</summary>
    public const int MaxMinutes = 20;

    public const long MaxFileBytes = 512L * 1024 * 1024;

    /// <summary>
    /// A decoder may give at most this many samples for each byte of its file (far more than the
    /// lowest bit rates give, silence included), so one that loops on a damaged stream stops soon.
    /// </summary>
    public const int MaxSamplesPerByte = 256;

    /// <summary>
    /// Decodes <paramref name="file"/>. The third-party decoders (MP3, OGG) run under
    /// <paramref name="bounds"/> (<see cref="DecodeGuard"/>): the managed ones under its progress
    /// and time bounds, the native ones, which tell nothing of their progress, under its time
    /// bound alone; our WAV reader's every loop is bounded by the file's length.
    /// </summary>
    /// <exception cref="ImportRefusedException">The bytes are not audio this can decode, too long, or stall or loop the decoder.</exception>
    public static DecodedAudio Decode(byte[] file, DecodeBounds? bounds = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (WavDecoder.HasMagic(file)) return WavDecoder.Decode(file, MaxMinutes);
        bool native = NativeDecoder.Available;
        // A native decoder tells nothing of its progress: only its time is bounded.
        var b = bounds ?? DecodeBounds.Default;
        var nativeBounds = b with { Stall = b.Time + b.PerMiB * (file.Length / (double)(1 << 20)) };
        if (file.AsSpan().StartsWith("OggS"u8))
            return native
                ? DecodeGuard.Run("OGG", file.Length, _ => DecodeNative(file, ".ogg", "OGG Vorbis", "the OGG file does not decode as Vorbis", VorbisTitle(file)), nativeBounds)
                : DecodeGuard.Run("OGG", file.Length, g => DecodeVorbis(file, g), b);
        // The raylib build the game ships has no FLAC decoder, and no well-kept managed one exists.
        if (file.AsSpan().StartsWith("fLaC"u8))
            throw new ImportRefusedException("FLAC files cannot be imported; convert the song to OGG Vorbis, MP3 or WAV");
        if (Id3Tags.LooksLikeMp3(file))
            return native
                ? DecodeGuard.Run("MP3", file.Length, _ => DecodeNative(file, ".mp3", "MP3", "the MP3 holds no audio frames", Id3Tags.Title(file), Id3Tags.InfoFrameSamples(file)), nativeBounds)
                : DecodeGuard.Run("MP3", file.Length, g => DecodeMp3(file, g), b);
        throw new ImportRefusedException("not an MP3, OGG Vorbis or WAV file");
    }

    /// <param name="skip">Frames at the start that are no audio: raylib's MP3 loader plays a Xing
    /// or Info frame as a frame of silence, which NLayer, as players do, leaves out.</param>
    private static DecodedAudio DecodeNative(byte[] file, string extension, string format, string nothing, string? title, int skip = 0)
    {
        var decoded = NativeDecoder.Decode(file, extension, Math.Max(1L << 20, MaxSamplesPerByte * (long)file.Length), skip)
            ?? throw new ImportRefusedException(nothing);
        var (samples, channels, rate) = decoded;
        CheckShape(channels, rate, format);
        if (samples.LongLength > Limit(channels, rate)) throw TooLong();
        return new DecodedAudio(samples, channels, rate, format, title);
    }

    /// <summary>The Vorbis comment's TITLE, read from the file's headers alone; null when it has none or they do not read.</summary>
    private static string? VorbisTitle(byte[] file)
    {
        try
        {
            using var vorbis = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
            string? title = vorbis.Tags?.Title;
            return string.IsNullOrWhiteSpace(title) ? null : title;
        }
        catch (Exception)
        {
            // The headers of a file stb_vorbis decodes may still trouble NVorbis: no title then.
            return null;
        }
    }

    private static DecodedAudio DecodeMp3(byte[] file, DecodeGuard guard)
    {
        string? title = Id3Tags.Title(file);
        SampleSink samples = new(0);
        int channels, rate;
        try
        {
            using var mpeg = new MpegFile(guard.Open(file));
            channels = mpeg.Channels;
            rate = mpeg.SampleRate;
            CheckShape(channels, rate, "MP3");
            // The decoder knows the length (in bytes of floats) from its first pass over the frames.
            samples = new SampleSink(Expected(mpeg.Length / sizeof(float), file, channels, rate));
            ReadAll(mpeg.ReadSamples, new float[1152 * 2 * 8], channels, rate, file.Length, guard, samples);
        }
        catch (ImportRefusedException) { throw; }
        catch (OperationCanceledException) when (guard.Stopped) { throw; }
        catch (Exception e)
        {
            throw new ImportRefusedException($"the MP3 does not decode ({e.GetType().Name}: {e.Message})");
        }
        if (samples.Count == 0) throw new ImportRefusedException("the MP3 holds no audio frames");
        return new DecodedAudio(samples.ToArray(), channels, rate, "MP3", title);
    }

    /// <summary>Reads a decoder to its end (or to the length limit) into <paramref name="samples"/>.</summary>
    private static void ReadAll(Func<float[], int, int, int> read, float[] buffer, int channels, int rate, long fileBytes, DecodeGuard guard, SampleSink samples)
    {
        long limit = Limit(channels, rate);
        long most = Math.Max(1L << 20, MaxSamplesPerByte * fileBytes);
        while (true)
        {
            int n;
            // A third-party decoder meeting a damaged or cut-off stream may throw anything;
            // what it decoded up to there is the song.
            try { n = read(buffer, 0, buffer.Length); }
            catch (Exception) when (samples.Count > 0 && !guard.Stopped) { break; }
            if (n <= 0) break;
            guard.Advance(n);
            samples.Add(buffer.AsSpan(0, n - n % channels));
            if (samples.Count > limit) throw TooLong();
            if (samples.Count > most)
                throw new ImportRefusedException($"the file decodes to more audio than {fileBytes} bytes can hold; it is damaged");
        }
    }

    private static DecodedAudio DecodeVorbis(byte[] file, DecodeGuard guard)
    {
        SampleSink samples = new(0);
        int channels, rate;
        string? title;
        try
        {
            using var vorbis = new VorbisReader(guard.Open(file), closeOnDispose: true);
            channels = vorbis.Channels;
            rate = vorbis.SampleRate;
            CheckShape(channels, rate, "OGG Vorbis");
            title = vorbis.Tags?.Title;
            samples = new SampleSink(Expected(vorbis.TotalSamples * channels, file, channels, rate));
            ReadAll(vorbis.ReadSamples, new float[4096 * channels], channels, rate, file.Length, guard, samples);
        }
        catch (ImportRefusedException) { throw; }
        catch (OperationCanceledException) when (guard.Stopped) { throw; }
        catch (Exception e)
        {
            throw new ImportRefusedException($"the OGG file does not decode as Vorbis ({e.GetType().Name}: {e.Message})");
        }
        if (samples.Count == 0) throw new ImportRefusedException("the OGG file holds no Vorbis audio");
        return new DecodedAudio(samples.ToArray(), channels, rate, "OGG Vorbis", string.IsNullOrWhiteSpace(title) ? null : title);
    }

    private static long Limit(int channels, int rate) => (long)MaxMinutes * 60 * rate * channels;

    /// <summary>
    /// The samples a decoder expects, believed only as far as the file could hold them (32 a
    /// byte is more than the lowest bit rates give), so a damaged header cannot make a huge array.
    /// </summary>
    private static long Expected(long told, byte[] file, int channels, int rate) =>
        Math.Min(told, Math.Min(32L * file.Length, Limit(channels, rate)));

    internal static void CheckShape(int channels, int rate, string format)
    {
        if (channels is < 1 or > 8) throw new ImportRefusedException($"the {format} file has {channels} channels (1 to 8 can be imported)");
        if (rate is < 8000 or > 192000) throw new ImportRefusedException($"the {format} file plays at {rate} Hz (8000 to 192000 Hz can be imported)");
    }

    internal static ImportRefusedException TooLong() => new($"the song is longer than {MaxMinutes} minutes");

    /// <summary>
    /// Collects decoded floats as 16-bit samples (rounded to nearest, even on a tie; clipped; NaN
    /// as 0), in one array sized by the length the decoder expects where it tells one.
    /// </summary>
    private sealed class SampleSink(long expected)
    {
        private short[] data = new short[Math.Clamp(expected, 1 << 20, Array.MaxLength)];

        public long Count { get; private set; }

        public void Add(ReadOnlySpan<float> block)
        {
            if (Count + block.Length > data.Length)
            {
                long grown = Math.Max(data.Length * 2L, Count + block.Length);
                if (grown > Array.MaxLength) throw TooLong();
                Array.Resize(ref data, (int)grown);
            }
            ToShorts(block, data.AsSpan((int)Count, block.Length));
            Count += block.Length;
        }

        public short[] ToArray() => Count == data.Length ? data : data.AsSpan(0, (int)Count).ToArray();
    }

    /// <summary>Floats in −1..1 as 16-bit samples: rounded to nearest, even on a tie; clipped; NaN as 0.</summary>
    internal static void ToShorts(ReadOnlySpan<float> block, Span<short> target)
    {
            int i = 0;
            if (Vector256.IsHardwareAccelerated)
            {
                var scale = Vector256.Create(32768f);
                var low = Vector256.Create(-32768f);
                var high = Vector256.Create(32767f);
                for (; i + 16 <= block.Length; i += 16)
                {
                    var a = Vector256.Create(block.Slice(i, 8)) * scale;
                    var b = Vector256.Create(block.Slice(i + 8, 8)) * scale;
                    a = Vector256.ConditionalSelect(Vector256.Equals(a, a), a, Vector256<float>.Zero);
                    b = Vector256.ConditionalSelect(Vector256.Equals(b, b), b, Vector256<float>.Zero);
                    var ia = Vector256.ConvertToInt32(Vector256.Round(Vector256.Min(Vector256.Max(a, low), high)));
                    var ib = Vector256.ConvertToInt32(Vector256.Round(Vector256.Min(Vector256.Max(b, low), high)));
                    Vector256.Narrow(ia, ib).CopyTo(target[i..]);
                }
            }
            for (; i < block.Length; i++)
            {
                float v = block[i] * 32768f;
                target[i] = float.IsNaN(v) ? (short)0 : v >= 32767f ? (short)32767 : v <= -32768f ? (short)-32768 : (short)MathF.Round(v);
            }
    }
}
