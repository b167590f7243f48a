using Velquin.Engine;
using Velquin.Game.Song;

namespace Velquin.Content.Synth;

/// <summary>
/// Everything about a synthesised song except its sound: tempo, key, sections, the score and
/// the beat map. Making one is cheap; rendering it is <see cref="SongSynth.Synthesise"/>.
/// </summary>
public sealed class SongPlan
{
    /// <summary>Positions past the loop point: the outro's tail, played only when the song ends.</summary>
    public const int TailSamples = 8820;

    internal SongPlan(SongDataModel row, int bpm, string key, bool hasFastStretches, IReadOnlyList<SongSection> sections,
        int[] events, Note[] notes, Palette? sounds = null)
    {
        Sounds = sounds ?? Palette.Of(row.theme);
        AssetName = row.assetName;
        EventId = row.eventID;
        Theme = row.theme;
        Bpm = bpm;
        Key = key;
        HasFastStretches = hasFastStretches;
        Sections = sections;
        Bars = sections[^1].EndBar;
        Events = events;
        Notes = notes;
        BeatMap = new BeatMap(row.assetName, SampleRate, [new BeatTrack(row.eventID, events)], row.assetName);
    }

    public string AssetName { get; }

    public string EventId { get; }

    public THEME Theme { get; }

    public int SampleRate => DspMath.SampleRate;

    public int Bpm { get; }

    /// <summary>Whole samples per beat: tempos are chosen so that 44100 · 60 / BPM is a whole number.</summary>
    public int SamplesPerBeat => DspMath.SampleRate * 60 / Bpm;

    public int SamplesPerBar => 4 * SamplesPerBeat;

    /// <summary>The key, e.g. "A minor".</summary>
    public string Key { get; }

    /// <summary>True when some events lie half a beat apart at a tempo where that is 0.287 s or less.</summary>
    public bool HasFastStretches { get; }

    public IReadOnlyList<SongSection> Sections { get; }

    public int Bars { get; }

    /// <summary>Where endless mode wraps: the clip's length minus 0.2 s, a whole number of bars.</summary>
    public int LoopSample => Bars * SamplesPerBar;

    public int LengthSamples => LoopSample + TailSamples;

    public double LengthSeconds => (double)LengthSamples / SampleRate;

    /// <summary>Start samples of the landings, ascending, the first at 0.</summary>
    public IReadOnlyList<int> Events { get; }

    /// <summary>The beat map: named by the asset, one track named by the event identifier, its clip named like the asset.</summary>
    public BeatMap BeatMap { get; }

    public int DropStartSample => StartOf(SectionKind.Drop);

    public int StartOf(SectionKind kind)
    {
        foreach (var s in Sections)
            if (s.Kind == kind) return s.StartBar * SamplesPerBar;
        throw new ArgumentException($"the song has no {kind}", nameof(kind));
    }

    internal Note[] Notes { get; }

    /// <summary>Which theme's sound each instrument takes.</summary>
    internal Palette Sounds { get; }
}
