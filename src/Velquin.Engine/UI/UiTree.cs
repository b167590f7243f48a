using Velquin.Engine.Input;
using Velquin.Engine.Scene;

namespace Velquin.Engine.UI;

/// <summary>
/// The widgets of a world in drawing order: canvases by their sorting order, each tree from its
/// root down, parents before children. Filled again on every call into reused lists, so walking
/// it allocates nothing once the lists have grown; the search of the whole scene for canvases is
/// kept while the scene's shape stays the same.
/// </summary>
public sealed class UiTree
{
    /// <summary>One widget object met on the walk, with the clip of the lists around it and the modal panel it is in.</summary>
    public struct Node
    {
        public GameObject gameObject;
        public RectTransform rect;
        public Rect screenRect;
        public Rect clip;
        public ModalPanel? modal;
        public int depth;
    }

    private readonly List<Canvas> canvases = new();
    private readonly List<Node> nodes = new();

    public IReadOnlyList<Canvas> Canvases => canvases;

    public IReadOnlyList<Node> Nodes => nodes;

    /// <summary>The last modal panel in drawing order that is showing; null when none is.</summary>
    public ModalPanel? TopModal { get; private set; }

    public void Collect(World world)
    {
        canvases.Clear();
        nodes.Clear();
        TopModal = null;
        // A canvas inside another is part of that one's tree, not a tree of its own.
        foreach (var shown in world.Part(ShownCanvases.Make))
            if (!InsideAnotherCanvas(shown)) canvases.Add(shown);
        // Insertion sort by order, then by place in the scene: no allocation, and there are only a few canvases.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && (canvases[j].sortingOrder > c.sortingOrder
                || (canvases[j].sortingOrder == c.sortingOrder && SceneOrder(world, canvases[j].transform, c.transform) > 0)))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
        foreach (var canvas in canvases)
        {
            var screen = canvas.screenRect;
            for (int i = 0; i < canvas.transform.childCount; i++)
                Walk(canvas.transform.GetChild(i).gameObject, screen, null, 0);
        }
    }

    private static bool InsideAnotherCanvas(Canvas canvas)
    {
        for (var p = canvas.transform.parent; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is { enabled: true }) return true;
        return false;
    }

    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/> in a walk of the scene.</summary>
    private static int SceneOrder(World world, Transform a, Transform b)
    {
        int da = Depth(a), db = Depth(b);
        while (da > db) { a = a.parent!; da--; }
        while (db > da) { b = b.parent!; db--; }
        if (ReferenceEquals(a, b)) return 0;
        while (!ReferenceEquals(a.parent, b.parent))
        {
            a = a.parent!;
            b = b.parent!;
        }
        int ia = a.parent == null ? IndexOf(world.RootObjects, a.gameObject) : a.GetSiblingIndex();
        int ib = b.parent == null ? IndexOf(world.RootObjects, b.gameObject) : b.GetSiblingIndex();
        return ia.CompareTo(ib);
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }

    private static int IndexOf(IReadOnlyList<GameObject> roots, GameObject go)
    {
        for (int i = 0; i < roots.Count; i++)
            if (ReferenceEquals(roots[i], go)) return i;
        return -1;
    }

    private void Walk(GameObject go, Rect clip, ModalPanel? modal, int depth)
    {
        if (!go.activeSelf || go.destroyed) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return;
        var m = go.GetComponent<ModalPanel>();
        if (m != null && m.enabled)
        {
            modal = m;
            TopModal = m;
        }
        var rect = rt.screenRect;
        // A backdrop is drawn (and takes the pointer) across the screen's width; what it holds stays clipped to the canvas.
        var own = rt.acrossScreen ? new Rect(0f, clip.y, Math.Max(Screen.width, clip.xMax), clip.height) : clip;
        nodes.Add(new Node { gameObject = go, rect = rt, screenRect = rect, clip = own, modal = modal, depth = depth });
        if (go.GetComponent<ScrollList>() != null) clip = clip.Intersect(rect);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i).gameObject, clip, modal, depth + 1);
    }
}
