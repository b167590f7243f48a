using Velquin.Engine.Audio;
using Velquin.Engine.Scene;

namespace Velquin.Engine.Timeline;

/// <summary>
/// Plays a beat map's clip on an <see cref="AudioSource"/> and keeps the record of how far the
/// audio got (the latest played sample). Listeners of a track get its events as the audio passes
/// them, optionally held back by <see cref="eventDelaySamples"/>.
/// </summary>
/// <remarks>
/// The player holds one beat map at a time, at index 0; loading another one replaces it.
/// The latest played sample follows the audio position and never goes back, except after a seek
/// of the source (setting its position, stopping it, a new clip), a loop of the clip, or
/// <see cref="ResetTiming"/>. A position before the start counts as sample 0.
/// </remarks>
public sealed class MusicPlayer : Component
{
    /// <summary>The source to play on; when not set, the audio source on the same object.</summary>
    public AudioSource? audioSource;

    /// <summary>How many samples after the audio passes an event it is handed to listeners.</summary>
    public int eventDelaySamples;

    private BeatMap? current;
    private int latestSample;
    private int timingSeekVersion;
    private AudioClip? timingClip;

    private int[] cursors = Array.Empty<int>();
    private int deliverySeekVersion;
    private long deliveredThrough;
    private readonly List<PendingEvent> pending = new();
    private readonly List<Listener> listeners = new();

    private readonly struct PendingEvent(BeatTrack track, BeatEvent evt, long due)
    {
        public readonly BeatTrack track = track;
        public readonly BeatEvent evt = evt;
        public readonly long due = due;
    }

    private readonly struct Listener(string trackId, Action<BeatEvent> callback)
    {
        public readonly string trackId = trackId;
        public readonly Action<BeatEvent> callback = callback;
    }

    /// <summary>Number of beat maps held: 0 or 1.</summary>
    public int beatMapCount => current == null ? 0 : 1;

    /// <summary>Events that the audio passed and that wait for their delayed delivery.</summary>
    public int delayedEventCount => pending.Count;

    /// <summary>The source this player plays on, or null when it has none.</summary>
    public AudioSource? source => audioSource ?? GetComponent<AudioSource>();

    /// <summary>
    /// Makes <paramref name="beatMap"/> the player's beat map (index 0), puts its clip on the
    /// source at <paramref name="startSample"/> and, if asked, starts playback.
    /// </summary>
    public void LoadBeatMap(BeatMap beatMap, int startSample = 0, bool playImmediately = false)
    {
        ArgumentNullException.ThrowIfNull(beatMap);
        if (startSample < 0) throw new ArgumentOutOfRangeException(nameof(startSample), "the start must not be negative");
        var clip = beatMap.sourceClip ?? throw new ArgumentException($"beat map '{beatMap.name}' has no clip to play", nameof(beatMap));
        var src = source ?? throw new InvalidOperationException($"the music player on '{gameObject.name}' has no audio source");

        if (current != null && !ReferenceEquals(current, beatMap)) UnloadBeatMap(current);
        current = beatMap;
        src.clip = clip;
        src.timeSamples = ToClipSamples(startSample, beatMap, clip);

        latestSample = startSample;
        timingClip = clip;
        timingSeekVersion = src.seekVersion;
        cursors = new int[beatMap.tracks.Count];
        pending.Clear();
        deliverySeekVersion = src.seekVersion;
        deliveredThrough = startSample - 1L;
        SeekCursors(startSample);

        if (playImmediately) src.Play();
    }

    /// <summary>The beat map at <paramref name="index"/>, or null.</summary>
    public BeatMap? GetBeatMap(int index) => index == 0 ? current : null;

    /// <summary>Lets go of <paramref name="beatMap"/> if it is the player's; the source keeps its clip.</summary>
    public void UnloadBeatMap(BeatMap? beatMap)
    {
        if (beatMap == null || !ReferenceEquals(beatMap, current)) return;
        current = null;
        timingClip = null;
        latestSample = 0;
        cursors = Array.Empty<int>();
        pending.Clear();
    }

    /// <summary>Drops the events of <paramref name="beatMap"/> that were passed but not yet delivered.</summary>
    public void DiscardDelayedEvents(BeatMap? beatMap)
    {
        if (beatMap != null && ReferenceEquals(beatMap, current)) pending.Clear();
    }

    /// <summary>Puts the record of played time of <paramref name="beatMap"/> back to sample 0.</summary>
    public void ResetTiming(BeatMap? beatMap)
    {
        if (beatMap == null || !ReferenceEquals(beatMap, current)) return;
        latestSample = 0;
        var src = source;
        if (src != null) timingSeekVersion = src.seekVersion;
    }

    /// <summary>
    /// How far the audio of <paramref name="beatMap"/> has played, in its samples; 0 for a beat map
    /// the player does not hold.
    /// </summary>
    public int GetLatestPlayedSample(BeatMap? beatMap)
    {
        if (beatMap == null || !ReferenceEquals(beatMap, current)) return 0;
        UpdateTiming();
        return latestSample;
    }

    /// <summary>Calls <paramref name="listener"/> with each event of track <paramref name="trackId"/> the audio passes.</summary>
    public void AddEventListener(string trackId, Action<BeatEvent> listener)
    {
        ArgumentNullException.ThrowIfNull(trackId);
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(new Listener(trackId, listener));
    }

    protected internal override void FixedUpdate() => Refresh();

    protected internal override void Update() => Refresh();

    private void Refresh()
    {
        UpdateTiming();
        DeliverEvents();
    }

    private void UpdateTiming()
    {
        var map = current;
        var src = source;
        if (map == null || src == null || !ReferenceEquals(src.clip, timingClip)) return;
        int pos = (int)Math.Clamp(PositionInMap(src, map), 0, int.MaxValue);
        if (src.seekVersion != timingSeekVersion)
        {
            timingSeekVersion = src.seekVersion;
            latestSample = pos;
        }
        else if (pos > latestSample || (src.loop && src.isPlaying && pos < latestSample))
        {
            latestSample = pos;
        }
    }

    private void DeliverEvents()
    {
        var map = current;
        var src = source;
        if (map == null || src == null || listeners.Count == 0 && pending.Count == 0) return;
        if (!ReferenceEquals(src.clip, timingClip)) return;
        long pos = PositionInMap(src, map);
        if (src.seekVersion != deliverySeekVersion || (src.loop && pos < deliveredThrough))
        {
            deliverySeekVersion = src.seekVersion;
            SeekCursors(pos);
        }
        deliveredThrough = pos;

        for (int t = 0; t < cursors.Length; t++)
        {
            var track = map.tracks[t];
            if (!HasListener(track.id)) continue;
            var events = track.events;
            while (cursors[t] < events.Count && events[cursors[t]].startSample <= pos)
            {
                var e = events[cursors[t]++];
                pending.Add(new PendingEvent(track, e, (long)e.startSample + Math.Max(0, eventDelaySamples)));
            }
        }

        for (int i = 0; i < pending.Count;)
        {
            var p = pending[i];
            if (p.due > pos) { i++; continue; }
            pending.RemoveAt(i);
            for (int l = 0; l < listeners.Count; l++)
                if (listeners[l].trackId == p.track.id) listeners[l].callback(p.evt);
            if (!ReferenceEquals(map, current)) return;
        }
    }

    private bool HasListener(string trackId)
    {
        foreach (var l in listeners)
            if (l.trackId == trackId) return true;
        return false;
    }

    private void SeekCursors(long sample)
    {
        var map = current;
        if (map == null) return;
        for (int t = 0; t < cursors.Length; t++) cursors[t] = map.tracks[t].FirstIndexAtOrAfter(sample);
    }

    /// <summary>The source's position in samples of the beat map (which may count at another rate than the clip).</summary>
    private static long PositionInMap(AudioSource src, BeatMap map)
    {
        var clip = src.clip!;
        if (clip.frequency == map.sampleRate) return src.timeSamples;
        return (long)Math.Floor(src.timeAsDouble * map.sampleRate + 1e-9);
    }

    private static int ToClipSamples(int sample, BeatMap map, AudioClip clip) =>
        clip.frequency == map.sampleRate ? sample : (int)Math.Round((double)sample * clip.frequency / map.sampleRate);
}
