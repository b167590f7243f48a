using Velquin.Engine;

namespace Velquin.Game.Gameplay;

public sealed partial class GameplayController
{
    /// <summary>Share of the trail's and the snow's particles kept with reduced motion.</summary>
    public const float ReducedParticleShare = 0.35f;

    private float trailRate = -1f, ambientRate = -1f;

    /// <summary>The colour-blind palette, used instead of the usual diamonds and landed tile when the player asks.</summary>
    public Material[] colourBlindDiamonds = Array.Empty<Material>();
    public Material? colourBlindPressedMat;

    private Material[]? usualDiamonds;
    private Material? usualPressedMat;

    /// <summary>
    /// The player's reduced motion, taken at the start of every run: tile borders only fade
    /// instead of growing, and the ball's trail and the falling snow carry fewer particles.
    /// </summary>
    public void applyReducedMotion()
    {
        applyColourBlind();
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

    /// <summary>The palette of the player's colour-blind setting, taken at the start of every run.</summary>
    private void applyColourBlind()
    {
        usualDiamonds ??= matDiamondParticles;
        usualPressedMat ??= pressedMat;
        bool on = (menuController?.Settings.ColourBlind ?? false) && colourBlindDiamonds.Length == usualDiamonds.Length;
        matDiamondParticles = on ? colourBlindDiamonds : usualDiamonds;
        pressedMat = on && colourBlindPressedMat != null ? colourBlindPressedMat : usualPressedMat;
    }
}
