using System.Numerics;
using Velquin.Engine.Scene;

namespace Velquin.Engine.Physics;

/// <summary>
/// A shape that takes part in contacts. On an object with an enabled <see cref="Rigidbody"/> it
/// moves with that body; otherwise it is static for the physics step, wherever transforms or
/// tweens have put it since the last one.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 center;

    private readonly bool isSphere;

    private protected Collider(bool isSphere) => this.isSphere = isSphere;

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

    internal bool IsSphere => isSphere;

    /// <summary>Reads the shape's place and size in the world from the transform.</summary>
    internal abstract void RefreshShape();

    // What the shape was last read from: the transform's composed matrix, the centre and the size.
    private bool shapeKnown;
    private int shapeWorldVersion;
    private Vector3 shapeCenter, shapeSize;

    /// <summary>
    /// Whether the shape read last still holds: nothing here or above has moved since (the matrix
    /// was not composed again) and neither the centre nor <paramref name="size"/> changed by a bit.
    /// A static collider that lies still, as the tiles do, is then not read again every step.
    /// </summary>
    private protected bool ShapeUnchanged(Transform t, Vector3 size)
    {
        // A body's own shapes are carried along by the step itself, and read afresh every time.
        if (IsMovedBySimulation)
        {
            shapeKnown = false;
            return false;
        }
        _ = t.localToWorldMatrix;
        if (shapeKnown && t.worldVersion == shapeWorldVersion && Same(center, shapeCenter) && Same(size, shapeSize)) return true;
        shapeKnown = true;
        shapeWorldVersion = t.worldVersion;
        shapeCenter = center;
        shapeSize = size;
        return false;
    }

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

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
        shapeKnown = false;
    }
}
