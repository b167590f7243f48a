namespace Velquin.ContentTools.Tests.Synth;

/// <summary>Rendered songs: deterministic, clean, at a steady loudness, with landings on note onsets.</summary>
public class SongAudioTests
{
    // One row of each theme, and the difficult row.
    private static readonly int[] Sampled = [1, 3, 12, 26];

    public static readonly TheoryData<int> SampleRows = new(Sampled);

    [Fact]
    public void The_same_row_renders_the_same_samples_and_two_rows_differ()
    {
        var first = Songs.Song(3);
        var again = ContentTools.Synth.SongSynth.Synthesise(Songs.Row(3));

        Assert.True(first.Samples.AsSpan().SequenceEqual(again.Samples));
        Assert.False(first.Samples.AsSpan().SequenceEqual(Songs.Song(1).Samples));
    }

    [Theory]
    [MemberData(nameof(SampleRows))]
    public void A_song_is_loud_enough_and_never_clips(int number)
    {
        var song = Songs.Song(number);
        short[] s = song.Samples;

        Assert.Equal(song.Plan.LengthSamples, s.Length);
        Assert.Equal((1, 44100), (song.Channels, song.SampleRate));
        // Between the samples too, as a decoder rebuilds the wave, the peak stays under -1 dBTP.
        Assert.InRange(ContentTools.Synth.TruePeak.Dbtp(s), -6, -1);
        Assert.InRange(Rms(s, 0, s.Length), 0.1, 0.3);
        Assert.InRange(s.Average(v => (double)v) / 32768.0, -0.001, 0.001); // no DC
        // The song ends in silence, so the final stop makes no click.
        Assert.Equal(0, s[^1]);
    }

    [Fact]
    public void Songs_share_one_loudness()
    {
        double[] lufs = Sampled.Select(n => ContentTools.Synth.Loudness.Integrated(Songs.Song(n).Samples, 44100)).ToArray();

        foreach (double l in lufs) Assert.InRange(l, ContentTools.Synth.MasterBus.TargetLufs - 1, ContentTools.Synth.MasterBus.TargetLufs + 1);
    }

    [Theory]
    [MemberData(nameof(SampleRows))]
    public void Landings_fall_on_note_onsets(int number)
    {
        var song = Songs.Song(number);
        short[] s = song.Samples;
        int window = 441; // 10 ms
        var events = song.Plan.Events.Where(e => e >= window).ToArray();

        // The change from sample to sample stands for the bright part of the sound, where onsets show.
        int rising = events.Count(e => Flux(s, e, e + window) > 1.2 * Flux(s, e - window, e));

        Assert.True(rising >= 0.9 * events.Length, $"{rising} of {events.Length} landings start a note");
    }

    [Fact]
    public void The_drop_is_louder_than_the_intro()
    {
        var song = Songs.Song(1);
        int intro = song.Plan.Sections[0].Bars * song.Plan.SamplesPerBar;

        Assert.True(Rms(song.Samples, song.DropStartSample, song.DropStartSample + intro) > 1.5 * Rms(song.Samples, 0, intro));
    }

    private static double Flux(short[] s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += ((double)s[i] - s[i - 1]) * (s[i] - s[i - 1]);
        return Math.Sqrt(sum / (to - from));
    }

    private static double Rms(short[] s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += (double)s[i] * s[i];
        return Math.Sqrt(sum / (to - from)) / 32768.0;
    }
}
