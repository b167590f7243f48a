namespace Velquin.Game.Music;

/// <summary>
/// What the music controller needs of the track: whether a tile is free, placing the next tile
/// for a beat event, and growing the track by one finished play. The gameplay controller is the
/// real one; tests use small stand-ins.
/// </summary>
public interface ITrackBuilder
{
    bool canCreateEvents();

    /// <summary>Places the next tile: the event's time within the current play and the seconds of the earlier plays, on the run's clock.</summary>
    void setNextPlanePos(double second, double extraSecond, string statusText);

    void setDistanceAlreadyMoved(float second);
}
