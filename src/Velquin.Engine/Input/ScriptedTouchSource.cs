using System.Numerics;

namespace Velquin.Engine.Input;

/// <summary>
/// Touches for runs without a screen: a script of finger actions at game-clock times, and live
/// actions pushed by code (an autoplay player) that take effect at the next step. Each step sees
/// what a finger would produce: Began on the first step after the press, Moved while it moves,
/// Stationary while it rests, then Ended or Canceled once, after which it is gone. A press and a
/// release between the same two steps still give Began and, on the next step, Ended.
/// </summary>
public sealed class ScriptedTouchSource : ITouchSource
{
    // Script actions not yet taken, by time (equal times in the order they were added).
    private readonly List<TouchAction> script = new();
    private readonly List<TouchAction> live = new();
    // Actions that are due but wait for a later step, in order.
    private readonly List<TouchAction> due = new();
    private readonly List<FingerTrack> fingers = new();
    private readonly List<FingerTrack> spare = new();

    /// <summary>Puts a finger down at <paramref name="time"/>.</summary>
    public ScriptedTouchSource Press(int fingerId, double time, Vector2 position) =>
        Add(new TouchAction(time, fingerId, TouchActionKind.Press, position));

    /// <summary>Moves a finger that is down to <paramref name="position"/> at <paramref name="time"/>.</summary>
    public ScriptedTouchSource MoveTo(int fingerId, double time, Vector2 position) =>
        Add(new TouchAction(time, fingerId, TouchActionKind.Move, position));

    /// <summary>Lifts a finger at <paramref name="time"/>.</summary>
    public ScriptedTouchSource Release(int fingerId, double time) =>
        Add(new TouchAction(time, fingerId, TouchActionKind.Release, default));

    /// <summary>The system takes a finger away at <paramref name="time"/> (a call, a gesture of the system).</summary>
    public ScriptedTouchSource Cancel(int fingerId, double time) =>
        Add(new TouchAction(time, fingerId, TouchActionKind.Cancel, default));

    /// <summary>Puts a finger down now; the next step sees it.</summary>
    public void Press(Vector2 position, int fingerId = 0) =>
        live.Add(new TouchAction(double.NegativeInfinity, fingerId, TouchActionKind.Press, position));

    /// <summary>Moves a finger that is down now; the next step sees it.</summary>
    public void Move(Vector2 position, int fingerId = 0) =>
        live.Add(new TouchAction(double.NegativeInfinity, fingerId, TouchActionKind.Move, position));

    /// <summary>Lifts a finger now; the next step sees it.</summary>
    public void Release(int fingerId = 0) =>
        live.Add(new TouchAction(double.NegativeInfinity, fingerId, TouchActionKind.Release, default));

    /// <summary>Cancels a finger now; the next step sees it.</summary>
    public void Cancel(int fingerId = 0) =>
        live.Add(new TouchAction(double.NegativeInfinity, fingerId, TouchActionKind.Cancel, default));

    /// <summary>Whether the finger is on the screen as of the last step.</summary>
    public bool IsDown(int fingerId) => Find(fingerId) is { ending: null };

    /// <summary>Actions of the script still to come.</summary>
    public int pendingCount => script.Count + live.Count + due.Count;

    private ScriptedTouchSource Add(TouchAction action)
    {
        if (double.IsNaN(action.time)) throw new ArgumentException("the time is not a number", nameof(action));
        // After the last action of the same or an earlier time, so equal times keep their order.
        int lo = 0, hi = script.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (script[mid].time <= action.time) lo = mid + 1;
            else hi = mid;
        }
        script.Insert(lo, action);
        return this;
    }

    public void GetTouches(double time, List<Touch> touches)
    {
        // Steps fall on exact multiples of the step length; a script written with decimal times
        // must not miss one by a rounding.
        double until = time + 1e-9;
        int take = 0;
        while (take < script.Count && script[take].time <= until) take++;
        for (int i = 0; i < take; i++) due.Add(script[i]);
        script.RemoveRange(0, take);
        due.AddRange(live);
        live.Clear();

        Apply();

        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            TouchPhase phase;
            Vector2 delta;
            if (f.pressedNow)
            {
                phase = TouchPhase.Began;
                delta = Vector2.Zero;
            }
            else
            {
                delta = f.position - f.lastReported;
                phase = f.ending ?? (delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary);
            }
            touches.Add(new Touch(f.fingerId, phase, f.position, delta));
            f.lastReported = f.position;
            f.pressedNow = false;
            f.held = false;
        }

        for (int i = fingers.Count - 1; i >= 0; i--)
            if (fingers[i].ending != null)
            {
                spare.Add(fingers[i]);
                fingers.RemoveAt(i);
            }
    }

    /// <summary>Takes the due actions in order; a finger's actions after its end, or after a
    /// press that this step reports, wait for the next step.</summary>
    private void Apply()
    {
        int kept = 0;
        for (int i = 0; i < due.Count; i++)
        {
            var a = due[i];
            var f = Find(a.fingerId);
            if (f is { held: true })
            {
                due[kept++] = a;
                continue;
            }
            switch (a.kind)
            {
                case TouchActionKind.Press:
                    // A second press of a finger that is down only moves it.
                    if (f != null) f.position = a.position;
                    else fingers.Add(NewFinger(a.fingerId, a.position));
                    break;
                case TouchActionKind.Move:
                    if (f != null) f.position = a.position;
                    break;
                case TouchActionKind.Release:
                case TouchActionKind.Cancel:
                    if (f == null) break;
                    f.held = true;
                    if (f.pressedNow)
                    {
                        due[kept++] = a;
                        break;
                    }
                    f.ending = a.kind == TouchActionKind.Release ? TouchPhase.Ended : TouchPhase.Canceled;
                    break;
            }
        }
        due.RemoveRange(kept, due.Count - kept);
    }

    private FingerTrack? Find(int fingerId)
    {
        foreach (var f in fingers)
            if (f.fingerId == fingerId) return f;
        return null;
    }

    private FingerTrack NewFinger(int fingerId, Vector2 at)
    {
        FingerTrack f;
        if (spare.Count > 0)
        {
            f = spare[^1];
            spare.RemoveAt(spare.Count - 1);
        }
        else f = new FingerTrack();
        f.Reset(fingerId, at);
        return f;
    }
}
