namespace Velquin.Game.Song;

/// <summary>The scenery set a song is played in.</summary>
public enum THEME
{
    SNOW = 0,
    SPRING = 1,
    DESERT = 2,
}
