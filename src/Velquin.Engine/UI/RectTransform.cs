using System.Numerics;
using Velquin.Engine.Input;
using Velquin.Engine.Scene;

namespace Velquin.Engine.UI;

/// <summary>
/// A widget's rectangle, placed inside its parent's rectangle (or the canvas) by anchors, a
/// pivot and an offset, in reference units with y growing downwards. Anchors equal: a box of
/// <see cref="sizeDelta"/> at the anchor point; anchors apart: the box stretches with the parent
/// and <see cref="sizeDelta"/> is added to the stretched size.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>
    /// A backdrop (a dimmer over the scene, a full-screen break): on a screen wider than the
    /// canvas's portrait area its left and right edges reach the screen's, so it covers the whole
    /// width. Only its own rectangle widens: its children are laid out in the rectangle it would
    /// have had.
    /// </summary>
    public bool acrossScreen;

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2f * inset, -2f * inset);
        return this;
    }

    /// <summary>A box of <paramref name="size"/> whose pivot sits at <paramref name="anchor"/> of the parent, moved by <paramref name="offset"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        anchorMin = anchorMax = anchor;
        this.pivot = pivot ?? anchor;
        sizeDelta = size;
        anchoredPosition = offset;
        return this;
    }

    /// <summary>The rectangle in reference units of the canvas, from its top left.</summary>
    public Rect GetLocalRect(out Canvas? canvas)
    {
        var local = LayoutRect(out canvas);
        if (!acrossScreen || canvas == null) return local;
        // The screen's left and right edges, in reference units from the canvas area's left.
        float s = canvas.scaleFactor;
        float left = -canvas.screenRect.x / s, right = left + Screen.width / s;
        if (left >= local.x && right <= local.x + local.width) return local;
        float x0 = MathF.Min(local.x, left), x1 = MathF.Max(local.x + local.width, right);
        return new Rect(x0, local.y, x1 - x0, local.height);
    }

    /// <summary>The rectangle its children are laid out in: <see cref="GetLocalRect"/> without the widening across the screen.</summary>
    private Rect LayoutRect(out Canvas? canvas)
    {
        var parentRect = ParentRect(out canvas);
        var a0 = new Vector2(parentRect.x + anchorMin.X * parentRect.width, parentRect.y + anchorMin.Y * parentRect.height);
        var a1 = new Vector2(parentRect.x + anchorMax.X * parentRect.width, parentRect.y + anchorMax.Y * parentRect.height);
        var size = a1 - a0 + sizeDelta;
        var pivotAt = a0 + (a1 - a0) * pivot + anchoredPosition;
        var min = pivotAt - size * pivot;
        return new Rect(min.X, min.Y, MathF.Max(size.X, 0f), MathF.Max(size.Y, 0f));
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public Rect screenRect
    {
        get
        {
            var local = GetLocalRect(out var canvas);
            if (canvas == null) return local;
            var at = canvas.ToScreen(new Vector2(local.x, local.y));
            float s = canvas.scaleFactor;
            return new Rect(at.X, at.Y, local.width * s, local.height * s);
        }
    }

    private Rect ParentRect(out Canvas? canvas)
    {
        canvas = null;
        for (var p = transform.parent; p != null; p = p.parent)
        {
            var rt = p.gameObject.GetComponent<RectTransform>();
            if (rt != null) return rt.LayoutRect(out canvas);
            var c = p.gameObject.GetComponent<Canvas>();
            if (c != null)
            {
                canvas = c;
                return new Rect(0, 0, c.referenceWidth, c.referenceHeight);
            }
        }
        var own = GetComponent<Canvas>();
        canvas = own;
        return own != null ? new Rect(0, 0, own.referenceWidth, own.referenceHeight) : new Rect(0, 0, Screen.width, Screen.height);
    }
}
