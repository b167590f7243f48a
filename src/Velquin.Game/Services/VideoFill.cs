namespace Velquin.Game.Services;

/// <summary>How the game's own video network answers, set in the settings file as "rewardedVideoFill".</summary>
public enum VideoFill
{
    /// <summary>"fill": a video loads in a second; watched to the end it rewards, then closes.</summary>
    Fill,

    /// <summary>"no-fill": no video ever loads.</summary>
    NoFill,

    /// <summary>"slow-fill": a video takes <see cref="LocalVideoNetwork.SlowLoadSeconds"/> to load.</summary>
    SlowFill,

    /// <summary>"close-before-reward": watched to the end it closes first and rewards a moment later.</summary>
    CloseBeforeReward,
}

public static class VideoFills
{
    public static readonly string[] Names = { "fill", "no-fill", "slow-fill", "close-before-reward" };

    public static bool TryParse(string text, out VideoFill fill)
    {
        int i = Array.IndexOf(Names, text);
        fill = i < 0 ? VideoFill.Fill : (VideoFill)i;
        return i >= 0;
    }

    public static string Name(this VideoFill fill) => Names[(int)fill];
}
