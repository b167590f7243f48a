namespace Velquin.Engine.Tweening;

/// <summary>How a rotation tween gets from its start to its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way between the two orientations; turns of 360 degrees or more are lost.</summary>
    Fast,
    /// <summary>Each Euler angle runs from its start to its end value, so -360 makes one whole turn.</summary>
    FastBeyond360,
}
