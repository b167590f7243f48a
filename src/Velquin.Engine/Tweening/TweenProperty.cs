/*
 * Selects the case that Tweener's Read and Apply run, and so which reference or delegate must be
 * set.
 */
namespace Velquin.Engine.Tweening;

/// <summary>What a value tween writes to.</summary>
internal enum TweenProperty
{
    Position,
    LocalPosition,
    PositionAxis,
    LocalPositionAxis,
    LocalScale,
    Rotation,
    LocalRotation,
    RotationEuler,
    LocalRotationEuler,
    Alpha,
    Color,
    FillAmount,
    Float,
    Vector3,
    ColorGetSet,
}
