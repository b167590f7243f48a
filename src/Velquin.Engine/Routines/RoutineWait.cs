namespace Velquin.Engine.Routines;

/// <summary>What a routine is waiting for between two of its steps.</summary>
internal enum RoutineWait
{
    /// <summary>Runs at the next visit of the scheduler, whatever the frame.</summary>
    Ready,
    NextFrame,
    Seconds,
    Custom,
    OtherRoutine,
}
