namespace Velquin.Game.Autoplay;

/// <summary>What the scripted player does with the continue offer after a fall.</summary>
public enum ContinueChoice
{
    /// <summary>Nothing: the countdown runs out and the result follows.</summary>
    Wait,

    /// <summary>Pays with diamonds.</summary>
    Diamonds,

    /// <summary>Watches a video to the end.</summary>
    Video,

    /// <summary>Declines with the close control.</summary>
    No,
}
