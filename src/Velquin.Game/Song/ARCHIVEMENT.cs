namespace Velquin.Game.Song;

/// <summary>
/// The best result reached on a song. 0 to 5 rise in worth; <see cref="EMPTY"/> means nothing was
/// reached and counts below <see cref="ONE_STAR"/> in every comparison despite its value.
/// </summary>
public enum ARCHIVEMENT
{
    ONE_STAR = 0,
    TWO_STAR = 1,
    THREE_STAR = 2,
    ONE_CROWN = 3,
    TWO_CROWN = 4,
    THREE_CROWN = 5,
    EMPTY = 6,
}
