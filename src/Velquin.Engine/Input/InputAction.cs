namespace Velquin.Engine.Input;

/// <summary>
/// What the player asks for, whatever the device: keys, the mouse and a gamepad all reach the
/// game as these. The first six drive menus, the last four a run.
/// </summary>
public enum InputAction
{
    Back,
    Confirm,
    Up,
    Down,
    Left,
    Right,
    SteerLeft,
    SteerRight,
    Drop,
    Pause,
}
