using Velquin.ContentTools.Previews;
using Velquin.ContentTools.Tests.Synth;

namespace Velquin.ContentTools.Tests.Previews;

public sealed class PreviewAudioTests
{
    private const int Rate = 44100;

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(26)]
    public void A_preview_is_25_seconds_of_the_song_from_its_drop_faded_in_and_out(int row)
    {
        var song = Songs.Song(row);

        short[] preview = PreviewAudio.Cut(song.Samples, song.SampleRate, song.DropStartSample);

        Assert.Equal(25 * Rate, preview.Length);
        // Between the fades it is the song itself, from the drop on.
        Assert.True(preview.AsSpan(Rate, 20 * Rate).SequenceEqual(song.Samples.AsSpan(song.DropStartSample + Rate, 20 * Rate)));
        Assert.Equal((0, 0), (preview[0], preview[^1]));
        double[] rms = Enumerable.Range(0, 5).Select(w => Rms(preview.AsSpan(w * Rate / 10, Rate / 10))).ToArray();
        Assert.True(rms[0] < rms[2] && rms[2] < rms[4], string.Join(", ", rms));
        double[] tail = Enumerable.Range(0, 5).Select(w => Rms(preview.AsSpan(preview.Length - (5 - w) * Rate / 5, Rate / 5))).ToArray();
        Assert.True(tail[0] > tail[2] && tail[2] > tail[4], string.Join(", ", tail));
    }

    [Fact]
    public void The_fades_are_linear_ramps_from_and_to_silence()
    {
        short[] steady = Enumerable.Repeat((short)20000, 40 * Rate).ToArray();

        short[] preview = PreviewAudio.Cut(steady, Rate, 3 * Rate);

        int fadeIn = Rate / 2, fadeOut = Rate;
        Assert.Equal([0, 5000, 10000, 15000, 20000], new[] { 0, fadeIn / 4, fadeIn / 2, 3 * fadeIn / 4, fadeIn }.Select(i => (int)preview[i]));
        Assert.Equal([20000, 15000, 10000, 5000, 0], new[] { fadeOut, 3 * fadeOut / 4, fadeOut / 2, fadeOut / 4, 0 }.Select(i => (int)preview[^(i + 1)]));
        Assert.All(preview.AsSpan(fadeIn, preview.Length - fadeIn - fadeOut).ToArray(), s => Assert.Equal(20000, s));
    }

    [Fact]
    public void A_song_with_less_than_25_seconds_left_after_the_start_gives_what_is_left_still_faded_out()
    {
        short[] steady = Enumerable.Repeat((short)-12000, 30 * Rate).ToArray();

        short[] preview = PreviewAudio.Cut(steady, Rate, 18 * Rate);

        Assert.Equal(12 * Rate, preview.Length);
        Assert.Equal((0, 0, -12000), (preview[0], preview[^1], preview[6 * Rate]));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1000)]
    public void A_start_outside_the_song_is_refused(int start)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => PreviewAudio.Cut(new short[1000], Rate, start));
    }

    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (short v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }
}
