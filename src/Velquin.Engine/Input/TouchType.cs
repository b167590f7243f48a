namespace Velquin.Engine.Input;

/// <summary>What made a touch: a finger on the picture, or a pointer moved on a desk (a mouse).</summary>
public enum TouchType
{
    Direct,
    Indirect,
}
