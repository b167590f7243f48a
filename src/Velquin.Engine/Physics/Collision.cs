namespace Velquin.Engine;

/// <summary>What a component learns when its collider begins to touch another.</summary>
public sealed class Collision
{
    /// <summary>The other object.</summary>
    public GameObject gameObject = null!;

    /// <summary>Game-clock time of the first touch, inside the step that found it.</summary>
    public double time;
}
