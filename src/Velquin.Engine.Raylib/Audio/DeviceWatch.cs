namespace Velquin.Engine.Raylib.Audio;

/// <summary>
/// Tells a dead audio device from a slow one. A device that plays moves the position reports of
/// its running streams every period (milliseconds); when the sound server goes away the reports
/// stop for good. The device counts as lost once no running stream's report has moved for
/// <see cref="LostSeconds"/> and at least <see cref="LostFrames"/> frames in a row, so one long
/// frame (a window drag, a stall) never counts: the frame after it sees the reports moved.
/// </summary>
internal sealed class DeviceWatch
{
    public const double LostSeconds = 1.0;
    public const int LostFrames = 8;

    private int stillFrames;
    private double stillSince;

    public bool Lost { get; private set; }

    /// <summary>
    /// One frame's look at the device at stopwatch time <paramref name="now"/>: whether any stream
    /// was running, and whether any running stream's report moved. True on the frame the device is found lost.
    /// </summary>
    public bool Frame(double now, bool anyRunning, bool anyMoved)
    {
        if (Lost) return false;
        if (!anyRunning || anyMoved)
        {
            stillFrames = 0;
            stillSince = now;
            return false;
        }
        stillFrames++;
        if (stillFrames < LostFrames || now - stillSince < LostSeconds) return false;
        Lost = true;
        return true;
    }
}
