namespace Velquin.Engine.Tweening;

/// <summary>How a repeated tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Each round starts again from the start values.</summary>
    Restart,
    /// <summary>Rounds alternate forwards and backwards.</summary>
    Yoyo,
    /// <summary>Each round goes on from where the previous one ended, by the same change.</summary>
    Incremental,
}
