using System.Diagnostics;

namespace Velquin.Content.Import;

/// <summary>
/// Runs a decoder on a thread of its own under a progress and a time bound, so a damaged file
/// that makes a decoder stall or loop is refused in one line instead of holding its caller (and
/// the imports waiting behind it) forever. Progress is the bytes the decoder reads from the file
/// and the samples it gives; a decoder that shows none for a while, or is not done
/// within the time its file's size allows (<see cref="DecodeBounds"/>), is refused. The file's stream then throws
/// at the decoder's next read, which ends every loop that reads; a loop that never reads again
/// keeps its thread (a background thread of low priority, which the process's end stops).
/// </summary>
public sealed class DecodeGuard
{
    private long progress;
    private volatile bool stopped;

    /// <summary>Set when the bound refused the decode: the decoder's next read or sample throws.</summary>
    public bool Stopped => stopped;

    /// <summary>Counts read bytes or given samples as progress; throws once the decode was refused.</summary>
    public void Advance(long amount)
    {
        if (stopped) throw new OperationCanceledException("the decode was stopped");
        if (amount > 0) Interlocked.Add(ref progress, amount);
    }

    /// <summary>The file's bytes as a read-only stream whose reads count as progress.</summary>
    public Stream Open(byte[] file) => new WatchedStream(new MemoryStream(file, writable: false), this);

    /// <summary><paramref name="file"/> as a read-only stream whose reads count as progress; its disposal leaves the file open.</summary>
    public Stream Watch(Stream file) => new WatchedStream(file, this, closes: false);

    /// <summary>
    /// Runs <paramref name="decode"/> on its own thread and gives its result, or its exception.
    /// </summary>
    /// <exception cref="ImportRefusedException">The decoder stalled or ran past its time.</exception>
    public static T Run<T>(string format, long fileBytes, Func<DecodeGuard, T> decode, DecodeBounds? bounds = null)
    {
        var b = bounds ?? DecodeBounds.Default;
        var guard = new DecodeGuard();
        T? result = default;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = decode(guard); }
            catch (Exception e) { failure = e; }
        })
        {
            IsBackground = true,
            Name = "Song decode",
            Priority = ThreadPriority.BelowNormal,
        };
        var clock = Stopwatch.StartNew();
        thread.Start();
        TimeSpan limit = b.Time + b.PerMiB * (fileBytes / (double)(1 << 20));
        long seen = 0;
        TimeSpan lastMove = TimeSpan.Zero;
        TimeSpan tick = b.Stall < TimeSpan.FromSeconds(1) ? b.Stall / 4 : TimeSpan.FromMilliseconds(100);
        while (!thread.Join(tick))
        {
            TimeSpan now = clock.Elapsed;
            long p = Interlocked.Read(ref guard.progress);
            if (p != seen)
            {
                seen = p;
                lastMove = now;
            }
            if (now - lastMove > b.Stall)
            {
                guard.stopped = true;
                throw new ImportRefusedException($"the {format} file stops decoding (nothing read or decoded for {b.Stall.TotalSeconds:0.#} s); it may be damaged");
            }
            if (now > limit)
            {
                guard.stopped = true;
                throw new ImportRefusedException($"the {format} file does not finish decoding within {limit.TotalSeconds:0} s; it may be damaged");
            }
        }
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        return result!;
    }

    internal sealed class WatchedStream(Stream inner, DecodeGuard guard, bool closes = true) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set
            {
                guard.Advance(0);
                inner.Position = value;
            }
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            guard.Advance(0);
            int n = inner.Read(buffer);
            guard.Advance(n);
            return n;
        }

        public override int ReadByte()
        {
            guard.Advance(0);
            int b = inner.ReadByte();
            guard.Advance(b < 0 ? 0 : 1);
            return b;
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            guard.Advance(0);
            return inner.Seek(offset, origin);
        }

        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing && closes) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}

/// <summary>
/// How long a decode may go without progress (<paramref name="Stall"/>), and how long it may take
/// in all: <paramref name="Time"/> and <paramref name="PerMiB"/> for each MiB of the file.
/// </summary>
public sealed record DecodeBounds(TimeSpan Stall, TimeSpan Time, TimeSpan PerMiB)
{
    /// <summary>
    /// 5 s without progress; 20 s and 3 s a MiB in all (NLayer decodes a 4-minute stereo MP3 of
    /// 3.8 MB in about 1.5 s on one core: the bound leaves room for a loaded machine).
    /// </summary>
    public static DecodeBounds Default { get; } = new(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(20), TimeSpan.FromSeconds(3));
}
