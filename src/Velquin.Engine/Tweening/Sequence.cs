using Velquin.Engine.Scene;

namespace Velquin.Engine.Tweening;

/// <summary>
/// Handle of a sequence: tweens, nested sequences, waits and callbacks laid out on one timeline.
/// <see cref="Append(Tween)"/> places after everything so far, <see cref="Join(Tween)"/> alongside
/// the last appended item, <see cref="Insert(float, Tween)"/> at a given time. A tween added here
/// is driven by the sequence alone and ends with it. Stale handles do nothing, as with
/// <see cref="Tween"/>.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    internal readonly SequenceNode? node;
    internal readonly int id;

    /// <summary>
    /// The id is copied, so this handle stops matching as soon as the node carries another id.
    /// </summary>
    internal Sequence(SequenceNode node)
    {
        this.node = node;
        id = node.id;
    }

    private Tween Handle => node == null ? default : new Tween(node, id);

    /// <summary>
    /// Lets a sequence be passed wherever a Tween is taken, which is how one is nested in another
    /// through Append, Join or Insert.
    /// </summary>
    public static implicit operator Tween(Sequence s) => s.Handle;

    private SequenceNode Editable()
    {
        var n = node != null && node.id == id && !node.dead ? node : null;
        return n ?? throw new InvalidOperationException("The sequence has ended.");
    }

    /// <summary>
    /// Runs before Adopt and before any layout field changes, so a refused tween leaves the
    /// timeline as it was.
    /// </summary>
    private static TweenNode Child(Tween t) =>
        t.Live ?? throw new InvalidOperationException("The tween has ended and cannot be added to a sequence.");

    public Sequence Append(Tween tween)
    {
        var s = Editable();
        var c = Child(tween);
        s.manager.Adopt(s, c);
        // Stored before Add, so lastAt holds this item's start whatever Add does to length.
        s.lastAt = s.length;
        s.Add(s.length, c, null);
        return this;
    }

    /// <summary>
    /// Leaves lastAt alone, so several joins in a row share one start.
    /// </summary>
    public Sequence Join(Tween tween)
    {
        var s = Editable();
        var c = Child(tween);
        s.manager.Adopt(s, c);
        s.Add(s.lastAt, c, null);
        return this;
    }

    /// <summary>
    /// A negative time counts as 0. Moving lastAt makes a following Join start with the inserted
    /// tween, while Append still goes by length.
    /// </summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        var s = Editable();
        var c = Child(tween);
        s.manager.Adopt(s, c);
        double at = Math.Max(0f, atSeconds);
        s.lastAt = at;
        s.Add(at, c, null);
        return this;
    }

    /// <summary>
    /// The wait itself becomes the last item: with length 2, a wait of 1 sets lastAt to 2 and
    /// length to 3, so a Join then starts at 2 and an Append at 3. Negative seconds add nothing.
    /// </summary>
    public Sequence AppendInterval(float seconds)
    {
        var s = Editable();
        s.manager.Adopt(s, null);
        s.lastAt = s.length;
        s.length += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = Editable();
        s.manager.Adopt(s, null);
        s.lastAt = s.length;
        s.Add(s.length, null, callback);
        return this;
    }

    /// <summary>
    /// These setters return this sequence and not the Tween they forward to, so layout calls can
    /// still follow in the chain.
    /// </summary>
    public Sequence SetDelay(float seconds) { Handle.SetDelay(seconds); return this; }

    public Sequence SetLoops(int count, LoopType type = LoopType.Restart) { Handle.SetLoops(count, type); return this; }

    public Sequence SetTarget(object? target) { Handle.SetTarget(target); return this; }

    public Sequence SetLink(GameObject? owner) { Handle.SetLink(owner); return this; }

    public Sequence OnStart(Action? action) { Handle.OnStart(action); return this; }

    public Sequence OnUpdate(Action? action) { Handle.OnUpdate(action); return this; }

    public Sequence OnComplete(Action? action) { Handle.OnComplete(action); return this; }

    public Sequence OnKill(Action? action) { Handle.OnKill(action); return this; }

    public bool IsActive() => Handle.IsActive();

    public bool IsPlaying() => Handle.IsPlaying();

    /// <summary>Ends the sequence and every tween in it; with <paramref name="complete"/> they first jump to their ends.</summary>
    public void Kill(bool complete = false) => Handle.Kill(complete);

    public void Complete(bool withCallbacks = false) => Handle.Complete(withCallbacks);

    public void Rewind() => Handle.Rewind();

    public void Pause() => Handle.Pause();

    public void Play() => Handle.Play();

    public float Duration(bool includeLoops = true) => Handle.Duration(includeLoops);

    /// <summary>
    /// Both parts count: handles on one node with different ids are unequal.
    /// </summary>
    public bool Equals(Sequence other) => node == other.node && id == other.id;

    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);

    public override int GetHashCode() => HashCode.Combine(node, id);

    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);

    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
