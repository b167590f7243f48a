/*
 * Keeps one touch's finger id, phase and position in openly writable fields.
 */
using System.Numerics;
using Velquin.Engine;

namespace Velquin.Game.Gameplay;

/// <summary>The one touch the ball follows.</summary>
public sealed class TouchCover
{
    public TouchPhase phase;
    public Vector3 position;
    public int fingerId;

    public TouchCover(int _fingerId)
    {
        fingerId = _fingerId;
        // Canceled, so a new cover doesn't read as a touch in progress.
        phase = TouchPhase.Canceled;
        position = Vector3.Zero;
    }

    public void Reset() { }
}
