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
        float[] mix = Renderer.Render(plan);
        short[] samples = MasterBus.Finish(mix);
        return new SynthesisedSong(plan, samples);
    }
}
