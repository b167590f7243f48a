namespace Velquin.Game.Gameplay;

/// <summary>State of a run.</summary>
public enum STATE
{
    PAUSE = 0,
    PLAYING = 1,
    GAMEOVER = 2,
}
