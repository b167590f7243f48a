namespace Velquin.Engine.Routines;

/// <summary>
/// Yielded from a routine: resume on the first frame whose game time is at least the time of the
/// yield plus <see cref="seconds"/>, and never in the frame of the yield itself. The object holds
/// no state of the wait, so one instance may be kept and yielded again and again.
/// </summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;

    public WaitForSeconds(float seconds)
    {
        if (float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        this.seconds = seconds;
    }
}
