using Velquin.Engine.Scene;
using Velquin.Engine.Tweening;

namespace Velquin.Engine.Rendering;

/// <summary>Draws a flat sprite, tinted by <see cref="color"/>, facing along the object's z axis.</summary>
public sealed class SpriteRenderer : Component, IColored
{
    /// <summary>Name of the sprite image; null draws nothing.</summary>
    public string? sprite;

    public Color color { get; set; } = Color.White;

    /// <summary>Optional material the sprite is drawn with; the tint multiplies it.</summary>
    public Material? sharedMaterial;

    /// <summary>Higher orders draw over lower ones.</summary>
    public int sortingOrder;
}
