using System.Numerics;

namespace Velquin.Engine.Input;

/// <summary>One thing a finger does at one moment of a touch script.</summary>
internal readonly struct TouchAction
{
    public readonly double time;
    public readonly int fingerId;
    public readonly TouchActionKind kind;
    public readonly Vector2 position;

    public TouchAction(double time, int fingerId, TouchActionKind kind, Vector2 position)
    {
        this.time = time;
        this.fingerId = fingerId;
        this.kind = kind;
        this.position = position;
    }
}
