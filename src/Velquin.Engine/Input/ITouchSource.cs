namespace Velquin.Engine.Input;

/// <summary>Where touches come from: a window's pointer, a device, or a script.</summary>
public interface ITouchSource
{
    /// <summary>
    /// Adds the touches of the step at game-clock <paramref name="time"/> to
    /// <paramref name="touches"/>, which the caller has emptied and reuses every step. Times only
    /// grow from call to call.
    /// </summary>
    void GetTouches(double time, List<Touch> touches);
}
