namespace Velquin.Engine.Tweening;

/// <summary>One entry of a sequence's timeline: a tween (or nested sequence) or a callback, at a time.</summary>
internal struct SequenceItem
{
    public double at;
    public TweenNode? node;
    public Action? callback;
}
