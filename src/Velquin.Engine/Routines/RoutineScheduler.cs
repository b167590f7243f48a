using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Velquin.Engine.Timing;

namespace Velquin.Engine.Routines;

/// <summary>
/// Cooperative routines and delayed calls, stepped once per frame after the frame's updates.
/// A routine's body runs at once up to its first yield; what it yields says when it goes on:
/// null for the next frame, <see cref="WaitForSeconds"/> for a span of game time,
/// a <see cref="CustomWait"/> for a condition, a nested enumerator or a <see cref="Routine"/>
/// until that one ends. Every wait lasts at least until the next frame, except the wait for
/// another routine, which goes on in the step where that routine ends.
/// </summary>
public sealed class RoutineScheduler
{
    // Game time sums frame lengths in double while waits are float seconds; without a little
    // slack a wait meant to end on a frame boundary would slip to the frame after it.
    private const double TimeSlack = 1e-5;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly GameTime time;
    private readonly List<Routine> routines = new();
    private readonly List<DelayedCall> calls = new();
    private ExceptionDispatchInfo? pendingError;
    private int tickDepth;

    internal RoutineScheduler(GameTime time) => this.time = time;

    /// <summary>Routines that have not ended yet.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in routines)
                if (r.IsRunning) n++;
            return n;
        }
    }

    /// <summary>Starts <paramref name="body"/> for <paramref name="owner"/> and runs it up to its first yield.</summary>
    public Routine Start(IRoutineOwner owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        if (owner.Scheduler != this) throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.name}' does not live in this world.");
        if (!owner.KeepsRoutines)
            throw new InvalidOperationException($"A routine cannot start on '{owner.name}': the object is inactive or destroyed.");
        var r = StartChild(owner, body, null);
        ThrowPendingIfOutermost();
        return r;
    }

    public void Stop(Routine? routine)
    {
        if (routine == null || !routine.IsRunning) return;
        End(routine, stopped: true);
    }

    /// <summary>Stops every routine of <paramref name="owner"/>; its delayed calls go on.</summary>
    public void StopRoutines(IRoutineOwner owner)
    {
        foreach (var r in routines)
            if (r.IsRunning && r.Owner == owner) End(r, stopped: true);
    }

    /// <summary>
    /// The object of <paramref name="owner"/> was deactivated or destroyed: its routines end.
    /// Delayed calls end only with the component itself.
    /// </summary>
    internal void StopAll(IRoutineOwner owner)
    {
        StopRoutines(owner);
        if (owner.IsDestroyed) CancelInvoke(owner, null);
    }

    public void Invoke(IRoutineOwner owner, Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        AddCall(owner, action, null, delaySeconds);
    }

    /// <summary>Calls the method of <paramref name="owner"/> without arguments named <paramref name="methodName"/> after the delay.</summary>
    public void Invoke(IRoutineOwner owner, string methodName, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(methodName);
        var method = MethodCache.GetOrAdd((owner.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2))
            ?? throw new MissingMethodException($"{owner.GetType().Name} has no method '{methodName}' without arguments.");
        Action action = method.ReturnType == typeof(void)
            ? (Action)Delegate.CreateDelegate(typeof(Action), owner, method)
            : () => method.Invoke(owner, null);
        AddCall(owner, action, methodName, delaySeconds);
    }

    /// <summary>Cancels the pending calls of <paramref name="owner"/>; all of them when <paramref name="methodName"/> is null.</summary>
    public void CancelInvoke(IRoutineOwner owner, string? methodName)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(calls);
        for (int i = 0; i < span.Length; i++)
        {
            ref var c = ref span[i];
            if (!c.done && c.owner == owner && (methodName == null || c.name == methodName)) c.done = true;
        }
    }

    public bool IsInvoking(IRoutineOwner owner, string? methodName)
    {
        foreach (var c in calls)
            if (!c.done && c.owner == owner && (methodName == null || c.name == methodName)) return true;
        return false;
    }

    internal void Tick()
    {
        tickDepth++;
        try
        {
            long frame = time.frameCount;
            double now = time.timeAsDouble;
            int count = routines.Count;
            for (int i = 0; i < count; i++)
            {
                var r = routines[i];
                if (!r.IsRunning) continue;
                if (!r.Owner.KeepsRoutines)
                {
                    End(r, stopped: true);
                    continue;
                }
                if (IsDue(r, frame, now)) Step(r);
            }
            routines.RemoveAll(static r => !r.IsRunning);
            RunDueCalls(frame, now);
        }
        finally
        {
            tickDepth--;
        }
        ThrowPendingIfOutermost();
    }

    private void RunDueCalls(long frame, double now)
    {
        int count = calls.Count;
        for (int i = 0; i < count; i++)
        {
            var c = calls[i];
            if (c.done || c.frame >= frame || now + TimeSlack < c.due) continue;
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(calls);
            span[i].done = true;
            if (c.owner.IsDestroyed) continue;
            try
            {
                c.action();
            }
            catch (Exception e)
            {
                pendingError ??= ExceptionDispatchInfo.Capture(e);
            }
        }
        calls.RemoveAll(static c => c.done);
    }

    private void AddCall(IRoutineOwner owner, Action action, string? name, float delaySeconds)
    {
        if (owner.Scheduler != this) throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.name}' does not live in this world.");
        if (owner.IsDestroyed) throw new InvalidOperationException($"'{owner.name}' is destroyed.");
        if (float.IsNaN(delaySeconds)) throw new ArgumentOutOfRangeException(nameof(delaySeconds));
        calls.Add(new DelayedCall
        {
            owner = owner,
            action = action,
            name = name,
            due = time.timeAsDouble + Math.Max(0f, delaySeconds),
            frame = time.frameCount,
        });
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // The owner's own class and those between it and the engine's base (which has no such methods).
        for (var t = type; t != null && !IsOwnerBase(t); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && !m.ContainsGenericParameters) return m;
        }
        return null;
    }

    private static bool IsOwnerBase(Type t) =>
        typeof(IRoutineOwner).IsAssignableFrom(t) && (t.BaseType == null || !typeof(IRoutineOwner).IsAssignableFrom(t.BaseType));

    private Routine StartChild(IRoutineOwner owner, IEnumerator body, Routine? parent)
    {
        var r = new Routine(owner, body) { parent = parent };
        routines.Add(r);
        Step(r);
        return r;
    }

    private static bool IsDue(Routine r, long frame, double now) => r.wait switch
    {
        RoutineWait.Ready => true,
        RoutineWait.NextFrame => frame > r.yieldFrame,
        RoutineWait.Seconds => frame > r.yieldFrame && now + TimeSlack >= r.resumeAt,
        RoutineWait.Custom => frame > r.yieldFrame && !r.custom!.KeepWaiting,
        _ => false,
    };

    /// <summary>Runs the body from its last yield to its next one.</summary>
    private void Step(Routine r)
    {
        while (true)
        {
            bool more;
            try
            {
                more = r.body.MoveNext();
            }
            catch (Exception e)
            {
                pendingError ??= ExceptionDispatchInfo.Capture(e);
                End(r, stopped: false);
                return;
            }
            // The body may have stopped itself, or deactivated its own object.
            if (!r.IsRunning) return;
            if (!more)
            {
                End(r, stopped: false);
                return;
            }
            r.yieldFrame = time.frameCount;
            r.custom = null;
            switch (r.body.Current)
            {
                case null:
                    r.wait = RoutineWait.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.wait = RoutineWait.Seconds;
                    r.resumeAt = time.timeAsDouble + w.seconds;
                    return;
                case CustomWait c:
                    bool keep;
                    try
                    {
                        keep = c.KeepWaiting;
                    }
                    catch (Exception e)
                    {
                        pendingError ??= ExceptionDispatchInfo.Capture(e);
                        End(r, stopped: false);
                        return;
                    }
                    if (!keep) continue;
                    r.wait = RoutineWait.Custom;
                    r.custom = c;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    if (other == r)
                    {
                        pendingError ??= ExceptionDispatchInfo.Capture(new InvalidOperationException("A routine cannot wait for itself."));
                        End(r, stopped: false);
                        return;
                    }
                    r.wait = RoutineWait.OtherRoutine;
                    r.waitingFor = other;
                    return;
                case IEnumerator nested:
                    var child = StartChild(r.Owner, nested, r);
                    if (!r.IsRunning) return;
                    if (!child.IsRunning) continue;
                    r.wait = RoutineWait.OtherRoutine;
                    r.waitingFor = child;
                    return;
                default:
                    // Any other value waits one frame, as a plain null does.
                    r.wait = RoutineWait.NextFrame;
                    return;
            }
        }
    }

    private void End(Routine r, bool stopped)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.custom = null;
        var child = r.waitingFor;
        r.waitingFor = null;
        if (child != null && child.parent == r) End(child, stopped: true);
        for (int i = 0; i < routines.Count; i++)
        {
            var w = routines[i];
            if (!w.IsRunning || w.waitingFor != r) continue;
            w.waitingFor = null;
            // A natural end lets the waiter go on in the same step; a stop leaves it for the
            // scheduler's next visit, so stopping never runs routine code from the caller's stack.
            if (stopped) w.wait = RoutineWait.Ready;
            else Step(w);
        }
    }

    private void ThrowPendingIfOutermost()
    {
        if (tickDepth > 0 || pendingError == null) return;
        var e = pendingError;
        pendingError = null;
        e.Throw();
    }
}
