using Velquin.Engine.Audio;

namespace Velquin.Engine.Timeline;

/// <summary>
/// A timeline over one audio clip: the clip, the sample rate its positions are counted in, and
/// named tracks of events. Start samples are positions in the clip at <see cref="sampleRate"/>.
/// </summary>
public sealed class BeatMap
{
    private readonly BeatTrack[] trackArray;

    public BeatMap(string name, int sampleRate, IEnumerable<BeatTrack> tracks, string? sourceClipName = null, AudioClip? sourceClip = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(tracks);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "the sample rate must be positive");
        this.name = name;
        this.sampleRate = sampleRate;
        trackArray = tracks.ToArray();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in trackArray)
        {
            if (t == null) throw new ArgumentException("a beat map holds no empty tracks", nameof(tracks));
            if (!seen.Add(t.id)) throw new ArgumentException($"track '{t.id}' appears twice", nameof(tracks));
        }
        this.sourceClip = sourceClip;
        this.sourceClipName = sourceClipName ?? sourceClip?.name;
    }

    public string name { get; set; }

    /// <summary>Sample frames per second of the positions in this beat map; the clip's own rate.</summary>
    public int sampleRate { get; }

    /// <summary>The clip the events are timed against; set by whoever loaded the beat map.</summary>
    public AudioClip? sourceClip { get; set; }

    /// <summary>The name of the clip as the beat map's file gives it.</summary>
    public string? sourceClipName { get; }

    public IReadOnlyList<BeatTrack> tracks => trackArray;

    /// <summary>The track with identifier <paramref name="id"/> (exact, case-sensitive), or null.</summary>
    public BeatTrack? GetTrack(string id)
    {
        foreach (var t in trackArray)
            if (string.Equals(t.id, id, StringComparison.Ordinal)) return t;
        return null;
    }

    public override string ToString() => name;
}
