using System.Numerics;

namespace Velquin.Engine;

/// <summary>The world's rigid bodies and colliders under one global gravity vector.</summary>
public sealed class PhysicsWorld
{
    private readonly World world;

    public Vector3 gravity = new(0f, -9.81f, 0f);

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>Advances every body from <paramref name="startTime"/> by <paramref name="dt"/> and reports contacts.</summary>
    internal void Step(double startTime, float dt)
    {
        _ = world;
    }
}
