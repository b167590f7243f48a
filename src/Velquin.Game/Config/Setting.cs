namespace Velquin.Game.Config;

/// <summary>The player's settings, in the order the settings screen lists them.</summary>
public enum Setting
{
    MasterVolume,
    MusicVolume,
    EffectsVolume,
    WindowMode,
    VSync,
    FrameCap,
    Sensitivity,
    SteerKeys,
    AudioOffset,
    ReducedMotion,
    ColourBlind,
    Analytics,
    Ghost,
}
