using System.Numerics;

namespace Velquin.Engine.Input;

/// <summary>
/// The left mouse button as finger 0. The window is polled once per rendered frame; the fixed
/// steps of that frame are served from what was seen: the first step after a change reports it
/// (Began, Moved, Ended), the steps after it report the finger Stationary. A quick click that
/// goes down and up within one frame still gives Began and then Ended on the next step. Losing the
/// window's focus while the button is held cancels the touch, as a phone's system does when it
/// takes the screen; the button must be pressed again to touch again. Its touches are
/// <see cref="TouchType.Indirect"/>: a mouse moves on the desk, not over the picture.
/// </summary>
public sealed class MouseTouchSource : ITouchSource
{
    public const int FingerId = 0;

    private const int QueueCapacity = 8;

    private struct Pending
    {
        public TouchPhase phase;
        public Vector2 position;
    }

    private readonly Pending[] queue = new Pending[QueueCapacity];
    private int queueStart;
    private int queueCount;

    // As far as the polls have seen: the finger is on the screen, and where.
    private bool down;
    private Vector2 lastPolled;

    // As far as the steps have reported.
    private bool reportedDown;
    private Vector2 lastReported;

    // Held through a focus loss: ignored until it is let go.
    private bool waitForRelease;

    /// <summary>Takes one frame's look at the pointer.</summary>
    public void Poll(in PointerSample sample)
    {
        if (!sample.focused)
        {
            if (down)
            {
                Enqueue(TouchPhase.Canceled, lastPolled);
                down = false;
                waitForRelease = true;
            }
            return;
        }
        if (waitForRelease)
        {
            if (sample.down && !sample.pressed) return;
            waitForRelease = false;
        }

        if (!down && sample.pressed)
        {
            Enqueue(TouchPhase.Began, sample.position);
            down = true;
            lastPolled = sample.position;
            if (!sample.down)
            {
                Enqueue(TouchPhase.Ended, sample.position);
                down = false;
            }
            return;
        }
        if (!down) return;
        if (sample.position != lastPolled)
        {
            Enqueue(TouchPhase.Moved, sample.position);
            lastPolled = sample.position;
        }
        if (sample.released || !sample.down)
        {
            Enqueue(TouchPhase.Ended, sample.position);
            down = false;
        }
    }

    private void Enqueue(TouchPhase phase, Vector2 position)
    {
        if (phase == TouchPhase.Moved && queueCount > 0)
        {
            // Moves not yet reported merge: a step sees only where the finger is now.
            ref var last = ref queue[(queueStart + queueCount - 1) % QueueCapacity];
            if (last.phase == TouchPhase.Moved)
            {
                last.position = position;
                return;
            }
        }
        if (queueCount == QueueCapacity)
        {
            // Steps have not run for many frames; keep the newest actions.
            queueStart = (queueStart + 1) % QueueCapacity;
            queueCount--;
        }
        queue[(queueStart + queueCount) % QueueCapacity] = new Pending { phase = phase, position = position };
        queueCount++;
    }

    public void GetTouches(double time, List<Touch> touches)
    {
        if (queueCount > 0)
        {
            var p = queue[queueStart];
            queueStart = (queueStart + 1) % QueueCapacity;
            queueCount--;
            if (p.phase == TouchPhase.Began)
            {
                reportedDown = true;
                lastReported = p.position;
                touches.Add(new Touch(FingerId, TouchPhase.Began, p.position, Vector2.Zero, TouchType.Indirect));
                return;
            }
            if (!reportedDown) return;
            var delta = p.position - lastReported;
            lastReported = p.position;
            if (p.phase is TouchPhase.Ended or TouchPhase.Canceled) reportedDown = false;
            touches.Add(new Touch(FingerId, p.phase, p.position, delta, TouchType.Indirect));
            return;
        }
        if (reportedDown) touches.Add(new Touch(FingerId, TouchPhase.Stationary, lastReported, Vector2.Zero, TouchType.Indirect));
    }
}
