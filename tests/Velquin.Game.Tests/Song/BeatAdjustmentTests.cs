using Velquin.Game.Song;

namespace Velquin.Game.Tests.Song;

/// <summary>The fix of an own song's beat: nudges, halving and doubling, re-tracking from taps, and refusals that change nothing.</summary>
public sealed class BeatAdjustmentTests
{
    private const int Rate = 44100;

    /// <summary>The start, then a landing every <paramref name="period"/> seconds from <paramref name="first"/> on, as the import lays them.</summary>
    private static BeatAdjustment Song(double period = 0.5, double first = 1.0, double seconds = 30, int rate = Rate)
    {
        var landings = new List<int> { 0 };
        for (double t = first; t < seconds - 1.0; t += period) landings.Add((int)Math.Round(t * rate));
        return new BeatAdjustment([.. landings], rate, (int)(seconds * rate));
    }

    [Theory]
    [InlineData(Rate, new[] { 1 }, 1)]
    [InlineData(Rate, new[] { 1, 1 }, 2)]
    [InlineData(Rate, new[] { 10, -1, -1, 10 }, 18)]
    [InlineData(Rate, new[] { -10, -10, -1 }, -21)]
    [InlineData(48000, new[] { 1, 10, 10 }, 21)]
    [InlineData(22050, new[] { -1, -1, -1 }, -3)]
    public void Nudges_move_every_landing_by_exactly_the_whole_offset(int rate, int[] nudges, int totalMs)
    {
        var a = Song(rate: rate);
        int[] before = a.Landings;
        foreach (int ms in nudges) Assert.Null(a.Nudge(ms));

        Assert.Equal(totalMs, a.OffsetMs);
        // The whole offset rounded once to samples: +1 ms twice at 44.1 kHz is 88 samples, not 2 × 44.
        int shift = (int)Math.Round(totalMs * rate / 1000.0, MidpointRounding.AwayFromZero);
        Assert.Equal(0, a.Landings[0]);
        Assert.Equal(before.Skip(1).Select(l => l + shift), a.Landings.Skip(1));
        Assert.True(a.Changed);

        // Back to 0 gives the very landings there were.
        Assert.Null(a.Nudge(-totalMs));
        Assert.Equal(before, a.Landings);
        Assert.False(a.Changed);
    }

    [Fact]
    public void Landings_pushed_too_near_the_start_or_past_the_end_are_left_out_and_come_back()
    {
        var a = Song(first: 0.25, seconds: 10);
        int n = a.Landings.Length;
        Assert.Null(a.Nudge(-10));
        Assert.Null(a.Nudge(-10));
        Assert.Null(a.Nudge(-10));
        // The first landing, now at 0.22 s, stays; 60 ms more takes it within 0.2 s of the start.
        Assert.Equal(n, a.Landings.Length);
        for (int i = 0; i < 6; i++) Assert.Null(a.Nudge(-10));
        Assert.Equal(n - 1, a.Landings.Length);
        Assert.All(a.Landings.Skip(1), l => Assert.True(l >= 0.2 * Rate));
        for (int i = 0; i < 9; i++) Assert.Null(a.Nudge(10));
        Assert.Equal(a.Original, a.Landings);
    }

    [Fact]
    public void Halving_keeps_every_other_landing_and_doubling_puts_one_halfway_and_each_undoes_the_other()
    {
        var a = Song(period: 0.5);
        int[] before = a.Landings;
        Assert.Null(a.Halve());
        Assert.Equal(-1, a.TempoSteps);
        Assert.Equal(before.Where((_, i) => i == 0 || i % 2 == 1), a.Landings);
        Assert.Equal(60, a.Bpm, 1);
        Assert.Null(a.Double());
        Assert.Equal(before, a.Landings);

        Assert.Null(a.Double());
        Assert.Equal(240, a.Bpm, 1);
        for (int i = 1; i + 2 < a.Landings.Length; i += 2)
        {
            Assert.Equal(before[(i + 1) / 2], a.Landings[i]);
            Assert.Equal(before[(i + 1) / 2] + (before[(i + 1) / 2 + 1] - before[(i + 1) / 2]) / 2, a.Landings[i + 1]);
        }
        // Halving and the offset go together: the offset moves the halved landings too.
        Assert.Null(a.Halve());
        Assert.Null(a.Halve());
        Assert.Null(a.Nudge(10));
        Assert.Equal(before.Where((_, i) => i % 2 == 1).Select(l => l + 441), a.Landings.Skip(1));
    }

    [Fact]
    public void Doubling_past_the_closest_gap_and_halving_to_too_few_landings_are_refused_and_change_nothing()
    {
        var fast = Song(period: 0.3);
        int[] before = fast.Landings;
        string? refusal = fast.Double();
        Assert.Equal("Doubled, landings would come 0.15 s apart; 0.2 s is the closest", refusal);
        Assert.Equal(before, fast.Landings);
        Assert.Equal(0, fast.TempoSteps);

        var short8 = Song(period: 1.0, first: 1.0, seconds: 10);
        Assert.Equal(9, short8.Landings.Length);
        Assert.Equal("Halved, only 5 landings would be left; 8 are needed", short8.Halve());
        Assert.Equal(0, short8.TempoSteps);
    }

    [Fact]
    public void Eight_steady_taps_lay_the_beat_from_the_first_tap_on_at_the_tapped_tempo_and_phase()
    {
        var a = Song(period: 0.5, first: 1.0, seconds: 60);
        Assert.Null(a.Nudge(10));
        // The player taps a steadier 0.48 s beat from 20.13 s on, each tap up to 12 ms off it.
        double[] jitter = [0.012, -0.008, 0.004, -0.012, 0.006, 0.0, -0.005, 0.003];
        var taps = jitter.Select((j, k) => 20.13 + k * 0.48 + j).ToList();
        Assert.Null(a.Retrack(taps));

        Assert.True(a.Retracked);
        Assert.Equal(0, a.OffsetMs);
        Assert.Equal(125, a.Bpm, 0);
        // Before the taps: the landings as they were (with their offset), untouched.
        var before = a.Landings.Where(l => l > 0 && l < 19.9 * Rate).ToArray();
        Assert.Equal(a.Original.Where(l => l > 0 && l < 19.9 * Rate).Select(l => l + 441), before);
        // From the first tap on: the tapped grid to the end, within 8 ms of the beat over the taps,
        // its period within 0.25 % of the beat's. A tapped tempo is no finer: eight taps a dozen
        // ms off put it 0.1 % off here, some 40 ms over the 80 beats to the end.
        var after = a.Landings.Where(l => l >= 19.9 * Rate).ToArray();
        Assert.True(after.Length > 70, $"{after.Length} landings after the taps");
        for (int k = 0; k < 8; k++)
            Assert.InRange(after[k] / (double)Rate - (20.13 + k * 0.48), -0.008, 0.008);
        double period = (after[^1] - after[0]) / (double)Rate / (after.Length - 1);
        Assert.InRange(period, 0.48 * 0.9975, 0.48 * 1.0025);
        // The last a beat before the end margin, as the import leaves it.
        Assert.InRange(after[^1], 60 * Rate - 0.2 * Rate - 2 * 0.48 * Rate, 60 * Rate - 0.2 * Rate - 0.48 * Rate);
        // Nudges count from the new landings.
        int[] laid = a.Landings;
        Assert.Null(a.Nudge(-1));
        Assert.Equal(laid.Skip(1).Select(l => l - 44), a.Landings.Skip(1));
    }

    public static TheoryData<string, double[], string> BadTaps => new()
    {
        { "too few", [10.0, 10.5, 11.0, 11.5, 12.0], "Only 5 taps: tap 8 beats in a row" },
        { "a beat missed", [10.0, 10.5, 11.0, 12.0, 12.5, 13.0, 13.5, 14.0], "The taps are uneven (1.00 s after 0.57 s on average): tap every beat, steadily" },
        { "a double tap", [10.0, 10.5, 11.0, 11.05, 11.5, 12.0, 12.5, 13.0], "The taps are uneven (0.05 s after 0.43 s on average): tap every beat, steadily" },
        { "too fast", [10.0, 10.2, 10.4, 10.6, 10.8, 11.0, 11.2, 11.4], "The taps came too fast (300 BPM); 240 is the most" },
        { "too slow", [1.0, 3.0, 5.0, 7.0, 9.0, 11.0, 13.0, 15.0], "The taps came too slowly (30 BPM); 40 is the least" },
        { "out of order", [10.0, 10.5, 11.0, 10.9, 12.0, 12.5, 13.0, 13.5], "The taps are not in order" },
        { "at the very end", [28.5, 29.0, 29.5, 30.0, 30.5, 31.0, 31.5, 32.0], "Only 2 landings fit from the taps to the end; 4 are needed" },
    };

    [Theory]
    [MemberData(nameof(BadTaps))]
    public void A_bad_or_short_tap_sequence_is_refused_in_one_line_and_changes_nothing(string why, double[] taps, string refusal)
    {
        var a = Song(seconds: 30);
        Assert.Null(a.Nudge(1));
        int[] before = a.Landings;
        Assert.Equal(refusal, a.Retrack(taps));
        Assert.Equal(before, a.Landings);
        Assert.Equal(1, a.OffsetMs);
        Assert.False(a.Retracked, why);
    }
}
