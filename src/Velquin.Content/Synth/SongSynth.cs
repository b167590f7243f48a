using Velquin.Game.Song;

namespace Velquin.Content.Synth;

/// <summary>
/// Makes each catalogue row's own song: the same row always gives the same samples and beat map,
/// byte for byte, on any machine.
/// </summary>
public static class SongSynth
{
    /// <summary>The song's score and beat map, without rendering any audio.</summary>
    public static SongPlan Plan(SongDataModel row) => Composer.Compose(row);

    public static SynthesisedSong Synthesise(SongDataModel row) => Render(Plan(row));

    public static SynthesisedSong Render(SongPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var (left, right) = Renderer.Render(plan);
        short[] samples = MasterBus.Finish(left, right, plan.LoopSample);
        // The bundle's audio, decoded, keeps its true peak under -1 dBTP too.
        samples = QoaPeakGuard.Apply(samples, 2, plan.SampleRate, MasterBus.DecodedCeilingDbtp);
        return new SynthesisedSong(plan, samples);
    }
}
