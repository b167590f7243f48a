namespace Velquin.Engine.Tweening;

/// <summary>
/// A timeline of tweens, nested sequences and callbacks. Children are driven in the order they
/// were added when time runs forwards and in the reverse order when it runs backwards, so that
/// tweens of the same value hand over to each other the way they were laid out.
/// </summary>
internal sealed class SequenceNode : TweenNode
{
    internal readonly List<SequenceItem> items = new();
    internal double length;
    internal double lastAt;
    /// <summary>The current round has been entered (its callbacks at time 0 have fired).</summary>
    private bool entered;

    internal override double RoundLength => length;

    protected override void OnActivate()
    {
        items.Clear();
        length = 0;
        lastAt = 0;
        entered = false;
    }

    internal override void Clear()
    {
        base.Clear();
        items.Clear();
    }

    internal void Add(double at, TweenNode? node, Action? callback)
    {
        items.Add(new SequenceItem { at = at, node = node, callback = callback });
        double endAt = node == null ? at : at + node.Span;
        if (endAt > length) length = endAt;
    }

    internal override void Goto(double newPosition, bool withCallbacks)
    {
        double old = position;
        position = newPosition;
        touched = true;
        if (newPosition < delay && !entered) return;
        if (!started && newPosition >= delay)
        {
            started = true;
            manager.Fire(onStart);
            if (dead) return;
        }
        double a = old - delay;
        double b = newPosition - delay;
        if (b < a || (entered && b < 0))
        {
            // Going back: start over from the beginning, then replay quietly up to the new time.
            ResetChildren();
            entered = false;
            if (b >= 0) Forward(-1, b, false);
        }
        else
        {
            Forward(entered ? a : -1, b, withCallbacks);
        }
        if (!dead) manager.Fire(onUpdate);
    }

    internal override void ResetToStart()
    {
        ResetChildren();
        entered = false;
        position = 0;
        touched = false;
        endReported = false;
    }

    /// <summary>Runs the timeline from inner time <paramref name="a"/> to <paramref name="b"/>; a = -1 means from before the start.</summary>
    private void Forward(double a, double b, bool withCallbacks)
    {
        if (b < 0) return;
        entered = true;
        if (length <= 0)
        {
            if (a < 0) Segment(-1, 0, withCallbacks);
            return;
        }
        double total = Endless ? double.PositiveInfinity : Rounds * length;
        if (b > total) b = total;
        long first = a < 0 ? 0 : RoundOf(a);
        long last = RoundOf(b);
        for (long k = first; k <= last && !dead; k++)
        {
            double from;
            if (k == first) from = a < 0 ? -1 : a - k * length;
            else if (loopType == LoopType.Yoyo) from = 0;
            else
            {
                ResetChildren();
                if (dead) return;
                from = -1;
            }
            double to = k == last ? b - k * length : length;
            if (loopType == LoopType.Yoyo && (k & 1) == 1)
                SegmentBackward(length - Math.Max(from, 0), length - to, withCallbacks);
            else
                Segment(from, to, withCallbacks);
        }
    }

    /// <summary>The round that inner time <paramref name="t"/> belongs to; a round's end belongs to it, not to the next.</summary>
    private long RoundOf(double t)
    {
        if (t <= 0) return 0;
        long k = (long)Math.Ceiling(t / length) - 1;
        if (k < 0) k = 0;
        if (!Endless && k > Rounds - 1) k = Rounds - 1;
        return k;
    }

    private void Segment(double from, double to, bool withCallbacks)
    {
        for (int i = 0; i < items.Count && !dead; i++)
        {
            var item = items[i];
            if (item.callback != null)
            {
                if (withCallbacks && item.at > from && item.at <= to) manager.Fire(item.callback);
                continue;
            }
            var child = item.node!;
            if (to < item.at) continue;
            double span = child.Span;
            double p = Math.Min(to - item.at, span);
            if (!child.touched || child.position != p) child.Goto(p, withCallbacks);
            if (p >= span && !child.endReported && !dead)
            {
                child.endReported = true;
                if (withCallbacks) manager.Fire(child.onComplete);
            }
        }
    }

    private void SegmentBackward(double from, double to, bool withCallbacks)
    {
        for (int i = items.Count - 1; i >= 0 && !dead; i--)
        {
            var item = items[i];
            if (item.callback != null)
            {
                if (withCallbacks && item.at >= to && item.at < from) manager.Fire(item.callback);
                continue;
            }
            var child = item.node!;
            double p = to - item.at;
            if (p < 0)
            {
                if (child.touched && child.position > 0) child.Goto(0, withCallbacks);
                continue;
            }
            p = Math.Min(p, child.Span);
            if (!child.touched || child.position != p) child.Goto(p, withCallbacks);
            child.endReported = p >= child.Span;
        }
    }

    private void ResetChildren()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var child = items[i].node;
            if (child != null && child.touched) child.ResetToStart();
        }
    }
}
