using Velquin.Engine.Scene;

namespace Velquin.Engine.Tweening;

/// <summary>
/// The pooled state behind a <see cref="Tween"/> or <see cref="Sequence"/> handle. Its time runs
/// from 0 over the delay and then every round; <see cref="Goto"/> puts the target where that
/// time says, so a frame, a jump to the end and a rewind all take the same path.
/// </summary>
internal abstract class TweenNode
{
    /// <summary>Bumped when the node ends, so handles taken before go stale.</summary>
    internal int id;
    internal TweenManager manager = null!;
    internal SequenceNode? parent;
    internal bool dead = true;
    internal bool pooled;
    internal bool playing;
    /// <summary>Start values read and the start callback fired; kept across rewinds.</summary>
    internal bool started;
    /// <summary>Reached by its sequence's time at least once since the sequence last started over.</summary>
    internal bool touched;
    internal bool endReported;
    internal double position;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal object? target;
    internal GameObject? link;
    internal Action? onStart;
    internal Action? onUpdate;
    internal Action? onComplete;
    internal Action? onKill;

    /// <summary>Length of one round in seconds.</summary>
    internal abstract double RoundLength { get; }

    /// <summary>Repeats for ever; a round of no length cannot, and counts as one round.</summary>
    internal bool Endless => loops < 0 && RoundLength > 0;

    /// <summary>Number of rounds of a tween that ends.</summary>
    internal int Rounds => Math.Max(loops, 1);

    /// <summary>Delay plus every round; infinite for endless repetition.</summary>
    internal double Span => Endless ? double.PositiveInfinity : delay + Rounds * RoundLength;

    /// <summary>The linked object, or the component tweened, is gone: the tween must not touch it any more.</summary>
    internal bool LinkDestroyed => (link != null && link.destroyed) || (target is Component c && c.destroyed);

    /// <summary>Moves to <paramref name="newPosition"/> (0..<see cref="Span"/>) and writes the values it stands for.</summary>
    internal abstract void Goto(double newPosition, bool withCallbacks);

    /// <summary>Writes the start values again (if they were ever read) and forgets that the node was reached.</summary>
    internal abstract void ResetToStart();

    /// <summary>Position that stands for "finished": the end of the last round, or of the first for endless ones.</summary>
    internal double EndPosition => Endless ? delay + RoundLength : Span;

    internal void Activate(TweenManager owner)
    {
        manager = owner;
        dead = false;
        pooled = false;
        playing = true;
        started = touched = endReported = false;
        position = 0;
        delay = 0;
        loops = 1;
        loopType = LoopType.Restart;
        parent = null;
        target = null;
        link = null;
        onStart = onUpdate = onComplete = onKill = null;
        OnActivate();
    }

    protected virtual void OnActivate() { }

    /// <summary>Drops every reference the node holds, so a pooled node keeps nothing alive.</summary>
    internal virtual void Clear()
    {
        target = null;
        link = null;
        parent = null;
        onStart = onUpdate = onComplete = onKill = null;
    }
}
