using System.Numerics;
using System.Runtime.ExceptionServices;
using Velquin.Engine.Rendering;
using Velquin.Engine.Scene;

namespace Velquin.Engine.Tweening;

/// <summary>
/// Runs the world's tweens once per frame, after the frame's updates and routines. Tweens and
/// sequences come from pools and go back when they end (complete, killed, or their object
/// destroyed), so starting small tweens all the time does not allocate once the pools are warm.
/// Handles to an ended tween go stale: every operation on them does nothing.
/// </summary>
public sealed class TweenManager : IFramePart
{
    private readonly World world;
    private readonly List<TweenNode> active = new();
    private readonly Stack<Tweener> tweenerPool = new();
    private readonly Stack<SequenceNode> sequencePool = new();
    private ExceptionDispatchInfo? pendingError;
    private int depth;

    internal TweenManager(World world) => this.world = world;

    /// <summary>Top-level tweens and sequences that have not ended (nested ones count with their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in active)
                if (!t.dead && t.parent == null) n++;
            return n;
        }
    }

    internal int PooledCount => tweenerPool.Count + sequencePool.Count;

    /// <summary>A new, empty sequence; like every new tween it plays from the next tick on.</summary>
    public Sequence Sequence()
    {
        var s = sequencePool.Count > 0 ? sequencePool.Pop() : new SequenceNode();
        s.Activate(this);
        active.Add(s);
        return new Sequence(s);
    }

    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = NewTweener(TweenProperty.Float, null, duration, new Vector4(endValue, 0, 0, 0));
        t.floatGetter = getter;
        t.floatSetter = setter;
        return new Tween(t);
    }

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = NewTweener(TweenProperty.Vector3, null, duration, new Vector4(endValue, 0));
        t.vectorGetter = getter;
        t.vectorSetter = setter;
        return new Tween(t);
    }

    public Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = NewTweener(TweenProperty.ColorGetSet, null, duration, new Vector4(endValue.r, endValue.g, endValue.b, endValue.a));
        t.colorGetter = getter;
        t.colorSetter = setter;
        return new Tween(t);
    }

    /// <summary>Fades the alpha of any coloured target, also one that lives outside the scene such as a <see cref="Material"/>.</summary>
    public Tween DOFade(IColored target, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = NewTweener(TweenProperty.Alpha, target, duration, new Vector4(endAlpha, 0, 0, 0));
        t.colored = target;
        t.link = (target as Component)?.gameObject;
        return new Tween(t);
    }

    public Tween DOColor(IColored target, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = NewTweener(TweenProperty.Color, target, duration, new Vector4(endValue.r, endValue.g, endValue.b, endValue.a));
        t.colored = target;
        t.link = (target as Component)?.gameObject;
        return new Tween(t);
    }

    internal Tween TransformTween(Transform target, TweenProperty property, int axis, Vector3 end, float duration)
    {
        var t = NewTweener(property, target, duration, new Vector4(end, 0));
        t.transform = target;
        t.axis = axis;
        t.link = target.gameObject;
        return new Tween(t);
    }

    internal Tween FillTween<T>(T target, float end, float duration) where T : Component, IFilled
    {
        var t = NewTweener(TweenProperty.FillAmount, target, duration, new Vector4(end, 0, 0, 0));
        t.filled = target;
        t.link = target.gameObject;
        return new Tween(t);
    }

    /// <summary>Ends every top-level tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        depth++;
        try
        {
            // Tweens that completion callbacks start are not part of this call.
            int count = active.Count;
            for (int i = 0; i < count; i++)
            {
                var t = active[i];
                if (t.dead || t.parent != null || t.target != target) continue;
                if (complete) CompleteNode(t, false);
                else KillNode(t);
                n++;
            }
        }
        finally
        {
            depth--;
        }
        ThrowPending();
        return n;
    }

    /// <summary>Puts every top-level tween of <paramref name="target"/> back at its start, paused.</summary>
    public int Rewind(object target) => ForTarget(target, static t => t.manager.RewindNode(t));

    public bool IsTweening(object target)
    {
        foreach (var t in active)
            if (!t.dead && t.parent == null && t.target == target) return true;
        return false;
    }

    void IFramePart.AfterRoutines(float deltaSeconds) => Tick(deltaSeconds);

    internal void Tick(float dt)
    {
        if (dt < 0) dt = 0;
        depth++;
        try
        {
            // Tweens made during this pass (say, in a completion callback) start with the next one.
            int count = active.Count;
            for (int i = 0; i < count; i++)
            {
                var t = active[i];
                if (t.dead || t.parent != null) continue;
                if (t.LinkDestroyed)
                {
                    KillNode(t);
                    continue;
                }
                if (!t.playing) continue;
                double span = t.Span;
                double next = Math.Min(t.position + dt, span);
                t.Goto(next, true);
                if (!t.dead && next >= span)
                {
                    t.playing = false;
                    Fire(t.onComplete);
                    KillNode(t);
                }
            }
            Compact();
        }
        finally
        {
            depth--;
        }
        ThrowPending();
    }

    internal void Fire(Action? callback)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            pendingError ??= ExceptionDispatchInfo.Capture(e);
        }
    }

    internal void ThrowPending()
    {
        if (depth > 0 || pendingError == null) return;
        var e = pendingError;
        pendingError = null;
        e.Throw();
    }

    /// <summary>Jumps to the end values and reports completion, then ends the node.</summary>
    internal void CompleteNode(TweenNode t, bool withCallbacks)
    {
        if (t.dead) return;
        if (!t.LinkDestroyed)
        {
            t.Goto(t.EndPosition, withCallbacks);
            if (t.dead) return;
            t.playing = false;
            Fire(t.onComplete);
        }
        KillNode(t);
    }

    internal void RewindNode(TweenNode t)
    {
        if (t.dead) return;
        t.ResetToStart();
        t.playing = false;
    }

    /// <summary>Ends a node and its children now; the objects go back to the pools at the next tick.</summary>
    internal void KillNode(TweenNode t)
    {
        if (t.dead) return;
        t.dead = true;
        t.playing = false;
        t.id++;
        if (t is SequenceNode s)
            foreach (var item in s.items)
                if (item.node != null) KillNode(item.node);
        Fire(t.onKill);
    }

    /// <summary>Checks that <paramref name="parent"/> may still take items, and takes <paramref name="child"/> over from the top level.</summary>
    internal void Adopt(SequenceNode parent, TweenNode? child)
    {
        if (parent.touched || parent.started || parent.position > 0)
            throw new InvalidOperationException("A sequence cannot change once it has started.");
        if (parent.parent != null) throw new InvalidOperationException("A sequence cannot change once it is part of another.");
        if (child == null) return;
        if (child.manager != this) throw new InvalidOperationException("The tween belongs to another world.");
        if (child.parent != null) throw new InvalidOperationException("The tween is already part of a sequence.");
        if (child == parent) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (child.touched || child.started || child.position > 0)
            throw new InvalidOperationException("A tween that has already run cannot be added to a sequence.");
        if (child.Endless) throw new InvalidOperationException("A tween that repeats for ever cannot be part of a sequence.");
        child.parent = parent;
        child.playing = false;
    }

    private int ForTarget(object target, Action<TweenNode> action)
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.dead || t.parent != null || t.target != target) continue;
            action(t);
            n++;
        }
        return n;
    }

    private Tweener NewTweener(TweenProperty property, object? target, float duration, Vector4 end)
    {
        if (float.IsNaN(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration));
        var t = tweenerPool.Count > 0 ? tweenerPool.Pop() : new Tweener();
        t.Activate(this);
        t.property = property;
        t.target = target;
        t.duration = duration;
        t.given = end;
        active.Add(t);
        return t;
    }

    private void Compact()
    {
        int keep = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.parent != null && !t.dead) continue; // now driven by its sequence
            if (t.dead)
            {
                // Children are recycled with their sequence once it is gone.
                if (t.parent == null) Recycle(t);
                continue;
            }
            active[keep++] = t;
        }
        active.RemoveRange(keep, active.Count - keep);
    }

    private void Recycle(TweenNode t)
    {
        if (t.pooled) return;
        if (t is SequenceNode s)
            foreach (var item in s.items)
                if (item.node != null)
                {
                    item.node.parent = null;
                    Recycle(item.node);
                }
        t.Clear();
        t.pooled = true;
        if (t is Tweener tw) tweenerPool.Push(tw);
        else sequencePool.Push((SequenceNode)t);
    }
}
