namespace Velquin.Engine.Timeline;

/// <summary>One timed event of a track: a position in the beat map's clip, in sample frames.</summary>
public sealed class BeatEvent
{
    public BeatEvent(int startSample)
    {
        if (startSample < 0) throw new ArgumentOutOfRangeException(nameof(startSample), "an event cannot start before its clip");
        this.startSample = startSample;
    }

    public int startSample { get; }

    public override string ToString() => "event@" + startSample;
}
