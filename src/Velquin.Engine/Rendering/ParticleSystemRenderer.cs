namespace Velquin.Engine;

/// <summary>How a particle system's particles look: their material.</summary>
public sealed class ParticleSystemRenderer : Component
{
    public Material? sharedMaterial;
}
