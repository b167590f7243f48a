using Velquin.Engine.Physics;
using Velquin.Engine.Routines;
using Velquin.Engine.Timing;

namespace Velquin.Engine.Scene;

/// <summary>
/// A piece of behaviour or data on a <see cref="GameObject"/>. The world calls the virtual
/// methods in the usual order: <see cref="Awake"/> for every component of a new tree, then
/// <see cref="OnEnable"/>, then <see cref="Start"/> before the component's first frame or step,
/// then <see cref="FixedUpdate"/> on each physics step and <see cref="Update"/> on each frame.
/// </summary>
public abstract class Component : IRoutineOwner
{
    private bool _enabled = true;

    public GameObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.transform;

    /// <summary>The world the object lives in; null while it is a detached template.</summary>
    public World? world => gameObject.World;

    /// <summary>The game clock of the world this component lives in.</summary>
    public GameTime Time => (gameObject.World ?? throw new InvalidOperationException($"{GetType().Name} on '{gameObject.name}' is not in a world")).Time;

    public string tag => gameObject.tag;

    public string name => gameObject.name;

    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    internal bool destroyed;

    /// <summary>Whether the per-frame and per-step calls reach this component.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            gameObject.World?.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, in a live world.</summary>
    public bool isActiveAndEnabled => _enabled && gameObject.World != null && gameObject.activeInHierarchy && !destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>
    /// Called on each component of a copy made from a template, after all fields were copied and
    /// references into the template were pointed at the copies. Override to copy private state
    /// that must not be shared.
    /// </summary>
    protected internal virtual void OnCloned(CloneMap map) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// Starts a cooperative routine owned by this component and runs it up to its first yield.
    /// It ends when its body ends, when stopped, or when this object is deactivated or destroyed;
    /// disabling only the component does not end it.
    /// </summary>
    public Routine StartCoroutine(System.Collections.IEnumerator routine) => RoutinesOfWorld().Start(this, routine);

    public void StopCoroutine(Routine? routine) => gameObject.World?.Routines.Stop(routine);

    public void StopAllCoroutines() => gameObject.World?.Routines.StopRoutines(this);

    /// <summary>Calls <paramref name="action"/> on the first frame at least <paramref name="delaySeconds"/> from now.</summary>
    public void Invoke(Action action, float delaySeconds) => RoutinesOfWorld().Invoke(this, action, delaySeconds);

    /// <summary>Calls this component's method without arguments named <paramref name="methodName"/> (public or not) after the delay.</summary>
    public void Invoke(string methodName, float delaySeconds) => RoutinesOfWorld().Invoke(this, methodName, delaySeconds);

    public void CancelInvoke() => gameObject.World?.Routines.CancelInvoke(this, null);

    public void CancelInvoke(string methodName) => gameObject.World?.Routines.CancelInvoke(this, methodName);

    public bool IsInvoking() => gameObject.World?.Routines.IsInvoking(this, null) ?? false;

    public bool IsInvoking(string methodName) => gameObject.World?.Routines.IsInvoking(this, methodName) ?? false;

    bool IRoutineOwner.IsDestroyed => destroyed;

    bool IRoutineOwner.KeepsRoutines => !destroyed && gameObject.activeInHierarchy;

    RoutineScheduler? IRoutineOwner.Scheduler => gameObject.World?.Routines;

    private RoutineScheduler RoutinesOfWorld() =>
        (gameObject.World ?? throw new InvalidOperationException($"{GetType().Name} on '{gameObject.name}' is not in a world")).Routines;
}
