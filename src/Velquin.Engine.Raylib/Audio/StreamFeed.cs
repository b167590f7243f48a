using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Velquin.Engine.Raylib.Audio;

/// <summary>
/// Feeds one audio stream from a clip's decoded samples (or its QOA frames, decoded as they are
/// reached: <see cref="QoaFrames"/>) on the library's mixing thread, and
/// knows from the frames it has handed over which frame of the clip the device mixes when.
/// </summary>
/// <remarks>
/// The game sets a line, the schedule: clip position <c>s0</c> at stopwatch time <c>t0</c>,
/// moving at the pitch. At the first block the device mixes after the line changed, the feed
/// starts at the position the line gives for that block's own time on the device's clock
/// (<see cref="DeviceClock"/>), so the song is mixed where the game wanted it, however late
/// the device came to it. From then on each block records the clip frame it starts with and
/// the device frame it is mixed at: the position at any later moment follows from those two
/// counts and the device's clock, with no averaging of reports. Before the lead-in ends and
/// past the clip's end it hands over silence. The schedule is written on the game's thread and
/// the block record on the mixing thread, each behind a sequence count of its own.
/// </remarks>
internal sealed unsafe class StreamFeed
{
    private const int HeaderSize = 44;

    /// <summary>Most clip frames a block's start moves the song by to keep it on the line.</summary>
    public const long MaxSlipFrames = 2;

    private readonly byte* samples;
    private readonly QoaFrames? qoa;
    private readonly long frameCount;
    private readonly int frameBytes;

    /// <summary>Clip frames a second.</summary>
    public readonly int SampleRate;

    public readonly int Channels;

    // The schedule, written on the game's thread.
    private double s0, t0, pitch = 1;
    private int version;
    private int scheduleSequence;

    // The mixing thread's own state.
    private long cursor;
    private int fedVersion = -1;
    private long lastPeriod = -1;

    // The last block, written on the mixing thread.
    private long blockClipFrame, blockDeviceFrame;
    private double blockPitch;
    private int blockVersion = -1;
    private long blocks;
    private int blockSequence;

    /// <summary>The callback the library calls on its mixing thread; kept alive with the feed.</summary>
    public readonly FillCallback Callback;

    public readonly IntPtr CallbackPointer;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void FillCallback(void* buffer, uint frames);

    /// <param name="wav">16-bit PCM WAV bytes as <see cref="StreamBytes"/> makes them, pinned for the feed's life.</param>
    public StreamFeed(byte* wav, int length)
    {
        var header = new ReadOnlySpan<byte>(wav, Math.Min(length, HeaderSize));
        Channels = BinaryPrimitives.ReadInt16LittleEndian(header[22..]);
        SampleRate = BinaryPrimitives.ReadInt32LittleEndian(header[24..]);
        frameBytes = Channels * 2;
        samples = wav + HeaderSize;
        frameCount = (length - HeaderSize) / frameBytes;
        Callback = Fill;
        CallbackPointer = Marshal.GetFunctionPointerForDelegate(Callback);
    }

    /// <param name="frames">The clip's QOA frames; past its end the feed hands over silence.</param>
    public StreamFeed(QoaFrames frames)
    {
        qoa = frames;
        Channels = frames.Channels;
        SampleRate = frames.SampleRate;
        frameBytes = Channels * 2;
        frameCount = frames.Frames;
        Callback = Fill;
        CallbackPointer = Marshal.GetFunctionPointerForDelegate(Callback);
    }

    /// <summary>Blocks mixed since the feed was made; a change shows the device took audio.</summary>
    public long Blocks => Volatile.Read(ref blocks);

    /// <summary>Sets the line the stream is to follow: <paramref name="position"/> seconds of the clip at stopwatch time <paramref name="at"/>.</summary>
    public void Schedule(double position, double at, double newPitch)
    {
        Interlocked.Increment(ref scheduleSequence);
        s0 = position;
        t0 = at;
        pitch = newPitch;
        version++;
        Interlocked.Increment(ref scheduleSequence);
    }

    /// <summary>
    /// The clip position at stopwatch time <paramref name="now"/> from the last block mixed on
    /// the present schedule; false before the device has mixed one (or while its clock is not known).
    /// </summary>
    public bool TryPosition(double now, out double position)
    {
        position = 0;
        long clipFrame, deviceFrame;
        double p;
        int v;
        while (true)
        {
            int s = Volatile.Read(ref blockSequence);
            if ((s & 1) != 0) { Thread.SpinWait(1); continue; }
            clipFrame = blockClipFrame;
            deviceFrame = blockDeviceFrame;
            p = blockPitch;
            v = blockVersion;
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref blockSequence) == s) break;
        }
        if (v != version || !DeviceClock.TryTimeOf(deviceFrame, out double due)) return false;
        position = (double)clipFrame / SampleRate + p * (now - due);
        return true;
    }

    private void ReadSchedule(out double position, out double at, out double p, out int v)
    {
        while (true)
        {
            int s = Volatile.Read(ref scheduleSequence);
            if ((s & 1) != 0) { Thread.SpinWait(1); continue; }
            position = s0;
            at = t0;
            p = pitch;
            v = version;
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref scheduleSequence) == s) return;
        }
    }

    private void Fill(void* buffer, uint frames)
    {
        try
        {
            long period = DeviceClock.PeriodsOnMixingThread;
            if (period != lastPeriod)
            {
                // The first call of a new block: a changed schedule starts the clip where its
                // line stands at the block's time on the device, and the block is recorded.
                lastPeriod = period;
                long deviceFrame = DeviceClock.FramesOnMixingThread;
                ReadSchedule(out double position, out double at, out double p, out int v);
                bool known = DeviceClock.TryTimeOf(deviceFrame, out double due);
                long wanted = (long)Math.Round((position + p * ((known ? due : DeviceClock.Now) - at)) * SampleRate);
                if (v != fedVersion)
                {
                    cursor = wanted;
                    fedVersion = v;
                }
                else if (known)
                {
                    // The device's clock and the stopwatch part a little (a device runs some
                    // parts in ten thousand fast or slow): a frame or two left out or said twice
                    // at a block's start keeps the song on the game's line, unheard.
                    cursor += Math.Clamp(wanted - cursor, -MaxSlipFrames, MaxSlipFrames);
                }
                Interlocked.Increment(ref blockSequence);
                blockClipFrame = cursor;
                blockDeviceFrame = deviceFrame;
                blockPitch = DeviceClock.EffectivePitch((float)p);
                blockVersion = v;
                blocks++;
                Interlocked.Increment(ref blockSequence);
            }
            Copy((byte*)buffer, frames);
        }
        catch
        {
            // Nothing may unwind into the library.
        }
    }

    private sealed record Marks(int[] Frames, short[] Sound);

    // Swapped whole by the game's thread, read once a block by the mixing thread.
    private volatile Marks? marks;

    /// <summary>Mixes <paramref name="sound"/> into every channel at each of <paramref name="frames"/> (clip frames, ascending) from the next block on; null: none.</summary>
    public void SetMarks(int[]? frames, short[]? sound) =>
        marks = frames == null || sound == null || sound.Length == 0 ? null : new Marks(frames, sound);

    private void Copy(byte* to, uint frames)
    {
        long from = cursor, end = from + frames;
        long silentBefore = Math.Clamp(-from, 0, frames);
        long playFrom = Math.Max(from, 0), playTo = Math.Min(end, frameCount);
        long played = Math.Max(0, playTo - playFrom);
        if (silentBefore > 0) new Span<byte>(to, (int)(silentBefore * frameBytes)).Clear();
        if (played > 0 && qoa != null) qoa.Read(playFrom, played, (short*)(to + silentBefore * frameBytes));
        else if (played > 0)
            Buffer.MemoryCopy(samples + playFrom * frameBytes, to + silentBefore * frameBytes, played * frameBytes, played * frameBytes);
        long after = frames - silentBefore - played;
        if (after > 0) new Span<byte>(to + (silentBefore + played) * frameBytes, (int)(after * frameBytes)).Clear();
        if (played > 0 && marks is { } m) Mix(m, (short*)to, from, playFrom, playTo);
        cursor = end;
    }

    /// <summary>Adds the marks' sound to the block's frames of the clip from <paramref name="playFrom"/> to <paramref name="playTo"/>, clipped to 16 bits.</summary>
    private void Mix(Marks m, short* block, long blockStart, long playFrom, long playTo)
    {
        var frames = m.Frames;
        var sound = m.Sound;
        // The first mark whose sound reaches into the block.
        long reach = playFrom - sound.Length;
        int lo = 0, hi = frames.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (frames[mid] <= reach) lo = mid + 1; else hi = mid;
        }
        for (int k = lo; k < frames.Length && frames[k] < playTo; k++)
        {
            long a = Math.Max(playFrom, frames[k]), b = Math.Min(playTo, (long)frames[k] + sound.Length);
            for (long f = a; f < b; f++)
            {
                int add = sound[f - frames[k]];
                short* at = block + (f - blockStart) * Channels;
                for (int c = 0; c < Channels; c++) at[c] = (short)Math.Clamp(at[c] + add, short.MinValue, short.MaxValue);
            }
        }
    }
}
