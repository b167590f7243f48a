using Velquin.Engine.Scene;

namespace Velquin.Engine.Tweening;

/// <summary>
/// Handle of a tween (or of a sequence, through its conversion). Handles are small values;
/// once the tween has ended its handle is stale and every call on it does nothing, even after the
/// pooled tween behind it was reused. Options return the handle, so they chain. A tween inside a
/// sequence is controlled through its sequence: Kill, Pause and the like do nothing on it.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenNode? node;
    internal readonly int id;

    internal Tween(TweenNode node) : this(node, node.id) { }

    internal Tween(TweenNode node, int id)
    {
        this.node = node;
        this.id = id;
    }

    internal TweenNode? Live => node != null && node.id == id && !node.dead ? node : null;

    private TweenNode? TopLevel => Live is { parent: null } n ? n : null;

    /// <summary>The tween has not ended (it may be paused, or waiting as part of a sequence).</summary>
    public bool IsActive() => Live != null;

    public bool IsPlaying()
    {
        var n = Live;
        while (n?.parent != null) n = n.parent;
        return n != null && n.playing;
    }

    /// <summary>Curve of every round; tweens start with <see cref="Ease.OutQuad"/>. Sequences run linearly.</summary>
    public Tween SetEase(Ease ease)
    {
        if (Live is Tweener t) t.ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before the start values are read and the tween begins.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Timing() is { } n) n.delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Makes the given end value a change: the end is the start (read when the tween starts) plus it.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is Tweener t) t.relative = relative;
        return this;
    }

    /// <summary>Runs <paramref name="count"/> rounds in all; -1 repeats for ever.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (Timing() is { } n)
        {
            n.loops = count < 0 ? -1 : Math.Max(count, 1);
            n.loopType = type;
        }
        return this;
    }

    /// <summary>The object by which <see cref="TweenManager.Kill(object, bool)"/> and the like find the tween.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } n) n.target = target;
        return this;
    }

    /// <summary>Ends the tween quietly when <paramref name="owner"/> is destroyed.</summary>
    public Tween SetLink(GameObject? owner)
    {
        if (Live is { } n) n.link = owner;
        return this;
    }

    public Tween OnStart(Action? action)
    {
        if (Live is { } n) n.onStart = action;
        return this;
    }

    public Tween OnUpdate(Action? action)
    {
        if (Live is { } n) n.onUpdate = action;
        return this;
    }

    /// <summary>Runs once when the tween reaches its end (or is completed); not when it is killed.</summary>
    public Tween OnComplete(Action? action)
    {
        if (Live is { } n) n.onComplete = action;
        return this;
    }

    /// <summary>Runs when the tween ends for any reason, after a completion callback.</summary>
    public Tween OnKill(Action? action)
    {
        if (Live is { } n) n.onKill = action;
        return this;
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end values and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (TopLevel is not { } n) return;
        if (complete) Complete();
        else n.manager.KillNode(n);
    }

    /// <summary>
    /// Jumps to the end values, reports completion and ends the tween. An endless tween ends where
    /// its first round ends. Callbacks placed inside a sequence run only with <paramref name="withCallbacks"/>.
    /// </summary>
    public void Complete(bool withCallbacks = false)
    {
        if (TopLevel is not { } n) return;
        var m = n.manager;
        m.CompleteNode(n, withCallbacks);
        m.ThrowPending();
    }

    /// <summary>Puts the start values back (delay included) and pauses; <see cref="Play"/> runs it again.</summary>
    public void Rewind()
    {
        if (TopLevel is { } n) n.manager.RewindNode(n);
    }

    public void Pause()
    {
        if (TopLevel is { } n) n.playing = false;
    }

    public void Play()
    {
        if (TopLevel is { } n) n.playing = true;
    }

    /// <summary>Length in seconds of one round, or of the whole tween with its delay and every round.</summary>
    public float Duration(bool includeLoops = true)
    {
        var n = Live;
        if (n == null) return 0f;
        return (float)(includeLoops ? n.Span : n.RoundLength);
    }

    private TweenNode? Timing()
    {
        var n = Live;
        if (n?.parent != null) throw new InvalidOperationException("The timing of a tween inside a sequence is fixed once it is added.");
        return n;
    }

    public bool Equals(Tween other) => node == other.node && id == other.id;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(node, id);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
