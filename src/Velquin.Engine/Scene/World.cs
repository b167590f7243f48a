using Velquin.Engine.Input;
using Velquin.Engine.Physics;
using Velquin.Engine.Routines;
using Velquin.Engine.Timing;

namespace Velquin.Engine.Scene;

/// <summary>
/// One running scene: its objects, clock, physics, touches, routines and tweens. A host calls
/// <see cref="Frame"/> once per rendered frame; the world runs as many fixed steps as the clock
/// has room for, then the frame's own calls.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> roots = new();
    private readonly List<IWorldSystem> systems = new();
    private readonly List<Component> callBuffer = new();

    public GameTime Time { get; } = new();
    public PhysicsWorld Physics { get; }
    public TouchInput Input { get; }

    /// <summary>The keyboard, the pointer's hover and the wheel, read once at the start of each frame.</summary>
    public UiInput UiInput { get; } = new();

    /// <summary>Where files dropped onto the window come from; none without a window.</summary>
    public IFileDropSource? FileDrops { get; set; }

    /// <summary>Something asked the program to end (the back key on the home screen); the host closes.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
    public RoutineScheduler Routines { get; }

    /// <summary>The world's source of randomness; seed it for a repeatable run.</summary>
    public Random Random { get; set; } = new(0);

    internal Lifecycle Lifecycle { get; }

    public World()
    {
        Lifecycle = new Lifecycle(this);
        Physics = new PhysicsWorld(this);
        Input = new TouchInput();
        Routines = new RoutineScheduler(Time);
    }

    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>
    /// The world's one part of type <typeparamref name="T"/> (its tweens, the canvases it shows),
    /// made by <paramref name="make"/> on first use, so the world need not know the kinds of part
    /// there are. Parts that are <see cref="IFramePart"/> run each frame after the routines, in
    /// the order they were made.
    /// </summary>
    public T Part<T>(Func<World, T> make) where T : class
    {
        int slot = PartSlot<T>.Index;
        if (slot < parts.Length && parts[slot] is T found) return found;
        if (slot >= parts.Length) Array.Resize(ref parts, slot + 1);
        var made = make(this);
        parts[slot] = made;
        if (made is IFramePart framePart) frameParts.Add(framePart);
        return made;
    }

    private object?[] parts = [];
    private readonly List<IFramePart> frameParts = new();
    private static int partKinds;

    private static class PartSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref partKinds) - 1;
    }

    /// <summary>Adds a backend system (audio, drawing) that wants calls around each frame and step.</summary>
    public void AddSystem(IWorldSystem system) => systems.Add(system);

    public void RemoveSystem(IWorldSystem system) => systems.Remove(system);

    /// <summary>Makes a new, empty, live object.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        Spawn(go, parent);
        return go;
    }

    /// <summary>
    /// Brings a detached tree (one built with <c>new GameObject</c>) to life under
    /// <paramref name="parent"/>, keeping its local coordinates. The tree itself becomes live;
    /// use <see cref="Instantiate"/> to keep a template.
    /// </summary>
    public GameObject Spawn(GameObject detachedRoot, Transform? parent = null)
    {
        if (detachedRoot.World != null) throw new InvalidOperationException($"'{detachedRoot.name}' is already live.");
        if (detachedRoot.transform.parent != null) throw new InvalidOperationException("Only the root of a detached tree can be spawned.");
        if (parent != null && parent.gameObject.World != this) throw new InvalidOperationException("The parent lives in another world.");
        if (parent == null) roots.Add(detachedRoot);
        else detachedRoot.transform.SetParent(parent);
        Lifecycle.SpawnTree(detachedRoot);
        return detachedRoot;
    }

    /// <summary>
    /// Makes a deep copy of <paramref name="original"/> and its children, with every reference
    /// between them pointing at the copies, and brings it to life under <paramref name="parent"/>
    /// at the original's local coordinates.
    /// </summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        var copy = CloneMap.CloneTree(original);
        return Spawn(copy, parent);
    }

    public T Instantiate<T>(T originalComponent, Transform? parent = null) where T : Component
    {
        var map = new CloneMap();
        var copy = map.Clone(originalComponent.gameObject);
        Spawn(copy, parent);
        return map.Map(originalComponent);
    }

    /// <summary>Destroys an object and its children at the end of the current frame or step.</summary>
    public void Destroy(GameObject obj) => Lifecycle.QueueDestroy(obj);

    /// <summary>Destroys an object and its children now.</summary>
    public void DestroyImmediate(GameObject obj) => Lifecycle.DestroyNow(obj);

    /// <summary>Removes a single component at the end of the current frame or step.</summary>
    public void Destroy(Component component) => Lifecycle.QueueDestroy(component);

    /// <summary>Tells every live component that the application was paused or resumed.</summary>
    public void SetApplicationPaused(bool paused)
    {
        Lifecycle.Snapshot(callBuffer);
        foreach (var c in callBuffer)
            if (c.awoken && !c.destroyed) c.OnApplicationPause(paused);
    }

    /// <summary>Advances the clock by <paramref name="deltaSeconds"/> and runs one frame.</summary>
    public void Frame(double deltaSeconds)
    {
        if (deltaSeconds < 0) throw new ArgumentOutOfRangeException(nameof(deltaSeconds));
        var t = Time;
        t.frameCount++;
        t.frameDelta = deltaSeconds;
        t.frameTime += deltaSeconds;
        UiInput.BeginFrame(t.frameTime);
        foreach (var s in systems) s.BeginFrame(this);

        double step = t.fixedDeltaTimeAsDouble;
        // A tiny tolerance keeps steps that are meant to fall on a frame boundary from slipping
        // to the next frame through rounding of the accumulated frame times.
        while ((t.fixedStepCount + 1) * step <= t.frameTime + 1e-9)
            FixedStep();

        Lifecycle.RunPendingStarts();
        Lifecycle.SnapshotUpdate(callBuffer);
        foreach (var c in callBuffer)
            if (c.started && c.isActiveAndEnabled) c.Update();
        Routines.Tick();
        foreach (var p in frameParts) p.AfterRoutines((float)deltaSeconds);
        Lifecycle.SnapshotLateUpdate(callBuffer);
        foreach (var c in callBuffer)
            if (c.started && c.isActiveAndEnabled) c.LateUpdate();
        Lifecycle.ProcessDestroys();
        foreach (var s in systems) s.EndFrame(this);
    }

    private void FixedStep()
    {
        var t = Time;
        // Inside a step the clock reads the step's start: what FixedUpdate sees and sets (positions,
        // velocities, gravity) holds from that moment, and the physics then carries it to the end.
        t.fixedTime = t.fixedStepCount * t.fixedDeltaTimeAsDouble;
        t.fixedStepCount++;
        t.inFixedStep = true;
        try
        {
            Input.BeginStep(t.fixedTime);
            foreach (var s in systems) s.BeginStep(this);
            Lifecycle.RunPendingStarts();
            Lifecycle.SnapshotFixedUpdate(callBuffer);
            foreach (var c in callBuffer)
                if (c.started && c.isActiveAndEnabled) c.FixedUpdate();
            Physics.Step(t.fixedTime, t.fixedDeltaTime);
            foreach (var s in systems) s.FixedStep(this);
            Lifecycle.ProcessDestroys();
        }
        finally
        {
            t.inFixedStep = false;
        }
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    /// <summary>Finds a live object by name anywhere in the world (slow: a whole-tree search).</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in roots)
        {
            var f = FindIn(r.transform, name);
            if (f != null) return f.gameObject;
        }
        return null;
    }

    private static Transform? FindIn(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
        {
            var f = FindIn(t.GetChild(i), name);
            if (f != null) return f;
        }
        return null;
    }
}
