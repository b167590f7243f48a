namespace Velquin.Game.Autoplay;

/// <summary>The hands the autoplay plays with.</summary>
public enum AutoInput
{
    /// <summary>A finger on the picture (scripted touches).</summary>
    Touch,

    /// <summary>A mouse: pointer samples through the same mouse source as a player's window.</summary>
    Mouse,

    /// <summary>The keyboard: Space to drop the ball, Left and Right held to steer.</summary>
    Keys,

    /// <summary>A gamepad: A to drop the ball, the left stick (the d-pad when the stick is at its end) to steer.</summary>
    Gamepad,
}
