using System.Numerics;
using Velquin.Engine.Scene;

namespace Velquin.Engine.Physics;

/// <summary>
/// What a component learns when its collider begins to touch another. The physics world reuses
/// these objects from step to step: copy what must outlive the call.
/// </summary>
public sealed class Collision
{
    /// <summary>The other object.</summary>
    public GameObject gameObject = null!;

    /// <summary>The other object's collider in this contact.</summary>
    public Collider collider = null!;

    /// <summary>The other object's body, or null when it is a static collider.</summary>
    public Rigidbody? rigidbody;

    /// <summary>Game-clock time of the first touch, inside the step that found it.</summary>
    public double time;

    /// <summary>Where the two surfaces met, in world space.</summary>
    public Vector3 point;

    /// <summary>Unit normal at the contact, pointing from the other object towards this one.</summary>
    public Vector3 normal;

    /// <summary>This object's velocity minus the other's at the first touch.</summary>
    public Vector3 relativeVelocity;

    public Transform transform => gameObject.transform;
}
