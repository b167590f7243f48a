using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velquin.Engine.Raylib.Audio;

/// <summary>
/// The audio device's own timeline, counted on its mixing thread: the frames it has mixed since
/// it opened, and the stopwatch moment at which frame 0 was due, so any device frame has a time.
/// </summary>
/// <remarks>
/// The library calls <see cref="OnMixed"/> once a device period, after it has mixed every stream
/// into the period's block. A block is asked for when the device has room for it, so the time of
/// each call less the device time of the frames mixed before it is a sample of the moment frame
/// 0 was due, late by however long the thread waited to run. The anchor is a slow average of
/// those samples (a far-off one counts as a millisecond off), moved on between them by the
/// device's drift against the stopwatch: the least-squares slope of the earliest samples of
/// one-second windows over the last half minute. When the samples stay off the anchor by
/// <see cref="ResetSeconds"/> or more for a whole second (the device started with a burst to
/// fill its buffer, or it stalled), the anchor starts over from the earliest of them. Written
/// on the mixing thread only; read anywhere through a sequence count.
/// </remarks>
internal static unsafe class DeviceClock
{
    /// <summary>Time constant of the anchor's pull towards each sample just after the device opened (or moved).</summary>
    public const double PullSeconds = 0.25;

    /// <summary>Longest time constant of the pull, reached this long after the device opened.</summary>
    public const double LongestPullSeconds = 20;

    /// <summary>A sample pulls the anchor as if it were at most this far off.</summary>
    public const double OutlierSeconds = 0.001;

    /// <summary>Samples this far off the anchor for <see cref="ResetHoldSeconds"/> move it to the earliest of them.</summary>
    public const double ResetSeconds = 0.004;

    public const double ResetHoldSeconds = 1.0;

    private static readonly double TickSeconds = 1.0 / Stopwatch.Frequency;

    // Written on the mixing thread.
    private static long frames;
    private static long periods;
    private static double anchor = double.NaN;
    private static double lastSample = double.NaN;
    private static double aboveSince = double.NaN;
    private static double aboveLeast;
    private static double settledSince;
    private static int resets;

    /// <summary>Times the anchor started over since the device opened.</summary>
    public static int Resets => Volatile.Read(ref resets);
    private static double firstCall = double.NaN;
    private static int sequence;

    // Frames a second of the device's mixing; 0 while not known.
    private static int rate;
    private static int estimatedRate;

    /// <summary>Stopwatch seconds (of <see cref="Stopwatch.GetTimestamp"/>) now.</summary>
    public static double Now => Stopwatch.GetTimestamp() * TickSeconds;

    /// <summary>Device frames mixed before the block now being mixed; read on the mixing thread.</summary>
    public static long FramesOnMixingThread => frames;

    /// <summary>Blocks mixed so far; read on the mixing thread (a new count starts a new block).</summary>
    public static long PeriodsOnMixingThread => periods;

    /// <summary>Frames a second the device mixes at: told at its opening, else measured; 0 while not known.</summary>
    public static int Rate => rate != 0 ? rate : Volatile.Read(ref estimatedRate);

    /// <summary>Starts the count for a newly opened device mixing <paramref name="deviceRate"/> frames a second (0: measure it).</summary>
    public static void Reset(int deviceRate)
    {
        Interlocked.Increment(ref sequence);
        frames = 0;
        periods = 0;
        anchor = double.NaN;
        lastSample = double.NaN;
        aboveSince = double.NaN;
        firstCall = double.NaN;
        resets = 0;
        ClearDrift();
        rate = deviceRate;
        estimatedRate = 0;
        Interlocked.Increment(ref sequence);
    }

    /// <summary>The stopwatch time (seconds of <see cref="Now"/>) at which device frame <paramref name="frame"/> is due; false while the anchor is not known.</summary>
    public static bool TryTimeOf(long frame, out double time)
    {
        while (true)
        {
            int s = Volatile.Read(ref sequence);
            if ((s & 1) != 0) { Thread.SpinWait(1); continue; }
            double a = anchor;
            int r = Rate;
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref sequence) != s) continue;
            time = a + (r == 0 ? 0 : (double)frame / r);
            return r != 0 && !double.IsNaN(a);
        }
    }

    /// <summary>The anchor (stopwatch seconds at which device frame 0 was due), NaN while not known; for the benchmark.</summary>
    public static double Anchor
    {
        get
        {
            TryTimeOf(0, out double t);
            return t;
        }
    }

    public static void Attach() => Rl.AttachAudioMixedProcessor(&OnMixed);

    public static void Detach() => Rl.DetachAudioMixedProcessor(&OnMixed);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMixed(void* buffer, uint count) => Mixed(count, Now);

    /// <summary>One block of <paramref name="count"/> frames mixed at stopwatch time <paramref name="now"/>.</summary>
    internal static void Mixed(uint count, double now)
    {
        Interlocked.Increment(ref sequence);
        if (double.IsNaN(firstCall)) firstCall = now;
        if (rate == 0 && now - firstCall >= 1.0) estimatedRate = NearestCommonRate(frames / (now - firstCall));
        int r = Rate;
        if (r != 0)
        {
            double sample = now - (double)frames / r;
            Drift(sample, now);
            if (double.IsNaN(anchor))
            {
                anchor = sample;
                settledSince = now;
            }
            else
            {
                // The line moves on by the drift; each sample pulls it by a share that shrinks
                // as the device settles, a far-off one by no more than a millisecond.
                double dt = Math.Max(0, now - lastSample);
                anchor += drift * dt;
                double pull = Math.Clamp(now - settledSince, PullSeconds, LongestPullSeconds);
                anchor += Math.Clamp(sample - anchor, -OutlierSeconds, OutlierSeconds) * (1 - Math.Exp(-dt / pull));
                if (Math.Abs(sample - anchor) >= ResetSeconds)
                {
                    if (double.IsNaN(aboveSince)) { aboveSince = now; aboveLeast = sample; }
                    else aboveLeast = Math.Min(aboveLeast, sample);
                    if (now - aboveSince >= ResetHoldSeconds)
                    {
                        resets++;
                        anchor = aboveLeast;
                        settledSince = now;
                        aboveSince = double.NaN;
                        ClearDrift();
                    }
                }
                else aboveSince = double.NaN;
            }
            lastSample = now;
        }
        frames += count;
        periods++;
        Interlocked.Increment(ref sequence);
    }

    /// <summary>
    /// The pitch the library really plays <paramref name="pitch"/> at: it mixes at the device's
    /// rate over a whole number of frames a second, (device rate / pitch) in single precision
    /// rounded down.
    /// </summary>
    public static double EffectivePitch(float pitch)
    {
        int r = Rate;
        if (r == 0 || !(pitch > 0)) return pitch;
        uint outRate = (uint)((float)r / pitch);
        return outRate == 0 ? pitch : (double)r / outRate;
    }

    /// <summary>Seconds of each window whose earliest sample stands for it in the drift's measure.</summary>
    public const double DriftWindowSeconds = 1;

    private const int DriftWindows = 32;
    private static bool firstWindowDropped;

    // The earliest sample of each of the last windows, and when it came: their slope is how much
    // faster (negative) or slower the device runs than the stopwatch, in seconds a second.
    private static readonly double[] windowLeast = new double[DriftWindows];
    private static readonly double[] windowTime = new double[DriftWindows];
    private static int windowsKept, nextWindow;
    private static double windowStart = double.NaN, currentLeast, currentLeastAt;
    private static double drift;

    /// <summary>How much slower (positive) or faster the device runs than the stopwatch, in seconds a second; for the benchmark.</summary>
    public static double DriftPerSecond => drift;

    private static void Drift(double sample, double now)
    {
        if (double.IsNaN(windowStart) || sample < currentLeast)
        {
            if (double.IsNaN(windowStart)) windowStart = now;
            currentLeast = sample;
            currentLeastAt = now;
        }
        if (now - windowStart < DriftWindowSeconds) return;
        windowLeast[nextWindow] = currentLeast;
        windowTime[nextWindow] = currentLeastAt;
        nextWindow = (nextWindow + 1) % DriftWindows;
        windowsKept = Math.Min(windowsKept + 1, DriftWindows);
        windowStart = double.NaN;
        // The first window holds the device's start; the drift is the least-squares slope of the
        // earliest samples of the windows after it.
        if (!firstWindowDropped)
        {
            firstWindowDropped = true;
            windowsKept = 0;
            nextWindow = 0;
            return;
        }
        if (windowsKept < 3) return;
        double mt = 0, ml = 0;
        for (int i = 0; i < windowsKept; i++) { mt += windowTime[i]; ml += windowLeast[i]; }
        mt /= windowsKept;
        ml /= windowsKept;
        double stt = 0, stl = 0;
        for (int i = 0; i < windowsKept; i++)
        {
            stt += (windowTime[i] - mt) * (windowTime[i] - mt);
            stl += (windowTime[i] - mt) * (windowLeast[i] - ml);
        }
        if (stt > 0) drift = Math.Clamp(stl / stt, -0.002, 0.002);
    }

    private static void ClearDrift()
    {
        firstWindowDropped = false;
        windowsKept = 0;
        nextWindow = 0;
        windowStart = double.NaN;
        drift = 0;
    }

    private static readonly int[] CommonRates = { 8000, 11025, 16000, 22050, 32000, 44100, 48000, 88200, 96000, 176400, 192000 };

    private static int NearestCommonRate(double measured)
    {
        int best = CommonRates[0];
        foreach (int c in CommonRates)
            if (Math.Abs(c - measured) < Math.Abs(best - measured)) best = c;
        return best;
    }
}
