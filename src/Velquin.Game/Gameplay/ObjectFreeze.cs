using System.Numerics;

namespace Velquin.Game.Gameplay;

/// <summary>The physics state of the ball while it is frozen: the world's gravity and its velocity.</summary>
public sealed class ObjectFreeze
{
    public Vector3 physics;
    public Vector3 velocity;

    public ObjectFreeze(Vector3 physics, Vector3 velocity)
    {
        this.physics = physics;
        this.velocity = velocity;
    }
}
