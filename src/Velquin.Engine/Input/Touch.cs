using System.Numerics;

namespace Velquin.Engine.Input;

/// <summary>One finger on the screen at one fixed step.</summary>
public struct Touch
{
    /// <summary>Identifies the finger for as long as it stays on the screen.</summary>
    public int fingerId;

    public TouchPhase phase;

    /// <summary>Screen position in pixels, origin at the bottom left.</summary>
    public Vector2 position;

    /// <summary>Movement in pixels since the finger's previous step; zero on <see cref="TouchPhase.Began"/>.</summary>
    public Vector2 deltaPosition;

    /// <summary>A finger on the picture, or a mouse whose movement is measured on the desk.</summary>
    public TouchType type;

    public Touch(int fingerId, TouchPhase phase, Vector2 position, Vector2 deltaPosition, TouchType type = TouchType.Direct)
    {
        this.fingerId = fingerId;
        this.phase = phase;
        this.position = position;
        this.deltaPosition = deltaPosition;
        this.type = type;
    }

    public override readonly string ToString() => $"finger {fingerId} {phase} at {position}";
}
