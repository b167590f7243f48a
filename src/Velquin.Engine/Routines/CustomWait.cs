namespace Velquin.Engine.Routines;

/// <summary>Yielded from a routine: resume once <see cref="KeepWaiting"/> turns false (checked each frame).</summary>
public abstract class CustomWait
{
    public abstract bool KeepWaiting { get; }
}
