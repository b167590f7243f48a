using System.Numerics;
using Velquin.Engine.Input;
using Velquin.Engine.Scene;

namespace Velquin.Engine.UI;

/// <summary>
/// The root of a tree of screen widgets. Widgets are laid out in reference units of a portrait
/// reference resolution; the canvas scales that whole area uniformly into the screen and
/// centres it, so the layout looks the same at every window size.
/// </summary>
public sealed class Canvas : Component
{
    public float referenceWidth = 540f;
    public float referenceHeight = 960f;

    /// <summary>Canvases with a higher order are drawn later and take the pointer first.</summary>
    public int sortingOrder;

    protected internal override void OnEnable() => world?.Part(ShownCanvases.Make).Add(this);

    protected internal override void OnDisable() => world?.Part(ShownCanvases.Make).Remove(this);

    /// <summary>Screen pixels per reference unit.</summary>
    public float scaleFactor => MathF.Min(Screen.width / referenceWidth, Screen.height / referenceHeight);

    /// <summary>Where the reference area lies on the screen.</summary>
    public Rect screenRect
    {
        get
        {
            float s = scaleFactor;
            float w = referenceWidth * s, h = referenceHeight * s;
            return new Rect((Screen.width - w) / 2f, (Screen.height - h) / 2f, w, h);
        }
    }

    /// <summary>A point in reference units (from the canvas's top left) on the screen.</summary>
    public Vector2 ToScreen(Vector2 reference)
    {
        var r = screenRect;
        return new Vector2(r.x, r.y) + reference * scaleFactor;
    }
}
