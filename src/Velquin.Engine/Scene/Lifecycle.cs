using Velquin.Engine.Routines;

namespace Velquin.Engine.Scene;

/// <summary>
/// Keeps the live components of a world and makes the lifecycle calls in their usual order.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World world;
    private readonly List<Component> live = new();

    // The components whose type has a step or frame call of its own: most components (widgets,
    // renderers, colliders) have none, and a step need not walk past them.
    private readonly List<Component> fixedLive = new();
    private readonly List<Component> updateLive = new();
    private readonly List<Component> lateLive = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> CallsOfType = new();
    private const int CallsFixed = 1, CallsUpdate = 2, CallsLate = 4;
    private readonly List<Component> pendingStart = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<GameObject> walk = new();

    // Lists for showing and hiding objects; a stack, since enable calls may show or hide others.
    private readonly Stack<List<GameObject>> activeChangeLists = new();
    private readonly Stack<List<Component>> wakeBuffers = new();

    public Lifecycle(World world) => this.world = world;

    public int LiveCount => live.Count;

    /// <summary>
    /// Bumped whenever the shape of the scene may have changed: objects spawned, destroyed,
    /// activated or moved to another parent or place among their siblings, components added,
    /// removed, enabled or disabled. Walks of the whole scene keep their result while it stays.
    /// </summary>
    public int structureVersion;

    /// <summary>Copies the live components into a reused buffer, so calls may add or remove components.</summary>
    public void Snapshot(List<Component> buffer)
    {
        buffer.Clear();
        buffer.AddRange(live);
    }

    /// <summary>The live components with a FixedUpdate of their own, into a reused buffer.</summary>
    public void SnapshotFixedUpdate(List<Component> buffer)
    {
        buffer.Clear();
        buffer.AddRange(fixedLive);
    }

    /// <summary>The live components with an Update of their own, into a reused buffer.</summary>
    public void SnapshotUpdate(List<Component> buffer)
    {
        buffer.Clear();
        buffer.AddRange(updateLive);
    }

    /// <summary>The live components with a LateUpdate of their own, into a reused buffer.</summary>
    public void SnapshotLateUpdate(List<Component> buffer)
    {
        buffer.Clear();
        buffer.AddRange(lateLive);
    }

    private void AddLive(Component c)
    {
        live.Add(c);
        int calls = Calls(c.GetType());
        if ((calls & CallsFixed) != 0) fixedLive.Add(c);
        if ((calls & CallsUpdate) != 0) updateLive.Add(c);
        if ((calls & CallsLate) != 0) lateLive.Add(c);
    }

    private void RemoveLive(Component c)
    {
        live.Remove(c);
        int calls = Calls(c.GetType());
        if ((calls & CallsFixed) != 0) fixedLive.Remove(c);
        if ((calls & CallsUpdate) != 0) updateLive.Remove(c);
        if ((calls & CallsLate) != 0) lateLive.Remove(c);
    }

    private static int Calls(Type type) => CallsOfType.GetOrAdd(type, static t =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        bool Own(string name) => t.GetMethod(name, flags, Type.EmptyTypes)?.GetBaseDefinition().DeclaringType == typeof(Component)
            && t.GetMethod(name, flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
        return (Own(nameof(Component.FixedUpdate)) ? CallsFixed : 0)
            | (Own(nameof(Component.Update)) ? CallsUpdate : 0)
            | (Own(nameof(Component.LateUpdate)) ? CallsLate : 0);
    });

    public void SpawnTree(GameObject root)
    {
        structureVersion++;
        var objs = new List<GameObject>();
        Collect(root, objs);
        foreach (var go in objs)
        {
            go.World = world;
            foreach (var c in go.components) AddLive(c);
        }
        Wake(objs);
    }

    public void ComponentAdded(Component c)
    {
        structureVersion++;
        AddLive(c);
        if (!c.gameObject.activeInHierarchy) return;
        c.awoken = true;
        c.Awake();
        if (c.enabled && !c.destroyed && c.gameObject.activeInHierarchy && !c.enableCalled)
        {
            c.enableCalled = true;
            c.OnEnable();
        }
        pendingStart.Add(c);
    }

    public void ActiveChanged(GameObject go, bool wasActive)
    {
        structureVersion++;
        bool now = go.activeInHierarchy;
        if (now == wasActive || go.World == null) return;
        var objs = activeChangeLists.Count > 0 ? activeChangeLists.Pop() : new List<GameObject>();
        try
        {
            Collect(go, objs);
            if (now)
            {
                Wake(objs);
                return;
            }
            foreach (var o in objs)
                foreach (var c in o.components)
                {
                    if (c.enableCalled)
                    {
                        c.enableCalled = false;
                        c.OnDisable();
                    }
                    // Routines end with their object's activity, even those of a disabled component.
                    world.Routines.StopAll(c);
                }
        }
        finally
        {
            objs.Clear();
            activeChangeLists.Push(objs);
        }
    }

    public void ComponentEnabledChanged(Component c)
    {
        structureVersion++;
        if (!c.awoken || c.destroyed || !c.gameObject.activeInHierarchy) return;
        if (c.enabled && !c.enableCalled)
        {
            c.enableCalled = true;
            c.OnEnable();
            if (!c.started) pendingStart.Add(c);
        }
        else if (!c.enabled && c.enableCalled)
        {
            c.enableCalled = false;
            c.OnDisable();
        }
    }

    /// <summary>Creation of every component of the objects first, then their first enabling.</summary>
    private void Wake(List<GameObject> objs)
    {
        // Each object's components are copied first, since the calls may add or remove some.
        var buffer = wakeBuffers.Count > 0 ? wakeBuffers.Pop() : new List<Component>();
        try
        {
            foreach (var o in objs)
            {
                buffer.Clear();
                buffer.AddRange(o.components);
                foreach (var c in buffer)
                    if (!c.awoken && !c.destroyed && o.activeInHierarchy)
                    {
                        c.awoken = true;
                        c.Awake();
                    }
            }
            foreach (var o in objs)
            {
                buffer.Clear();
                buffer.AddRange(o.components);
                foreach (var c in buffer)
                    if (c.awoken && c.enabled && !c.enableCalled && !c.destroyed && o.activeInHierarchy)
                    {
                        c.enableCalled = true;
                        c.OnEnable();
                        if (!c.started) pendingStart.Add(c);
                    }
            }
        }
        finally
        {
            buffer.Clear();
            wakeBuffers.Push(buffer);
        }
    }

    // The shape of the scene when the waiting components were last looked at with nothing changing
    // on the way: while it stays, none of them can have become startable (every add to the list,
    // enabling, activation, move or destruction changes the shape), so a step need not walk them.
    private int pendingCheckedVersion = -1;

    public void RunPendingStarts()
    {
        int version = structureVersion;
        if (version == pendingCheckedVersion) return;
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.started || c.destroyed || !c.isActiveAndEnabled) continue;
            c.started = true;
            c.Start();
        }
        pendingStart.RemoveAll(c => c.started || c.destroyed);
        if (structureVersion == version) pendingCheckedVersion = version;
    }

    public void QueueDestroy(GameObject go)
    {
        if (go.destroyed || destroyQueue.Contains(go)) return;
        destroyQueue.Add(go);
    }

    public void QueueDestroy(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("Destroy the object, not its transform.");
        if (!c.destroyed && !componentDestroyQueue.Contains(c)) componentDestroyQueue.Add(c);
    }

    public void ProcessDestroys()
    {
        while (componentDestroyQueue.Count > 0)
        {
            var c = componentDestroyQueue[^1];
            componentDestroyQueue.RemoveAt(componentDestroyQueue.Count - 1);
            DestroyComponent(c);
            c.gameObject.RemoveComponent(c);
        }
        while (destroyQueue.Count > 0)
        {
            var go = destroyQueue[^1];
            destroyQueue.RemoveAt(destroyQueue.Count - 1);
            DestroyNow(go);
        }
    }

    public void DestroyNow(GameObject root)
    {
        if (root.destroyed) return;
        structureVersion++;
        walk.Clear();
        Collect(root, walk);
        var objs = walk.ToArray();
        foreach (var o in objs)
            foreach (var c in o.components)
                if (c.enableCalled)
                {
                    c.enableCalled = false;
                    c.OnDisable();
                }
        foreach (var o in objs)
        {
            foreach (var c in o.components) DestroyComponent(c);
            o.destroyed = true;
        }
        var parent = root.transform.parent;
        if (parent != null)
        {
            parent.DetachChildForDestroy(root.transform);
            root.transform.ClearParentForDestroy();
        }
        else world.RemoveRoot(root);
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        structureVersion++;
        if (c.enableCalled)
        {
            c.enableCalled = false;
            c.OnDisable();
        }
        bool wasAwake = c.awoken;
        c.destroyed = true;
        world.Routines.StopAll(c);
        RemoveLive(c);
        if (wasAwake) c.OnDestroy();
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        for (int i = 0; i < go.transform.childCount; i++)
            Collect(go.transform.GetChild(i).gameObject, into);
    }
}
