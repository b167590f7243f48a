using Velquin.Engine;

namespace Velquin.Content.Synth;

/// <summary>A rendered song: mono 16-bit samples at <see cref="SampleRate"/>, with its beat map.</summary>
public sealed class SynthesisedSong
{
    internal SynthesisedSong(SongPlan plan, short[] samples)
    {
        Plan = plan;
        Samples = samples;
    }

    public SongPlan Plan { get; }

    /// <summary>Mono samples; their count is the clip's length.</summary>
    public short[] Samples { get; }

    public int Channels => 1;

    public int SampleRate => Plan.SampleRate;

    public BeatMap BeatMap => Plan.BeatMap;

    public int Bpm => Plan.Bpm;

    /// <summary>The first sample of the first drop, where a preview of the song is best cut.</summary>
    public int DropStartSample => Plan.DropStartSample;

    public double LengthSeconds => (double)Samples.Length / SampleRate;
}
