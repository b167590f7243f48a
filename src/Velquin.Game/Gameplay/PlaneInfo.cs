using System.Numerics;
using Velquin.Engine;

namespace Velquin.Game.Gameplay;

/// <summary>One pooled tile: its transform, border sprite, beat times and diamond effect.</summary>
public sealed class PlaneInfo
{
    public Transform tf;
    public SpriteRenderer? borderSprite;
    /// <summary>The tile's beat on the run's clock, in seconds.</summary>
    public double second;
    public float currentSecondTrack;
    public Vector3 borderScale;
    public Sequence? sequence;
    public GameObject? pSystem;
    public ParticleSystemRenderer? particleSystemRenderer;
    public bool touchable;

    private const float LandingFlashSeconds = 0.4f;
    private const float FirstFlashSeconds = 0.1f;
    private static readonly Vector3 FlashScale = new(1.5f, 1.5f, 1f);
    private Action? resetAtEnd;

    public PlaneInfo(Transform tf, SpriteRenderer? borderSprite, GameObject? pSystem, double s)
    {
        this.tf = tf;
        this.borderSprite = borderSprite;
        this.pSystem = pSystem;
        second = s;
        borderScale = borderSprite?.transform.localScale ?? Vector3.One;
        particleSystemRenderer = pSystem?.GetComponentInChildren<ParticleSystemRenderer>(includeInactive: true);
    }

    public bool isTouchable() => touchable;

    /// <summary>The landing flash: the border grows and fades out, and stays so until <see cref="resetBorder"/>.</summary>
    public void doBorderAnimation()
    {
        touchable = true;
        sequence = Flash(LandingFlashSeconds);
    }

    /// <summary>A short flash of the start tile when a song is first set up; it puts the border back at its end.</summary>
    public void doFirstTimeAnim()
    {
        var flash = Flash(FirstFlashSeconds);
        flash?.OnComplete(resetAtEnd ??= resetBorder);
    }

    /// <summary>Puts the border back to rest: stops a landing flash where it is, full size, opaque, not touchable.</summary>
    public void resetBorder()
    {
        if (sequence is { } running)
        {
            running.Kill();
            sequence = null;
        }
        if (borderSprite != null)
        {
            borderSprite.transform.localScale = borderScale;
            borderSprite.color = borderSprite.color.WithAlpha(1f);
        }
        touchable = false;
    }

    /// <summary>Shows the diamond in <paramref name="mat"/>; a diamond already shown keeps its colour.</summary>
    public void showPSystem(Material mat)
    {
        if (pSystem == null || pSystem.activeSelf) return;
        pSystem.SetActive(true);
        if (particleSystemRenderer != null) particleSystemRenderer.sharedMaterial = mat;
    }

    public void hidePSystem() => hidePSystemIfNeeded(null);

    /// <summary>Hides a shown diamond and then reports it; a tile without one reports nothing.</summary>
    public void hidePSystemIfNeeded(Action? callback)
    {
        if (pSystem == null || !pSystem.activeSelf) return;
        pSystem.SetActive(false);
        Helpers.Callback(callback);
    }

    public void changeColorParticle(Material mat)
    {
        if (particleSystemRenderer != null) particleSystemRenderer.sharedMaterial = mat;
    }

    /// <summary>The player asked for reduced motion: the border's flash fades without growing.</summary>
    public bool reducedMotion;

    private Sequence? Flash(float seconds)
    {
        var border = borderSprite;
        if (border?.world is not { } w) return null;
        if (reducedMotion) return w.Tweens.Sequence().Join(border.DOFade(0f, seconds).SetEase(Ease.OutCirc));
        return w.Tweens.Sequence()
            .Join(border.transform.DOScale(FlashScale, seconds).SetEase(Ease.OutCirc))
            .Join(border.DOFade(0f, seconds).SetEase(Ease.OutCirc));
    }
}
