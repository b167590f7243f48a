using System.Numerics;
using Velquin.Engine.Rendering;
using Velquin.Engine.Scene;

namespace Velquin.Engine.Tweening;

/// <summary>
/// Shortcuts that start a tween on a scene object, run by the tween manager of the object's
/// world. The tween is found again by its target (the transform, image, ... it was started on)
/// and ends quietly if the object is destroyed.
/// </summary>
public static class TweenExtensions
{
    public static Tween DOMove(this Transform target, Vector3 end, float duration) =>
        Manager(target).TransformTween(target, TweenProperty.Position, 0, end, duration);

    public static Tween DOMoveX(this Transform target, float end, float duration) => Axis(target, TweenProperty.PositionAxis, 0, end, duration);

    public static Tween DOMoveY(this Transform target, float end, float duration) => Axis(target, TweenProperty.PositionAxis, 1, end, duration);

    public static Tween DOMoveZ(this Transform target, float end, float duration) => Axis(target, TweenProperty.PositionAxis, 2, end, duration);

    public static Tween DOLocalMove(this Transform target, Vector3 end, float duration) =>
        Manager(target).TransformTween(target, TweenProperty.LocalPosition, 0, end, duration);

    public static Tween DOLocalMoveX(this Transform target, float end, float duration) => Axis(target, TweenProperty.LocalPositionAxis, 0, end, duration);

    public static Tween DOLocalMoveY(this Transform target, float end, float duration) => Axis(target, TweenProperty.LocalPositionAxis, 1, end, duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween DOScale(this Transform target, Vector3 end, float duration) =>
        Manager(target).TransformTween(target, TweenProperty.LocalScale, 0, end, duration);

    public static Tween DOScale(this Transform target, float end, float duration) => target.DOScale(new Vector3(end), duration);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="endEuler"/> (degrees).</summary>
    public static Tween DORotate(this Transform target, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Manager(target).TransformTween(target, mode == RotateMode.Fast ? TweenProperty.Rotation : TweenProperty.RotationEuler, 0, endEuler, duration);

    public static Tween DOLocalRotate(this Transform target, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Manager(target).TransformTween(target, mode == RotateMode.Fast ? TweenProperty.LocalRotation : TweenProperty.LocalRotationEuler, 0, endEuler, duration);

    /// <summary>Tweens the alpha of a sprite, image or text, keeping its red, green and blue as they are each frame.</summary>
    public static Tween DOFade<T>(this T target, float endAlpha, float duration) where T : Component, IColored =>
        Manager(target).DOFade(target, endAlpha, duration);

    public static Tween DOColor<T>(this T target, Color end, float duration) where T : Component, IColored =>
        Manager(target).DOColor(target, end, duration);

    public static Tween DOFillAmount<T>(this T target, float end, float duration) where T : Component, IFilled =>
        Manager(target).FillTween(target, end, duration);

    /// <summary>Ends the tweens started on <paramref name="target"/>; returns how many.</summary>
    public static int DOKill(this Component target, bool complete = false) =>
        target.world?.Tweens.Kill(target, complete) ?? 0;

    /// <summary>Puts the tweens started on <paramref name="target"/> back at their start, paused.</summary>
    public static int DORewind(this Component target) => target.world?.Tweens.Rewind(target) ?? 0;

    private static Tween Axis(Transform target, TweenProperty property, int axis, float end, float duration) =>
        Manager(target).TransformTween(target, property, axis, new Vector3(end, 0, 0), duration);

    private static TweenManager Manager(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var w = target.gameObject.World ?? throw new InvalidOperationException($"'{target.gameObject.name}' is not in a world; tweens run in a world.");
        if (target.gameObject.destroyed) throw new InvalidOperationException($"'{target.gameObject.name}' is destroyed.");
        return w.Tweens;
    }
}
