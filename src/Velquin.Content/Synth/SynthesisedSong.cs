using Velquin.Engine;

namespace Velquin.Content.Synth;

/// <summary>A rendered song: stereo 16-bit samples at <see cref="SampleRate"/>, with its beat map.</summary>
public sealed class SynthesisedSong
{
    internal SynthesisedSong(SongPlan plan, short[] samples)
    {
        Plan = plan;
        Samples = samples;
    }

    public SongPlan Plan { get; }

    /// <summary>Interleaved samples, left then right; their count is twice the clip's length.</summary>
    public short[] Samples { get; }

    public int Channels => 2;

    /// <summary>The clip's length in samples of one channel.</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>One channel of the song (0 left, 1 right).</summary>
    public short[] Channel(int channel)
    {
        var y = new short[Frames];
        for (int i = 0; i < y.Length; i++) y[i] = Samples[i * Channels + channel];
        return y;
    }

    /// <summary>The two channels' mean, as a mono player plays the song.</summary>
    public short[] MonoSum()
    {
        var y = new short[Frames];
        for (int i = 0; i < y.Length; i++) y[i] = (short)((Samples[2 * i] + Samples[2 * i + 1]) >> 1);
        return y;
    }

    public int SampleRate => Plan.SampleRate;

    public BeatMap BeatMap => Plan.BeatMap;

    public int Bpm => Plan.Bpm;

    /// <summary>The first sample of the first drop, where a preview of the song is best cut.</summary>
    public int DropStartSample => Plan.DropStartSample;

    public double LengthSeconds => (double)Frames / SampleRate;
}
