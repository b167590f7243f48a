using Velquin.Content.Previews;
using Velquin.ContentTools.Tests.Synth;

namespace Velquin.ContentTools.Tests.Previews;

public sealed class PreviewAudioTests
{
    private const int Rate = 44100;

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(26)]
    public void A_preview_is_the_bars_before_the_drop_then_the_drop_in_whole_bars_up_to_25_seconds(int row)
    {
        var song = Songs.Song(row);
        int bar = song.Plan.SamplesPerBar, drop = song.DropStartSample;

        short[] preview = PreviewAudio.Cut(song.Samples, song.SampleRate, drop, bar);

        int leadIn = PreviewAudio.LeadIn(drop, bar, Rate);
        Assert.Equal(bar <= 2 * Rate ? 2 * bar : bar, leadIn);
        Assert.Equal(0, preview.Length % bar);
        Assert.InRange(preview.Length, 25 * Rate - bar + 1, 25 * Rate);
        // From the drop's first downbeat to the fade-out it is the song itself, at full level.
        int fadeOut = Rate;
        Assert.True(preview.AsSpan(leadIn, preview.Length - leadIn - fadeOut).SequenceEqual(song.Samples.AsSpan(drop, preview.Length - leadIn - fadeOut)));
        Assert.Equal((0, 0), (preview[0], preview[^1]));
        // The fades are the song times a straight ramp: in over the first half second, out over the last second.
        int start = drop - leadIn, fadeIn = Rate / 2;
        for (int i = 0; i < fadeIn; i += 97)
            Assert.Equal(Math.Round((double)song.Samples[start + i] * i / fadeIn), preview[i]);
        for (int i = 0; i < fadeOut; i += 97)
            Assert.Equal(Math.Round((double)song.Samples[start + preview.Length - 1 - i] * i / fadeOut), preview[^(i + 1)]);
    }

    [Fact]
    public void The_fades_are_linear_ramps_from_and_to_silence()
    {
        short[] steady = Enumerable.Repeat((short)20000, 40 * Rate).ToArray();

        // Bars of a second: two bars before the drop at 3 s, then 23 more.
        short[] preview = PreviewAudio.Cut(steady, Rate, 3 * Rate, Rate);

        Assert.Equal(25 * Rate, preview.Length);
        int fadeIn = Rate / 2, fadeOut = Rate;
        Assert.Equal([0, 5000, 10000, 15000, 20000], new[] { 0, fadeIn / 4, fadeIn / 2, 3 * fadeIn / 4, fadeIn }.Select(i => (int)preview[i]));
        Assert.Equal([20000, 15000, 10000, 5000, 0], new[] { fadeOut, 3 * fadeOut / 4, fadeOut / 2, fadeOut / 4, 0 }.Select(i => (int)preview[^(i + 1)]));
        Assert.All(preview.AsSpan(fadeIn, preview.Length - fadeIn - fadeOut).ToArray(), s => Assert.Equal(20000, s));
    }

    [Theory]
    [InlineData(3 * Rate, Rate, 2 * Rate)] // bars of 1 s: two
    [InlineData(3 * Rate, 3 * Rate / 2, 3 * Rate)] // bars of 1.5 s: two
    [InlineData(7 * Rate, 5 * Rate / 2, 5 * Rate / 2)] // bars of 2.5 s: one
    [InlineData(3 * Rate / 2, Rate, Rate)] // only one bar before the drop
    [InlineData(Rate / 2, Rate, 0)] // none
    public void The_bars_before_the_drop_are_one_or_two_as_the_song_has_them(int drop, int bar, int leadIn)
    {
        short[] steady = Enumerable.Repeat((short)1000, 40 * Rate).ToArray();

        short[] preview = PreviewAudio.Cut(steady, Rate, drop, bar);

        Assert.Equal(leadIn, PreviewAudio.LeadIn(drop, bar, Rate));
        Assert.Equal(0, preview.Length % bar);
        // The fade-in never reaches into the drop.
        if (leadIn > 0) Assert.Equal(1000, preview[leadIn]);
    }

    [Fact]
    public void A_song_with_less_than_25_seconds_left_after_the_start_gives_what_is_left_still_faded_out()
    {
        short[] steady = Enumerable.Repeat((short)-12000, 30 * Rate).ToArray();

        short[] preview = PreviewAudio.Cut(steady, Rate, 18 * Rate, Rate);

        Assert.Equal(14 * Rate, preview.Length); // two bars before the drop, and the drop's 12 s

        Assert.Equal((0, 0, -12000), (preview[0], preview[^1], preview[6 * Rate]));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1000)]
    public void A_start_outside_the_song_is_refused(int start)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => PreviewAudio.Cut(new short[1000], Rate, start, 100));
    }

    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (short v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }
}
