namespace Velquin.Engine.Raylib;

/// <summary>
/// A playing stream's position, smooth between the library's coarse reports. The library moves
/// its count of played frames once per device period; this clock runs on a stopwatch at the
/// pitch in between, and each report pulls it gently, so it never judders and never runs back.
/// </summary>
/// <remarks>
/// The reports form a staircase whose average over time is the middle of the block being mixed;
/// the pull is a first-order filter on the difference to each report whose time constant grows
/// with the time since the last start or seek, from <see cref="PullSeconds"/> up to
/// <see cref="LongestPullSeconds"/>: close to the mean of every report since the start, so the
/// ripple of the staircase (and of its beat against the frame rate) averages out, while a new
/// start still settles within a second. Beside it runs the same filter with the short time
/// constant alone; when the two part by more than <see cref="ShiftSeconds"/> the stream really
/// moved (it ran short, or the device's clock drifts), and the slow one starts over from the
/// fast one. A report more than
/// <see cref="SnapSeconds"/> ahead snaps the clock forward (the stream skipped); one that far
/// behind holds the clock still until the stream has caught up (the stream starved), because a
/// playing position never runs backwards.
/// </remarks>
internal sealed class SmoothedPosition
{
    /// <summary>Time constant of the pull towards the reports, in seconds.</summary>
    public const double PullSeconds = 0.5;

    /// <summary>Longest time constant of the pull, reached this long after a start or seek.</summary>
    public const double LongestPullSeconds = 20;

    /// <summary>A parting of the slow and the fast filter this large (seconds of the clip) is a real move of the stream.</summary>
    public const double ShiftSeconds = 0.003;

    /// <summary>A report further than this from the clock (seconds of the clip) is not smoothed.</summary>
    public const double SnapSeconds = 0.05;

    private double value;
    private double at;
    private double sinceSnap;
    private double fast;

    /// <summary>Position in seconds of the clip at stopwatch time <paramref name="now"/>.</summary>
    public double At(double now, double pitch) => value + pitch * (now - at);

    /// <summary>Starts the clock at <paramref name="position"/> at stopwatch time <paramref name="now"/> (a start or a seek).</summary>
    public void Snap(double position, double now)
    {
        value = position;
        fast = position;
        at = now;
        sinceSnap = 0;
    }

    /// <summary>Keeps the position while the rate changes: call before the pitch changes.</summary>
    public void Rebase(double now, double pitch)
    {
        fast += pitch * (now - at);
        value = At(now, pitch);
        at = now;
    }

    /// <summary>Takes the library's report <paramref name="reported"/>, read at stopwatch time <paramref name="now"/>.</summary>
    public void Report(double reported, double now, double pitch)
    {
        double dt = now - at;
        if (dt <= 0) return;
        double predicted = value + pitch * dt;
        double error = reported - predicted;
        double next;
        if (error > SnapSeconds)
        {
            next = fast = reported;
            sinceSnap = 0;
        }
        else if (error < -SnapSeconds) next = fast = value;
        else
        {
            double fastPredicted = fast + pitch * dt;
            fast = fastPredicted + (reported - fastPredicted) * (1 - Math.Exp(-dt / PullSeconds));
            sinceSnap += dt;
            double pull = Math.Clamp(sinceSnap, PullSeconds, LongestPullSeconds);
            next = predicted + error * (1 - Math.Exp(-dt / pull));
            if (Math.Abs(next - fast) > ShiftSeconds)
            {
                next = fast;
                sinceSnap = PullSeconds;
            }
        }
        value = Math.Max(next, value);
        at = now;
    }
}
