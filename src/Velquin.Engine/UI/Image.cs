using Velquin.Engine.Rendering;
using Velquin.Engine.Scene;
using Velquin.Engine.Tweening;

namespace Velquin.Engine.UI;

/// <summary>A user-interface picture: a sprite (or plain rectangle), a tint and a fill amount.</summary>
public sealed class Image : Component, IColored, IFilled
{
    private float _fillAmount = 1f;

    /// <summary>Name of the sprite drawn; null draws a plain rectangle in <see cref="color"/>.</summary>
    public string? sprite;

    public Color color { get; set; } = Color.White;

    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>The sprite of a lit sphere painted with <see cref="material"/> and turned by <see cref="spin"/>.</summary>
    public const string Sphere = "sphere";

    /// <summary>The surface of the <see cref="Sphere"/> sprite: its colours, pattern and glow.</summary>
    public Material? material;

    /// <summary>Turn of the <see cref="Sphere"/> sprite's surface about its upright axis, in degrees.</summary>
    public float spin;

    /// <summary>Rounding of the corners, in reference units; 0 for square corners.</summary>
    public float cornerRadius;

    /// <summary>Share of the image drawn, kept within 0..1 (a ring or bar empties as it falls).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }
}
