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
        var again = Velquin.Content.Synth.SongSynth.Synthesise(Songs.Row(3));

        Assert.True(first.Samples.AsSpan().SequenceEqual(again.Samples));
        Assert.False(first.Samples.AsSpan().SequenceEqual(Songs.Song(1).Samples));
    }

    [Theory]
    [MemberData(nameof(SampleRows))]
    public void A_song_is_loud_enough_and_never_clips(int number)
    {
        var song = Songs.Song(number);
        short[] s = song.MonoSum();

        Assert.Equal(song.Plan.LengthSamples, s.Length);
        Assert.Equal((2, 44100), (song.Channels, song.SampleRate));
        // Between the samples too, as a decoder rebuilds the wave, the peak stays under -1 dBTP.
        Assert.InRange(Velquin.Content.Synth.TruePeak.Dbtp(song.Samples, 2), -6, -1);
        Assert.InRange(Rms(s, 0, s.Length), 0.1, 0.3);
        Assert.InRange(s.Average(v => (double)v) / 32768.0, -0.001, 0.001); // no DC
        // The song ends in silence, so the final stop makes no click.
        Assert.Equal(0, s[^1]);
    }

    [Fact]
    public void Songs_share_one_loudness()
    {
        double[] lufs = Sampled.Select(n => Velquin.Content.Synth.Loudness.Integrated(Songs.Song(n).Samples, 2, 44100)).ToArray();

        foreach (double l in lufs) Assert.InRange(l, Velquin.Content.Synth.MasterBus.TargetLufs - 1, Velquin.Content.Synth.MasterBus.TargetLufs + 1);
    }

    [Theory]
    [MemberData(nameof(SampleRows))]
    public void Landings_fall_on_note_onsets(int number)
    {
        var song = Songs.Song(number);
        short[] s = song.MonoSum();
        int window = 441; // 10 ms
        var events = song.Plan.Events.Where(e => e >= window).ToArray();

        // The change from sample to sample stands for the bright part of the sound, where onsets show.
        int rising = events.Count(e => Flux(s, e, e + window) > 1.2 * Flux(s, e - window, e));

        Assert.True(rising >= 0.9 * events.Length, $"{rising} of {events.Length} landings start a note");
    }

    [Theory]
    [MemberData(nameof(SampleRows))]
    public void Few_bars_are_near_copies_of_another(int number)
    {
        var song = Songs.Song(number);
        short[] mono = song.MonoSum();
        int bar = song.Plan.SamplesPerBar;
        // Each bar's waveform at a quarter of the rate, mean removed and scaled to unit length.
        float[][] bars = Enumerable.Range(0, song.Plan.Bars).Select(b =>
        {
            var v = new double[bar / 4];
            for (int i = 0; i < v.Length; i++) for (int j = 0; j < 4; j++) v[i] += mono[b * bar + 4 * i + j];
            double mean = v.Average(), norm = Math.Sqrt(v.Sum(x => (x - mean) * (x - mean)));
            return v.Select(x => (float)((x - mean) / norm)).ToArray();
        }).ToArray();

        var copied = new bool[bars.Length];
        for (int a = 0; a < bars.Length; a++)
            for (int b = a + 1; b < bars.Length; b++)
            {
                double dot = 0;
                for (int i = 0; i < bars[a].Length; i++) dot += bars[a][i] * bars[b][i];
                if (dot >= 0.95) copied[a] = copied[b] = true;
            }

        // Motifs, bass figures, fills and layers change through the song; at most a quarter of its
        // bars sound like another bar of it.
        Assert.True(copied.Count(c => c) <= 0.25 * bars.Length, $"{copied.Count(c => c)} of {bars.Length} bars have a near-copy");
    }

    [Fact]
    public void The_drop_is_louder_than_the_intro()
    {
        var song = Songs.Song(1);
        int intro = song.Plan.Sections[0].Bars * song.Plan.SamplesPerBar;

        short[] s = song.MonoSum();

        Assert.True(Rms(s, song.DropStartSample, song.DropStartSample + intro) > 1.5 * Rms(s, 0, intro));
    }

    [Theory]
    [MemberData(nameof(SampleRows))]
    public void A_song_rises_from_silence_and_falls_to_it_at_the_loop_point(int number)
    {
        var song = Songs.Song(number);
        short[] s = song.Samples;
        int loop = 2 * song.Plan.LoopSample;

        // The first five samples of each channel, and everything from the loop point on, are
        // silence, so neither the start nor endless mode's wrap back to the start clicks.
        Assert.All(s[..10], v => Assert.InRange(v, -327, 327));
        Assert.All(s[(loop - 2)..], v => Assert.Equal(0, v));
        // Right after the start the song is already playing: the fades are milliseconds long.
        Assert.True(Rms(s, 2 * 44100 / 50, 2 * 44100 / 10) > 0.01);
    }

    [Theory]
    [MemberData(nameof(SampleRows))]
    public void A_song_is_stereo_with_its_low_end_in_the_middle(int number)
    {
        var song = Songs.Song(number);
        short[] s = song.Samples;
        double mid = 0, side = 0, lowSide = 0, lowMid = 0;
        var lm = new double[4];
        var ls = new double[4];
        const double k = 0.02; // four one-pole low passes near 140 Hz
        for (int i = 0; i < song.Frames; i++)
        {
            double l = s[2 * i] / 32768.0, r = s[2 * i + 1] / 32768.0;
            double m = 0.5 * (l + r), d = 0.5 * (l - r);
            mid += m * m;
            side += d * d;
            for (int stage = 0; stage < 4; stage++)
            {
                lm[stage] += ((stage == 0 ? m : lm[stage - 1]) - lm[stage]) * k;
                ls[stage] += ((stage == 0 ? d : ls[stage - 1]) - ls[stage]) * k;
            }
            lowMid += lm[3] * lm[3];
            lowSide += ls[3] * ls[3];
        }

        // Wide as a produced track, yet its mono sum keeps nearly all of it; kick and bass in the middle.
        Assert.InRange(10 * Math.Log10(mid / side), 6, 20);
        Assert.True(10 * Math.Log10(lowMid / lowSide) >= 20, $"low side only {10 * Math.Log10(lowMid / lowSide):0.0} dB under mid");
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
