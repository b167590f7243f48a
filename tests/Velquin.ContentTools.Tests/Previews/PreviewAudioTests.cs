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
    public void A_preview_is_the_bars_before_the_drop_then_whole_phrases_of_the_drop_then_a_fade(int row)
    {
        var song = Songs.Song(row);
        int bar = song.Plan.SamplesPerBar, drop = song.DropStartSample;
        int dropSection = song.Plan.Sections.First(s => s.Kind == Velquin.Content.Synth.SectionKind.Drop).Bars;

        short[] left = song.Channel(0);
        short[] preview = PreviewAudio.Cut(left, song.SampleRate, drop, bar, dropSection);

        int leadIn = PreviewAudio.LeadIn(drop, bar, Rate);
        Assert.Equal(bar <= 2 * Rate ? 2 * bar : bar, leadIn);
        int bars = PreviewAudio.DropBars(drop, bar, Rate, dropSection, left.Length);
        Assert.True(bars > 0 && bars % PreviewAudio.PhraseBars == 0 && bars <= dropSection, $"{bars} bars of the drop");
        int fadeOut = Rate;
        int phraseEnd = leadIn + bars * bar;
        Assert.Equal(phraseEnd + fadeOut, preview.Length);
        Assert.True(preview.Length <= 25 * Rate);
        // One more phrase would not have fitted.
        Assert.True(leadIn + (bars + PreviewAudio.PhraseBars) * bar + fadeOut > 25 * Rate || bars + PreviewAudio.PhraseBars > dropSection);
        // From the drop's first downbeat to the phrase end it is the song itself, at full level.
        Assert.True(preview.AsSpan(leadIn, phraseEnd - leadIn).SequenceEqual(left.AsSpan(drop, phraseEnd - leadIn)));
        Assert.Equal((0, 0), (preview[0], preview[^1]));
        // The fades are the song times a straight ramp: in over the first half second, out over the second after the phrase.
        int start = drop - leadIn, fadeIn = Rate / 2;
        for (int i = 0; i < fadeIn; i += 97)
            Assert.Equal(Math.Round((double)left[start + i] * i / fadeIn), preview[i]);
        for (int i = 0; i < fadeOut; i += 97)
            Assert.Equal(Math.Round((double)left[start + preview.Length - 1 - i] * i / fadeOut), preview[^(i + 1)]);
    }

    [Fact]
    public void The_fades_are_linear_ramps_from_and_to_silence()
    {
        short[] steady = Enumerable.Repeat((short)20000, 40 * Rate).ToArray();

        // Bars of a second: two bars before the drop at 3 s, 20 (five phrases), then the fade.
        short[] preview = PreviewAudio.Cut(steady, Rate, 3 * Rate, Rate);

        Assert.Equal(23 * Rate, preview.Length);
        int fadeIn = Rate / 2, fadeOut = Rate;
        Assert.Equal([0, 5000, 10000, 15000, 20000], new[] { 0, fadeIn / 4, fadeIn / 2, 3 * fadeIn / 4, fadeIn }.Select(i => (int)preview[i]));
        Assert.Equal([20000, 15000, 10000, 5000, 0], new[] { fadeOut, 3 * fadeOut / 4, fadeOut / 2, fadeOut / 4, 0 }.Select(i => (int)preview[^(i + 1)]));
        Assert.All(preview.AsSpan(fadeIn, preview.Length - fadeIn - fadeOut).ToArray(), s => Assert.Equal(20000, s));
    }

    [Theory]
    [InlineData(3 * Rate, Rate, int.MaxValue, 2 * Rate, 20)] // bars of 1 s: two before, five phrases
    [InlineData(3 * Rate, 3 * Rate / 2, int.MaxValue, 3 * Rate, 12)] // bars of 1.5 s: two before, three phrases
    [InlineData(7 * Rate, 5 * Rate / 2, int.MaxValue, 5 * Rate / 2, 8)] // bars of 2.5 s: one before, two phrases
    [InlineData(3 * Rate / 2, Rate, int.MaxValue, Rate, 20)] // only one bar before the drop
    [InlineData(Rate / 2, Rate, int.MaxValue, 0, 24)] // none: room for six phrases
    [InlineData(3 * Rate, Rate, 8, 2 * Rate, 8)] // a drop of eight bars: the preview stops at its end
    [InlineData(3 * Rate, Rate, 10, 2 * Rate, 8)] // ten bars: at the last whole phrase
    [InlineData(3 * Rate, 7 * Rate, int.MaxValue, 0, 3)] // bars of 7 s: not a phrase fits, whole bars
    public void The_preview_stops_at_the_last_phrase_end_that_fits(int drop, int bar, int dropSection, int leadIn, int dropBars)
    {
        short[] steady = Enumerable.Repeat((short)1000, 60 * Rate).ToArray();

        short[] preview = PreviewAudio.Cut(steady, Rate, drop, bar, dropSection);

        Assert.Equal(leadIn, PreviewAudio.LeadIn(drop, bar, Rate));
        Assert.Equal(dropBars, PreviewAudio.DropBars(drop, bar, Rate, dropSection, steady.Length));
        Assert.Equal(leadIn + dropBars * bar + Rate, preview.Length);
        // Full level up to the phrase end; the fade-in never reaches into the drop.
        Assert.Equal(1000, preview[leadIn + dropBars * bar - 1]);
        if (leadIn > 0) Assert.Equal(1000, preview[leadIn]);
    }

    [Fact]
    public void A_song_that_ends_with_the_phrase_fades_over_its_last_second()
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
}
