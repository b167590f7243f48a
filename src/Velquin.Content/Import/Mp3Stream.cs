using Raylib_cs;

namespace Velquin.Content.Import;

/// <summary>
/// An MP3 file decoded by raylib's native decoder (dr_mp3) a few seconds at a time, so neither
/// the file nor its audio is ever held whole. The file's frames are found by their headers; each
/// run of <see cref="FramesPerChunk"/> frames is handed to the decoder with the frames before it
/// (at least <see cref="PrerollFrames"/> and <see cref="PrerollBytes"/>: a frame's audio may
/// begin in the frames before it, its bit reservoir, and the decoder's filters need a frame to
/// settle), and what those frames decoded to is left out. The samples come out the same as from
/// one decode of the whole file. A Xing or Info frame at the start (a header of the stream's
/// lengths, which raylib would play as a frame of silence) is left out, as players do.
/// </summary>
internal static class Mp3Stream
{
    /// <summary>About 6.7 s of audio at 44.1 kHz: a few MB for the decoder, few calls.</summary>
    public const int FramesPerChunk = 256;

    public const int PrerollFrames = 4;

    /// <summary>Twice the largest bit reservoir (511 bytes) and more.</summary>
    public const int PrerollBytes = 2048;

    private readonly record struct Frame(long Offset, int Length, int Samples);

    /// <summary>Decodes the frames of <paramref name="file"/> into <paramref name="sink"/>.</summary>
    /// <exception cref="ImportRefusedException">No frame decodes, or the stream changes its channels or rate.</exception>
    public static void Decode(Stream file, BoundedSink sink, DecodeGuard? guard)
    {
        var window = new FileWindow(file, guard);
        long length = file.Length;
        long pos = Id3Tags.TagLength(window.Get(0, 10));
        window.Release(pos);
        long lastEnd = pos;
        var chunk = new List<Frame>(FramesPerChunk);
        var recent = new Queue<Frame>();
        uint stream = 0;
        bool inStep = false, first = true;
        var decoder = new ChunkDecoder(sink);
        while (pos + 4 <= length)
        {
            var header = window.Get(pos, 4);
            if (header.Length < 4) break;
            if (!Id3Tags.FrameLength(header, 0, out int frameLength) || (stream != 0 && (Header(header) & StreamMask) != stream))
            {
                // Not a frame here: look for the next one a byte on (tags, junk, a damaged stretch).
                pos++;
                inStep = false;
                if (pos - lastEnd > JunkBytes)
                {
                    // A long stretch without frames: what came before is decoded, and the window
                    // keeps nothing of it, so junk of any length costs no memory.
                    if (chunk.Count > 0) decoder.Run(window, Preroll(recent), chunk);
                    chunk.Clear();
                    recent.Clear();
                    window.Release(pos);
                    lastEnd = pos;
                }
                continue;
            }
            if (!inStep && pos + frameLength + 4 <= length)
            {
                // Found by searching: only where the next frame follows, so that a stray 0xFF is not taken for one.
                var next = window.Get(pos + frameLength, 4);
                if (!Id3Tags.FrameLength(next, 0, out _) || (Header(next) & StreamMask) != (Header(header) & StreamMask))
                {
                    pos++;
                    continue;
                }
            }
            if (pos + frameLength > length) break;
            if (stream == 0) stream = Header(header) & StreamMask;
            int samples = Id3Tags.SamplesPerFrame(header);
            var frame = new Frame(pos, frameLength, samples);
            pos += frameLength;
            lastEnd = pos;
            inStep = true;
            if (first)
            {
                first = false;
                if (IsInfoFrame(window.Get(frame.Offset, Math.Min(frameLength, 64)))) continue;
            }
            chunk.Add(frame);
            if (chunk.Count == FramesPerChunk)
            {
                decoder.Run(window, Preroll(recent), chunk);
                Remember(recent, chunk);
                window.Release(recent.Count > 0 ? recent.Peek().Offset : pos);
                chunk.Clear();
            }
        }
        if (chunk.Count > 0) decoder.Run(window, Preroll(recent), chunk);
        if (!decoder.Any) throw new ImportRefusedException("the MP3 holds no audio frames");
    }

    /// <summary>After this many bytes without a frame the frames before are decoded and let go.</summary>
    private const int JunkBytes = 1 << 16;

    /// <summary>The bits that stay the same through one stream: sync, version, layer, sample rate.</summary>
    private const uint StreamMask = 0xFFFE0C00;

    private static uint Header(ReadOnlySpan<byte> b) => (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);

    private static bool IsInfoFrame(ReadOnlySpan<byte> frame) => frame.IndexOf("Xing"u8) >= 0 || frame.IndexOf("Info"u8) >= 0;

    /// <summary>The frames the next run starts with: the fewest of the last ones that make at least the preroll.</summary>
    private static Frame? Preroll(Queue<Frame> recent)
    {
        if (recent.Count == 0) return null;
        var all = recent.ToArray();
        int bytes = 0, count = 0, i = all.Length;
        while (i > 0 && (count < PrerollFrames || bytes < PrerollBytes))
        {
            i--;
            bytes += all[i].Length;
            count++;
        }
        return all[i];
    }

    private static void Remember(Queue<Frame> recent, List<Frame> chunk)
    {
        // Enough of the last frames for a preroll even at the lowest bit rates (frames of 26 bytes).
        foreach (var f in chunk.Skip(Math.Max(0, chunk.Count - 96))) recent.Enqueue(f);
        while (recent.Count > 96) recent.Dequeue();
    }

    /// <summary>Runs of frames through raylib's decoder, their audio into the sink.</summary>
    private sealed class ChunkDecoder(BoundedSink sink)
    {
        private short[] block = new short[4096 * 2];

        public bool Any { get; private set; }

        public unsafe void Run(FileWindow window, Frame? preroll, List<Frame> frames)
        {
            long from = preroll?.Offset ?? frames[0].Offset;
            long end = frames[^1].Offset + frames[^1].Length;
            var bytes = window.Get(from, (int)(end - from));
            long own = 0;
            foreach (var f in frames) own += f.Samples;
            Wave wave;
            fixed (byte* data = bytes)
            {
                sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'m', (sbyte)'p', (sbyte)'3', 0 };
                wave = Raylib.LoadWaveFromMemory(type, data, bytes.Length);
            }
            try
            {
                if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0) return;
                int channels = (int)wave.Channels;
                if (!sink.Begun) sink.Begin(channels, (int)wave.SampleRate);
                else if (channels != sink.Channels || (int)wave.SampleRate != sink.SampleRate)
                    throw new ImportRefusedException($"the MP3 changes from {sink.Channels} channels at {sink.SampleRate} Hz to {channels} at {wave.SampleRate} Hz");
                long count = wave.SampleCount;
                // What the frames before the run decoded to is left out: the run's own frames give
                // their samples each (a frame whose reservoir was missing gave none).
                long skip = count > own ? count - own : 0;
                int perBlock = block.Length / channels;
                if (wave.SampleSize != 16 && wave.SampleSize != 32) Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 16, channels);
                for (long f = skip; f < count; f += perBlock)
                {
                    int n = (int)Math.Min(perBlock, count - f);
                    var target = block.AsSpan(0, n * channels);
                    if (wave.SampleSize == 16)
                        new ReadOnlySpan<short>((short*)wave.Data + f * channels, n * channels).CopyTo(target);
                    else
                        AudioFileDecoder.ToShorts(new ReadOnlySpan<float>((float*)wave.Data + f * channels, n * channels), target);
                    sink.Add(target);
                }
                Any |= count > skip;
            }
            finally
            {
                Raylib.UnloadWave(wave);
            }
        }
    }
}

/// <summary>
/// A stretch of a file held in memory as a reader goes forward through it: bytes are read once,
/// in large reads, and dropped when the reader says it needs them no more.
/// </summary>
internal sealed class FileWindow(Stream file, DecodeGuard? guard)
{
    private byte[] buffer = new byte[1 << 18];
    private long start;
    private int count;
    private long keep;

    /// <summary>Up to <paramref name="length"/> bytes from <paramref name="offset"/> (fewer at the end of the file).</summary>
    public ReadOnlySpan<byte> Get(long offset, int length)
    {
        if (offset < start) throw new InvalidOperationException("the window has moved past that offset");
        if (offset + length > start + count) Fill(offset, length);
        long available = Math.Max(0, Math.Min(length, start + count - offset));
        return buffer.AsSpan((int)(offset - start), (int)available);
    }

    /// <summary>Bytes before <paramref name="offset"/> may be dropped.</summary>
    public void Release(long offset) => keep = Math.Max(keep, offset);

    private void Fill(long offset, int length)
    {
        long from = Math.Min(keep, offset);
        if (from > start)
        {
            int drop = (int)Math.Min(from - start, count);
            Buffer.BlockCopy(buffer, drop, buffer, 0, count - drop);
            start += drop;
            count -= drop;
        }
        long need = offset + length - start;
        if (need > buffer.Length) Array.Resize(ref buffer, (int)Math.Min(Array.MaxLength, Math.Max(need, buffer.Length * 2L)));
        file.Position = start + count;
        while (count < buffer.Length)
        {
            guard?.Advance(0);
            int n = file.Read(buffer, count, buffer.Length - count);
            if (n <= 0) break;
            guard?.Advance(n);
            count += n;
        }
    }
}
