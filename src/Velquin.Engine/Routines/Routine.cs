using System.Collections;

namespace Velquin.Engine.Routines;

/// <summary>
/// A running cooperative routine, returned by a component's <c>StartCoroutine</c>. Another
/// routine may yield it to wait until it ends; <c>StopCoroutine</c> ends it early.
/// </summary>
public sealed class Routine
{
    internal readonly IEnumerator body;
    internal RoutineWait wait;
    internal long yieldFrame;
    internal double resumeAt;
    internal CustomWait? custom;
    internal Routine? waitingFor;
    /// <summary>Set on a routine made from an enumerator yielded by <see cref="parent"/>; it ends with its parent.</summary>
    internal Routine? parent;

    internal Routine(IRoutineOwner owner, IEnumerator body)
    {
        Owner = owner;
        this.body = body;
    }

    /// <summary>The component whose object's life bounds this routine.</summary>
    public IRoutineOwner Owner { get; }

    /// <summary>False once the body has run to its end, failed, or was stopped.</summary>
    public bool IsRunning { get; internal set; } = true;
}
