using System.Numerics;
using Velquin.Engine;
using Velquin.Engine.Raylib;

namespace Velquin.App.Tests.Menu;

/// <summary>
/// Looks at one screen as the window draws it: the texts and controls of the top-most layer (the
/// last modal panel showing, else the screen under none), each text measured with the window's
/// own font and fitted into its box as the painter fits it. Reports every text that overlaps
/// another text or a control it is not part of, every two controls that overlap, and anything
/// closer than <see cref="MinGap"/> to a neighbour or to the canvas's edge.
/// </summary>
internal sealed class LayoutCheck
{
    /// <summary>The least room, in reference units, between two things and between a thing and the edge.</summary>
    public const float MinGap = 6f;

    private const float LineHeight = 1.2f;

    private readonly TextPainter font;
    private readonly UiTree tree = new();

    public LayoutCheck(TextPainter font) => this.font = font;

    public enum Kind { Text, Control, Panel }

    public readonly record struct Item(string path, Kind kind, Rect rect, GameObject go);

    /// <summary>Texts drawn outside the widget trees (the run's score and hints), given where the scene puts them.</summary>
    public readonly record struct Extra(string name, string text, int fontSize, Vector2 centre, bool panel);

    public List<Item> Collect(World world, IEnumerable<Extra>? extras = null)
    {
        tree.Collect(world);
        var top = tree.TopModal;
        var items = new List<Item>();
        var order = new List<int>();
        // Opaque boxes drawn over what came before them (a panel's failure card over its own contents).
        var covers = new List<(int at, Rect rect, GameObject go)>();
        for (int index = 0; index < tree.Nodes.Count; index++)
        {
            var n = tree.Nodes[index];
            if (!ReferenceEquals(n.modal, top)) continue;
            var go = n.gameObject;
            var canvas = n.rect.GetComponentInParent<Canvas>();
            float s = canvas?.scaleFactor ?? 1f;
            var screen = canvas?.screenRect ?? new Rect(0, 0, Screen.width, Screen.height);
            Rect Ref(Rect r) => new((r.x - screen.x) / s, (r.y - screen.y) / s, r.width / s, r.height / s);
            var rect = Scaled(Ref(n.screenRect), go.transform.localScale.X);
            var clip = Ref(n.clip);
            if (go.GetComponent<Image>() is { enabled: true, sprite: null } box && box.color.a >= 0.95f)
                covers.Add((index, rect.Intersect(clip), go));
            // The card of the panel in front keeps its distance from the edges too.
            if (top != null && ReferenceEquals(go.transform.parent?.gameObject, top.gameObject) && go.GetComponent<Image>() != null && !IsArea(n.rect))
            { items.Add(new Item(Path(go), Kind.Panel, rect, go)); order.Add(index); }
            if (go.GetComponent<Button>() is { enabled: true } && !IsArea(n.rect))
            {
                var shown = rect.Intersect(clip);
                if (shown.width > 1 && shown.height > 1) { items.Add(new Item(Path(go), Kind.Control, shown, go)); order.Add(index); }
            }
            if (go.GetComponent<Text>() is { enabled: true, worldSpace: false } label && label.chars.Length > 0 && label.color.a > 0.05f)
            {
                var ink = Ink(label, rect, go.transform.localScale.X).Intersect(clip);
                if (ink.width > 1 && ink.height > 1) { items.Add(new Item(Path(go), Kind.Text, ink, go)); order.Add(index); }
            }
        }
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            foreach (var (at, r, go) in covers)
                if (at > order[i] && !Inside(it.go, go) && Contains(r, it.rect))
                {
                    items.RemoveAt(i);
                    order.RemoveAt(i);
                    break;
                }
        }
        if (top == null && extras != null)
            foreach (var e in extras)
            {
                var extent = font.Measure(e.text, e.fontSize);
                float padX = e.panel ? e.fontSize * 0.6f : 0f, padY = e.panel ? e.fontSize * 0.4f : 0f;
                items.Add(new Item("scene/" + e.name, Kind.Text,
                    new Rect(e.centre.X - extent.X / 2 - padX, e.centre.Y - extent.Y / 2 - padY, extent.X + 2 * padX, extent.Y + 2 * padY), null!));
            }
        return items;
    }

    /// <summary>Every fault of the screen, one line each; empty when the screen is well laid out.</summary>
    public List<string> Faults(string screen, World world, IEnumerable<Extra>? extras = null)
    {
        var items = Collect(world, extras);
        var faults = new List<string>();
        const float width = 540f, height = 960f;
        foreach (var a in items)
        {
            float edge = Math.Min(Math.Min(a.rect.x, a.rect.y), Math.Min(width - a.rect.xMax, height - a.rect.yMax));
            if (edge < MinGap) faults.Add($"{screen}: {Describe(a)} is {edge:0.#} from the canvas's edge");
        }
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
            {
                var a = items[i];
                var b = items[j];
                if (a.kind == Kind.Panel || b.kind == Kind.Panel) continue;
                if (a.go != null && b.go != null && (Inside(a.go, b.go) || Inside(b.go, a.go)))
                {
                    // A control's own texts sit inside it: they may not overlap each other, though.
                    if (a.kind != Kind.Text || b.kind != Kind.Text) continue;
                }
                float gap = Gap(a.rect, b.rect);
                if (gap >= MinGap) continue;
                string what = gap < 0 ? "overlaps" : $"is {gap:0.#} from";
                faults.Add($"{screen}: {Describe(a)} {what} {Describe(b)}");
            }
        return faults;
    }

    private static string Describe(Item i) =>
        $"{i.kind.ToString().ToLowerInvariant()} {i.path}{(i.go?.GetComponent<Text>() is { } t ? $" \"{t.text}\"" : "")} [{i.rect.x:0},{i.rect.y:0} {i.rect.width:0}x{i.rect.height:0}]";

    /// <summary>Room between two boxes: negative when they overlap.</summary>
    private static float Gap(Rect a, Rect b)
    {
        float dx = Math.Max(a.x - b.xMax, b.x - a.xMax);
        float dy = Math.Max(a.y - b.yMax, b.y - a.yMax);
        if (dx < 0 && dy < 0) return Math.Max(dx, dy);
        return Math.Max(dx, dy);
    }

    private static bool Inside(GameObject inner, GameObject outer)
    {
        for (var t = inner.transform; t != null; t = t.parent)
            if (ReferenceEquals(t.gameObject, outer)) return true;
        return false;
    }

    /// <summary>A button stretched over its whole parent (a row's play area): the parent is the control, not a neighbour of its parts.</summary>
    private static bool Contains(Rect outer, Rect inner) =>
        inner.x >= outer.x && inner.y >= outer.y && inner.xMax <= outer.xMax && inner.yMax <= outer.yMax;

    private static bool IsArea(RectTransform rect) =>
        rect.anchorMin == Vector2.Zero && rect.anchorMax == Vector2.One;

    private static string Path(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.transform; t != null && t.gameObject.GetComponent<Canvas>() == null; t = t.parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    private static Rect Scaled(Rect r, float k)
    {
        if (k == 1f || !float.IsFinite(k)) return r;
        var c = r.center;
        return new Rect(c.X - r.width * k / 2f, c.Y - r.height * k / 2f, r.width * k, r.height * k);
    }

    /// <summary>Where the painter puts a label's letters in its box: shrunk to fit, or the box itself when it breaks into lines.</summary>
    private Rect Ink(Text label, Rect rect, float scale)
    {
        float size = label.fontSize * scale;
        var extent = font.Measure(label.chars, size);
        if (extent.X > rect.width && rect.width > 0 && rect.height >= 2f * LineHeight * size) return rect;
        if (extent.X > rect.width && rect.width > 0)
        {
            size *= rect.width / extent.X;
            extent = font.Measure(label.chars, size);
        }
        float x = label.alignment switch
        {
            TextAnchor.Left => rect.x,
            TextAnchor.Right => rect.xMax - extent.X,
            _ => rect.center.X - extent.X / 2f,
        };
        // The letters' own height: the font's line box holds room above the capitals and under the baseline.
        float h = extent.Y * 0.8f;
        return new Rect(x, rect.center.Y - h / 2f, extent.X, h);
    }
}
