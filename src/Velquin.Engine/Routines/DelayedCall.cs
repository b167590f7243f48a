using Velquin.Engine.Scene;

namespace Velquin.Engine.Routines;

/// <summary>One pending <see cref="Component.Invoke(Action, float)"/>.</summary>
internal struct DelayedCall
{
    public Component owner;
    public Action action;
    /// <summary>The method name for calls made by name, so they can be cancelled by name.</summary>
    public string? name;
    public double due;
    public long frame;
    public bool done;
}
