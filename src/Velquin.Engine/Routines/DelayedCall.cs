namespace Velquin.Engine.Routines;

/// <summary>One pending delayed call (a component's <c>Invoke</c>).</summary>
internal struct DelayedCall
{
    public IRoutineOwner owner;
    public Action action;
    /// <summary>The method name for calls made by name, so they can be cancelled by name.</summary>
    public string? name;
    public double due;
    public long frame;
    public bool done;
}
