namespace Velquin.Engine.Routines;

/// <summary>
/// What routines and delayed calls belong to (a component): its life bounds them, and the
/// scheduler of the world it lives in runs them.
/// </summary>
public interface IRoutineOwner
{
    string name { get; }

    /// <summary>Gone for good: its delayed calls are dropped.</summary>
    bool IsDestroyed { get; }

    /// <summary>Its routines go on only while this holds (not destroyed, its object active).</summary>
    bool KeepsRoutines { get; }

    /// <summary>The routines of the world it lives in; null while it lives in none.</summary>
    RoutineScheduler? Scheduler { get; }
}
