/*
 * Keeps one tile's scene objects beside its timing, so that code holding a tile need not search
 * the scene for them. The constructor reads the border's scale and finds the particle renderer
 * once.
 */
using System.Numerics;
using Velquin.Engine;

namespace Velquin.Game.Gameplay;

/// <summary>One pooled tile: its transform, border sprite, beat times and diamond effect.</summary>
public sealed class PlaneInfo
{
    public Transform tf;
    public SpriteRenderer? borderSprite;
    public float second;
    public float currentSecondTrack;
    public Vector3 borderScale;
    public Sequence? sequence;
    public GameObject? pSystem;
    public ParticleSystemRenderer? particleSystemRenderer;
    public bool touchable;

    public PlaneInfo(Transform tf, SpriteRenderer? borderSprite, GameObject? pSystem, float s)
    {
        this.tf = tf;
        this.borderSprite = borderSprite;
        this.pSystem = pSystem;
        second = s;
        // Taken at construction, before anything here can resize the border; a tile without a
        // border gets a scale of one.
        borderScale = borderSprite?.transform.localScale ?? Vector3.One;
        // Inactive children are searched too, so a hidden effect still yields its renderer.
        particleSystemRenderer = pSystem?.GetComponentInChildren<ParticleSystemRenderer>(includeInactive: true);
    }

    public bool isTouchable() => touchable;

    public void doBorderAnimation() { }

    public void doFirstTimeAnim() { }

    public void resetBorder() { }

    public void showPSystem(Material mat) { }

    public void hidePSystem() => hidePSystemIfNeeded(null);

    public void hidePSystemIfNeeded(Action? callback) { }

    public void changeColorParticle(Material mat) { }
}
