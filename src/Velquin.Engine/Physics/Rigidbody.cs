using System.Numerics;
using Velquin.Engine.Scene;

namespace Velquin.Engine.Physics;

/// <summary>
/// Makes its object move under the world's gravity and stop at other colliders. The body's place
/// is its transform's world position: moving the transform moves the body, and each physics step
/// writes the new place back.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Whether the world's gravity acts on this body.</summary>
    public bool useGravity = true;

    /// <summary>A kinematic body is moved only by code; for contacts it acts like a static collider.</summary>
    public bool isKinematic;

    public float mass = 1f;

    internal PhysicsWorld? registeredIn;
    internal List<Collider> colliders = new();

    // The simulated state. Kept in double between steps; the transform only gets its float image.
    internal Double3 pos;
    internal Double3 vel;

    // The transform's position as read back after the last write; any other value means code has
    // moved the object since.
    private Vector3 syncedPosition;
    private bool synced;

    /// <summary>Linear velocity in world units per second; a write takes effect from the next step.</summary>
    public Vector3 velocity
    {
        get => vel.ToVector3();
        set => vel = Double3.From(value);
    }

    /// <summary>The body's place in the world (its transform's world position).</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    /// <summary>World position at the start of the last physics step.</summary>
    public Vector3 previousPosition { get; private set; }

    /// <summary>World position at the end of the last physics step.</summary>
    public Vector3 currentPosition { get; private set; }

    internal bool IsDynamic => !isKinematic;

    /// <summary>Takes the transform's place unless it is still the one the last step wrote.</summary>
    internal void SyncFromTransform()
    {
        var p = transform.position;
        if (!synced || p != syncedPosition)
        {
            pos = Double3.From(p);
            syncedPosition = p;
            synced = true;
        }
        previousPosition = p;
    }

    /// <summary>Writes the simulated place to the transform.</summary>
    internal void WriteToTransform()
    {
        var t = transform;
        t.position = pos.ToVector3();
        syncedPosition = t.position;
        currentPosition = syncedPosition;
    }

    /// <summary>A body that is not simulated still records where it was, for drawing.</summary>
    internal void RecordUnsimulated()
    {
        var p = transform.position;
        pos = Double3.From(p);
        syncedPosition = p;
        synced = true;
        currentPosition = p;
    }

    protected internal override void OnEnable()
    {
        synced = false;
        world?.Physics.Add(this);
    }

    protected internal override void OnDisable()
    {
        registeredIn?.Remove(this);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        registeredIn = null;
        synced = false;
        // Colliders attach themselves again when the copy is enabled.
        colliders = new List<Collider>();
    }
}
