namespace Velquin.Engine.Input;

/// <summary>Where a finger is in its life on the screen, as seen by one fixed step.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}
