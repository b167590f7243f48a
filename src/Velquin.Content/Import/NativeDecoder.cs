using Raylib_cs;

namespace Velquin.Content.Import;

/// <summary>
/// raylib's own decoders (dr_mp3, stb_vorbis), which need no window or sound device:
/// three to six times as fast as the managed ones on a stereo MP3, and stb_vorbis keeps every
/// frame of an OGG file whose pages NVorbis loses audio across. Where raylib's native library
/// cannot be loaded the managed decoders are used.
/// </summary>
public static class NativeDecoder
{
    private static readonly Lazy<bool> Usable = new(() =>
    {
        try
        {
            // A call with no side effect loads the library (the log level is the program's own).
            return !Raylib.IsWaveValid(default);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return false;
        }
    });

    public static bool Available => Usable.Value;

    /// <summary>
    /// For a program without a window (velquin-content): raylib prints nothing of its own, so a
    /// command's output stays its one line. The game's window sets its own level.
    /// </summary>
    public static void Quiet()
    {
        if (Available) Raylib.SetTraceLogLevel(TraceLogLevel.None);
    }

    /// <summary>
    /// stb_vorbis decodes a file only whole: up to this many bytes of 16-bit audio (4.7 minutes of
    /// stereo at 44.1 kHz) an OGG file is decoded by it, a longer one by NVorbis, a block at a
    /// time, so that no import holds more than this of a song's audio.
    /// </summary>
    public const long WholeOggBytes = 48L << 20;

    /// <summary>
    /// An OGG Vorbis file into <paramref name="sink"/>: by stb_vorbis when its audio (as its last
    /// page tells) fits <see cref="WholeOggBytes"/>, else streamed by NVorbis. Returns the title.
    /// </summary>
    internal static unsafe string? DecodeOgg(Stream file, BoundedSink sink, DecodeGuard guard)
    {
        if (OggBytes(file) > WholeOggBytes) return AudioFileDecoder.DecodeVorbis(file, sink, guard);
        byte[] bytes = AudioFileDecoder.ReadAt(file, 0, (int)file.Length);
        string? title = AudioFileDecoder.VorbisTitle(file);
        var wave = Raylib.LoadWaveFromMemory(".ogg", bytes);
        bytes = [];
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
                throw new ImportRefusedException("the OGG file does not decode as Vorbis");
            int channels = (int)wave.Channels;
            sink.Begin(channels, (int)wave.SampleRate);
            if (wave.SampleSize != 16) Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 16, channels);
            long total = (long)wave.SampleCount * channels;
            const int block = 1 << 15;
            for (long at = 0; at < total; at += block)
                sink.Add(new ReadOnlySpan<short>((short*)wave.Data + at, (int)Math.Min(block, total - at)));
            return title;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>
    /// The bytes of 16-bit audio an OGG Vorbis file holds, by the channels of its first page and
    /// the granule position (the samples up to there) of the last page in its last 64 KiB;
    /// <see cref="long.MaxValue"/> when they cannot be read.
    /// </summary>
    private static long OggBytes(Stream file)
    {
        long length = file.Length;
        if (length < 64) return long.MaxValue;
        byte[] head = AudioFileDecoder.ReadAt(file, 0, (int)Math.Min(64, length));
        // The first page: 27 bytes of header, its segment table, then "\x01vorbis", the version, the channels.
        int packet = 27 + head[26];
        if (packet + 12 > head.Length || head[packet] != 1 || !head.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8)) return long.MaxValue;
        int channels = head[packet + 11];
        int tailLength = (int)Math.Min(length, 1 << 16);
        byte[] tail = AudioFileDecoder.ReadAt(file, length - tailLength, tailLength);
        int last = tail.AsSpan().LastIndexOf("OggS"u8);
        if (last < 0 || last + 14 > tail.Length) return long.MaxValue;
        long granule = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(last + 6));
        if (granule <= 0 || channels == 0 || granule > long.MaxValue / 16) return long.MaxValue;
        return granule * channels * 2;
    }
}
