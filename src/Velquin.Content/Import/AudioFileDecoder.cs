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

    /// <summary>The whole of <paramref name="file"/> decoded into memory (for tests and benches; an import streams).</summary>
    /// <exception cref="ImportRefusedException">The bytes are not audio this can decode, too long, or stall or loop the decoder.</exception>
    public static DecodedAudio Decode(byte[] file, DecodeBounds? bounds = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        var sink = new CollectingSink();
        var info = Decode(new MemoryStream(file, writable: false), sink, bounds);
        return new DecodedAudio(sink.ToArray(), info.Channels, info.SampleRate, info.Format, info.Title);
    }

    /// <summary>
    /// Decodes <paramref name="file"/> (a seekable stream, read from its start) into
    /// <paramref name="sink"/> a block at a time. The third-party decoders (MP3, OGG) run under
    /// <paramref name="bounds"/> (<see cref="DecodeGuard"/>): every read of the file and every
    /// block of samples counts as progress, and the whole decode has a time bound; our WAV
    /// reader's every loop is bounded by the file's length. The sink is called on the decoder's
    /// thread.
    /// </summary>
    /// <exception cref="ImportRefusedException">The bytes are not audio this can decode, too long, or stall or loop the decoder.</exception>
    public static AudioInfo Decode(Stream file, IAudioSink sink, DecodeBounds? bounds = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(sink);
        long length = file.Length;
        var head = new byte[(int)Math.Min(length, 4096)];
        file.Position = 0;
        file.ReadExactly(head);
        var b = bounds ?? DecodeBounds.Default;
        if (WavDecoder.HasMagic(head)) return WavDecoder.Decode(file, new BoundedSink(sink, length, null));
        bool native = NativeDecoder.Available;
        if (head.AsSpan().StartsWith("OggS"u8))
            return DecodeGuard.Run("OGG", length, g =>
            {
                var bounded = new BoundedSink(sink, length, g);
                var stream = g.Watch(file);
                string? title = native ? NativeDecoder.DecodeOgg(stream, bounded, g) : DecodeVorbis(stream, bounded, g);
                return Info(bounded, "OGG Vorbis", title);
            }, b);
        if (head.AsSpan().StartsWith("fLaC"u8))
            return DecodeGuard.Run("FLAC", length, g =>
            {
                var bounded = new BoundedSink(sink, length, g);
                string? title = FlacDecoder.Decode(g.Watch(file), bounded, g);
                return Info(bounded, "FLAC", title);
            }, b);
        if (Id3Tags.LooksLikeMp3(head))
            return DecodeGuard.Run("MP3", length, g =>
            {
                var bounded = new BoundedSink(sink, length, g);
                var stream = g.Watch(file);
                string? title = Mp3Title(stream, head);
                if (native) Mp3Stream.Decode(stream, bounded, g);
                else DecodeMp3(stream, bounded, g);
                return Info(bounded, "MP3", title);
            }, b);
        throw new ImportRefusedException("not an MP3, OGG Vorbis, FLAC or WAV file");
    }

    private static AudioInfo Info(BoundedSink sink, string format, string? title)
    {
        if (sink.Frames == 0) throw new ImportRefusedException(format == "MP3" ? "the MP3 holds no audio frames" : $"the {format} file holds no audio");
        return new AudioInfo(sink.Channels, sink.SampleRate, format, string.IsNullOrWhiteSpace(title) ? null : title, sink.Frames);
    }

    /// <summary>The title of the ID3v2 tag at the start (its first MiB) or of an ID3v1 tag at the end.</summary>
    private static string? Mp3Title(Stream file, byte[] head)
    {
        int tag = Id3Tags.TagLength(head);
        byte[] start = tag > head.Length ? ReadAt(file, 0, (int)Math.Min(Math.Min(tag, 1 << 20), file.Length)) : head;
        byte[] end = ReadAt(file, Math.Max(0, file.Length - 128), (int)Math.Min(128, file.Length));
        return Id3Tags.Title(start, end);
    }

    internal static byte[] ReadAt(Stream file, long at, int count)
    {
        var bytes = new byte[count];
        file.Position = at;
        file.ReadExactly(bytes);
        return bytes;
    }

    private static void DecodeMp3(Stream file, BoundedSink sink, DecodeGuard guard)
    {
        try
        {
            file.Position = 0;
            using var mpeg = new MpegFile(new NonClosing(file));
            CheckShape(mpeg.Channels, mpeg.SampleRate, "MP3");
            sink.Begin(mpeg.Channels, mpeg.SampleRate);
            ReadAll(mpeg.ReadSamples, new float[1152 * 2 * 8], mpeg.Channels, guard, sink);
        }
        catch (ImportRefusedException) { throw; }
        catch (OperationCanceledException) when (guard.Stopped) { throw; }
        catch (Exception e)
        {
            throw new ImportRefusedException($"the MP3 does not decode ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>Reads a decoder to its end into <paramref name="sink"/>, as 16-bit samples.</summary>
    private static void ReadAll(Func<float[], int, int, int> read, float[] buffer, int channels, DecodeGuard guard, BoundedSink sink)
    {
        var shorts = new short[buffer.Length];
        while (true)
        {
            int n;
            // A third-party decoder meeting a damaged or cut-off stream may throw anything;
            // what it decoded up to there is the song.
            try { n = read(buffer, 0, buffer.Length); }
            catch (Exception) when (sink.Samples > 0 && !guard.Stopped) { break; }
            if (n <= 0) break;
            n -= n % channels;
            ToShorts(buffer.AsSpan(0, n), shorts);
            sink.Add(shorts.AsSpan(0, n));
        }
    }

    internal static string? DecodeVorbis(Stream file, BoundedSink sink, DecodeGuard? guard = null)
    {
        string? title;
        try
        {
            file.Position = 0;
            using var vorbis = new VorbisReader(new NonClosing(file), closeOnDispose: false);
            CheckShape(vorbis.Channels, vorbis.SampleRate, "OGG Vorbis");
            title = vorbis.Tags?.Title;
            sink.Begin(vorbis.Channels, vorbis.SampleRate);
            ReadAll(vorbis.ReadSamples, new float[4096 * vorbis.Channels], vorbis.Channels, guard ?? new DecodeGuard(), sink);
        }
        catch (ImportRefusedException) { throw; }
        catch (OperationCanceledException) when (guard?.Stopped == true) { throw; }
        catch (Exception e)
        {
            throw new ImportRefusedException($"the OGG file does not decode as Vorbis ({e.GetType().Name}: {e.Message})");
        }
        if (sink.Samples == 0) throw new ImportRefusedException("the OGG file holds no Vorbis audio");
        return title;
    }

    /// <summary>The Vorbis comment's TITLE, read from the file's headers alone; null when it has none or they do not read.</summary>
    internal static string? VorbisTitle(Stream file)
    {
        try
        {
            file.Position = 0;
            using var vorbis = new VorbisReader(new NonClosing(file), closeOnDispose: false);
            string? title = vorbis.Tags?.Title;
            return string.IsNullOrWhiteSpace(title) ? null : title;
        }
        catch (Exception)
        {
            // The headers of a file stb_vorbis decodes may still trouble NVorbis: no title then.
            return null;
        }
    }

    /// <summary>A stream whose disposal leaves the one under it open: a decoder closing its input does not close the file.</summary>
    private sealed class NonClosing(Stream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override int Read(Span<byte> buffer) => inner.Read(buffer);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static long Limit(int channels, int rate) => (long)MaxMinutes * 60 * rate * channels;

    internal static void CheckShape(int channels, int rate, string format)
    {
        if (channels is < 1 or > 8) throw new ImportRefusedException($"the {format} file has {channels} channels (1 to 8 can be imported)");
        if (rate is < 8000 or > 192000) throw new ImportRefusedException($"the {format} file plays at {rate} Hz (8000 to 192000 Hz can be imported)");
    }

    internal static ImportRefusedException TooLong() => new($"the song is longer than {MaxMinutes} minutes");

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
