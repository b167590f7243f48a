using System.Numerics;

namespace Velquin.Engine.Input;

/// <summary>What a scripted finger is doing, between the steps that sample it.</summary>
internal sealed class FingerTrack
{
    public int fingerId;
    public Vector2 position;
    public Vector2 lastReported;

    // Pressed in this sampling; its first step reports Began.
    public bool pressedNow;

    // Lifted or cancelled in this sampling; the step reports the end and the finger goes.
    public TouchPhase? ending;

    // Nothing more for this finger in this sampling: what follows waits for the next step.
    public bool held;

    public void Reset(int finger, Vector2 at)
    {
        fingerId = finger;
        position = at;
        lastReported = at;
        pressedNow = true;
        ending = null;
        held = false;
    }
}
