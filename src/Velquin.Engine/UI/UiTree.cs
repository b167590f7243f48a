namespace Velquin.Engine;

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
    private readonly List<Canvas> found = new();
    private World? foundIn;
    private int foundAt;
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
        if (!ReferenceEquals(foundIn, world) || foundAt != world.Lifecycle.structureVersion)
        {
            found.Clear();
            var roots = world.RootObjects;
            for (int i = 0; i < roots.Count; i++) FindCanvases(roots[i]);
            foundIn = world;
            foundAt = world.Lifecycle.structureVersion;
        }
        canvases.AddRange(found);
        // Insertion sort: stable, no allocation, and there are only a few canvases.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].sortingOrder > c.sortingOrder)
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

    private void FindCanvases(GameObject go)
    {
        if (!go.activeSelf || go.destroyed) return;
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null && canvas.enabled)
        {
            found.Add(canvas);
            return;
        }
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) FindCanvases(t.GetChild(i).gameObject);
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
        nodes.Add(new Node { gameObject = go, rect = rt, screenRect = rect, clip = clip, modal = modal, depth = depth });
        if (go.GetComponent<ScrollList>() != null) clip = clip.Intersect(rect);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i).gameObject, clip, modal, depth + 1);
    }
}
