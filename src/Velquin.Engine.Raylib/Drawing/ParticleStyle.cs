namespace Velquin.Engine.Raylib.Drawing;

/// <summary>How a particle effect's particles are born and move; chosen per effect by its object's name.</summary>
public enum ParticleStyle
{
    /// <summary>Left behind where the emitter was, drifting a little and shrinking: a trail.</summary>
    Trail,

    /// <summary>Around the emitter, rising slowly and twinkling.</summary>
    Sparkle,

    /// <summary>Born over a wide box around the emitter and falling with a sway: snow, petals.</summary>
    Fall,

    /// <summary>A burst outwards when the effect starts, falling back under gravity.</summary>
    Burst,
}
