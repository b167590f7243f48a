namespace Velquin.Engine.Timeline;

/// <summary>A named, ordered list of events of one beat map.</summary>
public sealed class BeatTrack
{
    private readonly BeatEvent[] eventArray;

    public BeatTrack(string id, IEnumerable<BeatEvent> events)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        ArgumentNullException.ThrowIfNull(events);
        this.id = id;
        eventArray = events.ToArray();
        foreach (var e in eventArray)
            if (e == null) throw new ArgumentException("a track holds no empty events", nameof(events));
    }

    public BeatTrack(string id, params int[] startSamples)
        : this(id, (startSamples ?? throw new ArgumentNullException(nameof(startSamples))).Select(s => new BeatEvent(s)))
    {
    }

    public string id { get; }

    /// <summary>The events in the order the track gives them (not sorted by the engine).</summary>
    public IReadOnlyList<BeatEvent> events => eventArray;

    /// <summary>True when every event starts strictly after the one before it.</summary>
    public bool IsAscending
    {
        get
        {
            for (int i = 1; i < eventArray.Length; i++)
                if (eventArray[i].startSample <= eventArray[i - 1].startSample) return false;
            return true;
        }
    }

    /// <summary>Index of the first event starting at or after <paramref name="sample"/> in an ascending track.</summary>
    internal int FirstIndexAtOrAfter(long sample)
    {
        int lo = 0, hi = eventArray.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (eventArray[mid].startSample < sample) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    public override string ToString() => $"{id} ({eventArray.Length} events)";
}
