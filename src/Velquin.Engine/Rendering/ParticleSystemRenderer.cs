using Velquin.Engine.Scene;

namespace Velquin.Engine.Rendering;

/// <summary>How a particle system's particles look: their material.</summary>
public sealed class ParticleSystemRenderer : Component
{
    public Material? sharedMaterial;
}
