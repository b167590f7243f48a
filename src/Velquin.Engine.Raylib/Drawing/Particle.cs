using System.Numerics;

namespace Velquin.Engine.Raylib.Drawing;

/// <summary>One live particle of a <see cref="ParticlePool"/>.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
    public Color color;

    /// <summary>A per-particle phase for twinkle and sway.</summary>
    public float phase;

    /// <summary>Share of the life lived, 0 at birth and 1 at death.</summary>
    public readonly float Progress => lifetime > 0 ? age / lifetime : 1f;
}
