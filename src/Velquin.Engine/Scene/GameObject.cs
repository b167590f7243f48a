namespace Velquin.Engine.Scene;

/// <summary>
/// A node of the scene tree: a name, a tag, an active flag, a transform and components.
/// An object made with <c>new GameObject(..)</c> is a detached template: nothing of it runs until
/// it, or a copy of it, is put into a <see cref="World"/>.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    private bool _activeSelf = true;
    private bool activeInHierarchyKnown;
    private bool _activeInHierarchy;

    public string name;
    public string tag = "Untagged";

    public Transform transform { get; }

    /// <summary>The world this object lives in, or null for a template.</summary>
    public World? World { get; internal set; }

    /// <summary>Set once <see cref="World.Destroy"/> has taken effect.</summary>
    public bool destroyed { get; internal set; }

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform { gameObject = this };
        if (parent != null)
        {
            if (parent.gameObject.World != null)
                throw new InvalidOperationException("Live objects are made with World.CreateObject.");
            transform.SetParent(parent);
        }
    }

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every parent active; kept once known, like the transform's matrix.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (!activeInHierarchyKnown)
            {
                var p = transform.parent;
                _activeInHierarchy = _activeSelf && (p == null || p.gameObject.activeInHierarchy);
                activeInHierarchyKnown = true;
            }
            return _activeInHierarchy;
        }
    }

    /// <summary>Forgets the known value here and below (where it is known, so is it above).</summary>
    internal void MarkActiveStale()
    {
        if (!activeInHierarchyKnown) return;
        activeInHierarchyKnown = false;
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.MarkActiveStale();
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        MarkActiveStale();
        World?.Lifecycle.ActiveChanged(this, was);
    }

    internal void OnHierarchyChanged(bool wasActive)
    {
        MarkActiveStale();
        World?.Lifecycle.ActiveChanged(this, wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller; on a live object it wakes at once.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        component.gameObject = this;
        components.Add(component);
        World?.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        if (transform is T t) return t;
        foreach (var c in components)
            if (c is T match && !c.destroyed) return match;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T match && !c.destroyed) results.Add(match);
    }

    /// <summary>This object's component, or the nearest parent's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>This object's component, or the first one found depth-first among its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && World != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(results);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public bool CompareTag(string other) => string.Equals(tag, other, StringComparison.Ordinal);

    internal void RemoveComponent(Component c) => components.Remove(c);

    public override string ToString() => name;
}
