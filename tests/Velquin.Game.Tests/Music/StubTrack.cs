using Velquin.Game.Music;

namespace Velquin.Game.Tests.Music;

/// <summary>A track of a fixed number of tiles that records what the music controller places.</summary>
internal sealed class StubTrack : ITrackBuilder
{
    public readonly record struct Placed(double second, double extraSecond, string statusText);

    public readonly List<Placed> placed = new();
    public readonly List<float> distances = new();
    public readonly Queue<Placed> onTrack = new();
    public int free;

    public StubTrack(int free = 10) => this.free = free;

    public bool canCreateEvents() => free > 0;

    public void setNextPlanePos(double second, double extraSecond, string statusText)
    {
        if (free == 0) throw new InvalidOperationException("placed a tile with none free");
        free--;
        var p = new Placed(second, extraSecond, statusText);
        placed.Add(p);
        onTrack.Enqueue(p);
    }

    public void setDistanceAlreadyMoved(float second) => distances.Add(second);

    /// <summary>Returns the oldest tile to the pool, as the ball's flight does.</summary>
    public Placed Release()
    {
        free++;
        return onTrack.Dequeue();
    }
}
