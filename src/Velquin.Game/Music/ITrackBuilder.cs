namespace Velquin.Game.Music;

/// <summary>
/// What the music controller needs of the track: whether a tile is free, placing the next tile
/// for a beat event, and growing the track by one finished play. The gameplay controller is the
/// real one; tests use small stand-ins.
/// </summary>
public interface ITrackBuilder
{
    bool canCreateEvents();

    void setNextPlanePos(float second, float extraSecond, string statusText);

    void setDistanceAlreadyMoved(float second);
}
