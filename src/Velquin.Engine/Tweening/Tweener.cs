/*
 * Turns a point in time into a value and writes it to a transform, a coloured or filled object, or
 * a setter delegate. Goto reads the start values the first time it gets past the delay, works out
 * round and progress, and hands them to Apply, which computes from start and end and not from the
 * previous frame's value. The property chooses the case in both Read and Apply, so its matching
 * reference or delegate has to be in place before the first Goto. Instances are pooled: OnActivate
 * resets the settings and Clear drops the references.
 */
using System.Numerics;
using Velquin.Engine.Rendering;
using Velquin.Engine.Scene;

namespace Velquin.Engine.Tweening;

/// <summary>A tween of one value (a position, a scale, an alpha, ...) from its start to its end.</summary>
internal sealed class Tweener : TweenNode
{
    /// <summary>
    /// Capture may replace a rotation by its Euler counterpart, so this can differ from what the
    /// tween was created with.
    /// </summary>
    internal TweenProperty property;
    /// <summary>
    /// 0 is X, 1 is Y, anything else Z; only the two axis properties use it.
    /// </summary>
    internal int axis;
    internal float duration;
    internal Ease ease;
    internal bool relative;
    /// <summary>The end value, or the change for a relative tween, as given by the caller.</summary>
    internal Vector4 given;
    internal Vector4 start;
    internal Vector4 end;
    /// <summary>
    /// Written by Capture only for the quaternion cases and not reset on reuse; Turn runs only for
    /// those cases.
    /// </summary>
    internal Quaternion startRotation;
    internal Quaternion endRotation;

    internal Transform? transform;
    internal IColored? colored;
    internal IFilled? filled;
    internal Func<float>? floatGetter;
    internal Action<float>? floatSetter;
    internal Func<Vector3>? vectorGetter;
    internal Action<Vector3>? vectorSetter;
    internal Func<Color>? colorGetter;
    internal Action<Color>? colorSetter;

    internal override double RoundLength => duration;

    protected override void OnActivate()
    {
        axis = 0;
        duration = 0;
        ease = Ease.OutQuad;
        relative = false;
        given = start = end = default;
    }

    /// <summary>
    /// The delegates may capture whole object graphs, which a pooled tweener would otherwise keep
    /// alive.
    /// </summary>
    internal override void Clear()
    {
        base.Clear();
        transform = null;
        colored = null;
        filled = null;
        floatGetter = null;
        floatSetter = null;
        vectorGetter = null;
        vectorSetter = null;
        colorGetter = null;
        colorSetter = null;
    }

    internal override void Goto(double newPosition, bool withCallbacks)
    {
        position = newPosition;
        touched = true;
        if (LinkDestroyed) return;
        if (newPosition < delay)
        {
            // Only a rewind or a backward round comes here after the start; before it, the
            // delay leaves the target alone.
            if (started) Apply(0, 0f);
            return;
        }
        // Start values are read here and not at creation, so changes made to the target during the
        // delay count. The flag survives ResetToStart, so a replay uses the same start values and
        // does not fire onStart again.
        if (!started)
        {
            Capture();
            started = true;
            manager.Fire(onStart);
        }
        double t = newPosition - delay;
        long round;
        double progress;
        // Without a length there is nothing to divide by, so the tween goes straight to the end of
        // its last round.
        if (duration <= 0f)
        {
            round = Rounds - 1;
            progress = 1;
        }
        else if (!Endless && t >= (double)Rounds * duration)
        {
            // The exact end belongs to the last round. With 3 rounds of 2 seconds, t = 6 gives
            // round 2 at progress 1; the division below would give round 3 at progress 0, which is
            // the start value under Restart.
            round = Rounds - 1;
            progress = 1;
        }
        else
        {
            round = (long)Math.Floor(t / duration);
            progress = (t - round * (double)duration) / duration;
        }
        // Odd rounds run backwards: with 2-second rounds, t = 2.5 is round 1 at 0.25, mirrored to
        // 0.75. Mirroring before easing makes the way back retrace the same curve, and an even
        // number of rounds finishes on the start value.
        if (loopType == LoopType.Yoyo && (round & 1) == 1) progress = 1 - progress;
        Apply(round, (float)progress);
        manager.Fire(onUpdate);
    }

    internal override void ResetToStart()
    {
        // Before the first capture, start still holds zeros, and writing them would move a target
        // the tween has not touched yet.
        if (started && !LinkDestroyed) Apply(0, 0f);
        position = 0;
        touched = false;
        endReported = false;
    }

    private void Capture()
    {
        start = Read();
        if (property is TweenProperty.Rotation or TweenProperty.LocalRotation)
        {
            startRotation = property == TweenProperty.Rotation ? transform!.rotation : transform!.localRotation;
            // Slerp between two orientations cannot express a turn of 360 degrees or angles that
            // add up round after round; interpolated Euler angles can.
            if (relative || loopType == LoopType.Incremental)
            {
                // A change of angles only makes sense angle by angle.
                property = property == TweenProperty.Rotation ? TweenProperty.RotationEuler : TweenProperty.LocalRotationEuler;
                start = Read();
            }
            else
            {
                endRotation = Mathf.Euler(given.X, given.Y, given.Z);
            }
        }
        // With a start of 2 and a given value of 3, a relative tween ends at 5, any other at 3.
        end = relative ? start + given : given;
    }

    private Vector4 Read()
    {
        switch (property)
        {
            case TweenProperty.Position: return V(transform!.position);
            case TweenProperty.LocalPosition: return V(transform!.localPosition);
            // A single axis travels in the X component whichever axis it is, matching how Apply
            // unpacks it.
            case TweenProperty.PositionAxis: return new Vector4(Axis(transform!.position), 0, 0, 0);
            case TweenProperty.LocalPositionAxis: return new Vector4(Axis(transform!.localPosition), 0, 0, 0);
            case TweenProperty.LocalScale: return V(transform!.localScale);
            case TweenProperty.Rotation:
            case TweenProperty.RotationEuler: return V(Mathf.ToEuler(transform!.rotation));
            case TweenProperty.LocalRotation:
            case TweenProperty.LocalRotationEuler: return V(Mathf.ToEuler(transform!.localRotation));
            case TweenProperty.Alpha: return new Vector4(colored!.color.a, 0, 0, 0);
            case TweenProperty.Color: return C(colored!.color);
            case TweenProperty.FillAmount: return new Vector4(filled!.fillAmount, 0, 0, 0);
            case TweenProperty.Float: return new Vector4(floatGetter!(), 0, 0, 0);
            case TweenProperty.Vector3: return V(vectorGetter!());
            case TweenProperty.ColorGetSet: return C(colorGetter!());
            default: throw new InvalidOperationException(property.ToString());
        }
    }

    private void Apply(long round, float progress)
    {
        var change = end - start;
        // Each later incremental round begins where the one before ended: from 1 to 3, round 2
        // runs from 5 to 7.
        bool incremental = loopType == LoopType.Incremental && round > 0;
        var from = incremental ? start + change * round : start;
        Vector4 value;
        // The ends are written exactly, not through the curve, so a finished tween sits on its end value.
        if (progress >= 1f) value = incremental ? from + change : end;
        else if (progress <= 0f) value = from;
        else value = from + change * Easing.Evaluate(ease, progress);

        switch (property)
        {
            case TweenProperty.Position: transform!.position = P(value); break;
            case TweenProperty.LocalPosition: transform!.localPosition = P(value); break;
            // The other two axes are read afresh on each write, so tweens on different axes of one
            // transform can run together.
            case TweenProperty.PositionAxis: transform!.position = WithAxis(transform.position, value.X); break;
            case TweenProperty.LocalPositionAxis: transform!.localPosition = WithAxis(transform.localPosition, value.X); break;
            case TweenProperty.LocalScale: transform!.localScale = P(value); break;
            case TweenProperty.Rotation: transform!.rotation = Turn(progress); break;
            case TweenProperty.LocalRotation: transform!.localRotation = Turn(progress); break;
            case TweenProperty.RotationEuler: transform!.rotation = Mathf.Euler(P(value)); break;
            case TweenProperty.LocalRotationEuler: transform!.localRotation = Mathf.Euler(P(value)); break;
            case TweenProperty.Alpha:
                var c = colored!.color;
                c.a = value.X;
                colored.color = c;
                break;
            case TweenProperty.Color: colored!.color = new Color(value.X, value.Y, value.Z, value.W); break;
            case TweenProperty.FillAmount: filled!.fillAmount = value.X; break;
            case TweenProperty.Float: floatSetter!(value.X); break;
            case TweenProperty.Vector3: vectorSetter!(P(value)); break;
            case TweenProperty.ColorGetSet: colorSetter!(new Color(value.X, value.Y, value.Z, value.W)); break;
        }
    }

    /// <summary>
    /// Follows the same exact-ends rule as Apply, but eases along the arc between the captured
    /// orientations instead of using the interpolated vector.
    /// </summary>
    private Quaternion Turn(float progress)
    {
        if (progress >= 1f) return endRotation;
        if (progress <= 0f) return startRotation;
        return Quaternion.Slerp(startRotation, endRotation, Easing.Evaluate(ease, progress));
    }

    private float Axis(Vector3 v) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private Vector3 WithAxis(Vector3 v, float x)
    {
        if (axis == 0) v.X = x;
        else if (axis == 1) v.Y = x;
        else v.Z = x;
        return v;
    }

    private static Vector4 V(Vector3 v) => new(v, 0f);

    private static Vector4 C(Color c) => new(c.r, c.g, c.b, c.a);

    private static Vector3 P(Vector4 v) => new(v.X, v.Y, v.Z);
}
