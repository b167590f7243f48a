using System.Numerics;
using Velquin.Engine;

namespace Velquin.Game.Scene;

/// <summary>Small helpers that make the widgets of the screens: boxes, labels, icons and buttons.</summary>
public static class UiBuilder
{
    public static readonly Color Background = new(0.075f, 0.082f, 0.118f, 1f);
    public static readonly Color Card = new(0.14f, 0.15f, 0.2f, 1f);
    public static readonly Color CardLight = new(0.2f, 0.215f, 0.28f, 1f);
    public static readonly Color Accent = new(1f, 0.31f, 0.55f, 1f);
    public static readonly Color Muted = new(0.62f, 0.65f, 0.74f, 1f);
    public static readonly Color Gold = new(1f, 0.82f, 0.25f, 1f);
    /// <summary>
    /// Black at 0.62 alpha, so a box filled with it darkens what lies beneath without hiding it.
    /// </summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
    public static readonly Color Diamond = new(0.38f, 0.86f, 1f, 1f);

    public static GameObject Node(string name, Transform parent, out RectTransform rect)
    {
        var go = new GameObject(name, parent);
        rect = go.AddComponent<RectTransform>();
        return go;
    }

    public static RectTransform Stretched(string name, Transform parent, float inset = 0f)
    {
        Node(name, parent, out var rect);
        return rect.Stretch(inset);
    }

    /// <summary>A filled, optionally rounded box.</summary>
    public static Image Box(string name, Transform parent, Color color, float radius = 0f)
    {
        var go = Node(name, parent, out _);
        return go.AddComponent(new Image { color = color, cornerRadius = radius });
    }

    public static Image Icon(string name, Transform parent, string sprite, Color color)
    {
        var go = Node(name, parent, out _);
        return go.AddComponent(new Image { sprite = sprite, color = color });
    }

    public static Text Label(string name, Transform parent, string text, int size, Color color, TextAnchor alignment = TextAnchor.Center)
    {
        var go = Node(name, parent, out _);
        return go.AddComponent(new Text { text = text, fontSize = size, color = color, alignment = alignment });
    }

    /// <summary>A rounded button with a caption, bound to <paramref name="onClick"/>.</summary>
    public static Button TextButton(string name, Transform parent, string caption, Action onClick, Color color, int size = 26)
    {
        // The Button goes on the same object as the Image, so the filled box is the button's own
        // surface and placing the button moves both. The caption is a child stretched over it with
        // an inset of 6.
        var box = Box(name, parent, color, 18f);
        var button = box.gameObject.AddComponent(new Button { onClick = onClick });
        Label("Caption", box.transform, caption, size, Color.White).GetComponent<RectTransform>()!.Stretch(6f);
        return button;
    }

    /// <summary>
    /// The "!" only quiets the compiler and checks nothing. Objects made through Node have a
    /// RectTransform; on one without it, this returns null.
    /// </summary>
    public static RectTransform Rect(this Component c) => c.GetComponent<RectTransform>()!;

    /// <summary>What Back does on a modal panel and the buttons that take the focus when it comes up (the first that can be pressed).</summary>
    public static void Keys(GameObject panel, Action? back, params Button?[] primary)
    {
        var modal = panel.GetComponent<ModalPanel>() ?? throw new InvalidOperationException(panel.name + " is not a modal panel");
        modal.back = back;
        modal.primary = primary;
    }

    /// <summary>
    /// T keeps the caller's type through the chain: a Text placed this way is still a Text and can
    /// be assigned as one. A null pivot is handed on to Place as it is.
    /// </summary>
    public static T At<T>(this T c, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null) where T : Component
    {
        c.Rect().Place(anchor, size, offset, pivot);
        return c;
    }

    public static T Fill<T>(this T c, float inset = 0f) where T : Component
    {
        c.Rect().Stretch(inset);
        return c;
    }

    /// <summary>Fills the canvas and, on a screen wider than its portrait area, the whole width: a dimmer or a full-screen break.</summary>
    public static T Backdrop<T>(this T c) where T : Component
    {
        var rect = c.Rect().Stretch();
        rect.acrossScreen = true;
        return c;
    }
}
