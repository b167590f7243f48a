using Velquin.Engine;

namespace Velquin.Game.Gameplay;

public sealed partial class GameplayController
{
    /// <summary>Share of the trail's and the snow's particles kept with reduced motion.</summary>
    public const float ReducedParticleShare = 0.35f;

    private float trailRate = -1f, ambientRate = -1f;

    /// <summary>
    /// The player's reduced motion, taken at the start of every run: tile borders only fade
    /// instead of growing, and the ball's trail and the falling snow carry fewer particles.
    /// </summary>
    public void applyReducedMotion()
    {
        bool reduced = menuController?.Settings.ReducedMotion ?? false;
        if (firstPlaneInfo != null) firstPlaneInfo.reducedMotion = reduced;
        if (trackedPlanes != null) foreach (var p in trackedPlanes) p.reducedMotion = reduced;
        if (stackPlanes != null) foreach (var p in stackPlanes) p.reducedMotion = reduced;
        float share = reduced ? ReducedParticleShare : 1f;
        if (ballScript?.particle is { } trail)
        {
            if (trailRate < 0) trailRate = trail.emissionRate;
            trail.emissionRate = trailRate * share;
        }
        if (particle?.GetComponentInChildren<ParticleSystem>(includeInactive: true) is { } snow)
        {
            if (ambientRate < 0) ambientRate = snow.emissionRate;
            snow.emissionRate = ambientRate * share;
        }
    }
}
