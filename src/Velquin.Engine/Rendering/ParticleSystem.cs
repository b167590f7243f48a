using Velquin.Engine.Scene;

namespace Velquin.Engine.Rendering;

/// <summary>
/// A particle effect as the game controls it: playing or stopped, with a start colour for new
/// particles. The desktop backend draws and simulates the particles themselves.
/// </summary>
public sealed class ParticleSystem : Component
{
    public Color startColor = Color.White;

    /// <summary>Particles emitted per second while playing.</summary>
    public float emissionRate = 30f;

    /// <summary>Seconds a particle lives.</summary>
    public float startLifetime = 0.5f;

    public float startSize = 0.1f;

    /// <summary>Play as soon as the object becomes active.</summary>
    public bool playOnAwake = true;

    public bool isPlaying { get; private set; }

    protected internal override void OnEnable()
    {
        if (playOnAwake) isPlaying = true;
    }

    protected internal override void OnDisable() => isPlaying = false;

    public void Play() => isPlaying = true;

    public void Stop() => isPlaying = false;
}
