using System.Numerics;

namespace Velquin.Engine;

/// <summary>
/// A shape that takes part in contacts. On an object with an enabled <see cref="Rigidbody"/> it
/// moves with that body; otherwise it is static for the physics step, wherever transforms or
/// tweens have put it since the last one.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 center;

    private protected Collider() { }

    /// <summary>The enabled body on the same object, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody { get; internal set; }

    internal PhysicsWorld? registeredIn;

    // A fresh id on every enabling, so a collider switched off and on again counts as a new
    // partner and its old pairs are not mistaken for current ones.
    internal int id;

    // World-space shape for the current step.
    internal Double3 worldCenter;
    internal Double3 halfExtents;
    internal double worldRadius;

    // Offset of the world centre from the body's position, fixed during a step.
    internal Double3 offsetFromBody;

    internal abstract bool IsSphere { get; }

    /// <summary>Reads the shape's place and size in the world from the transform.</summary>
    internal abstract void RefreshShape();

    /// <summary>Half size of an axis-aligned box around the shape.</summary>
    internal Double3 BoundsExtents => IsSphere ? new Double3(worldRadius, worldRadius, worldRadius) : halfExtents;

    internal bool IsMovedBySimulation => attachedRigidbody is { isKinematic: false };

    protected internal override void OnEnable()
    {
        world?.Physics.Add(this);
    }

    protected internal override void OnDisable()
    {
        registeredIn?.Remove(this);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        registeredIn = null;
        attachedRigidbody = null;
        id = 0;
    }
}
