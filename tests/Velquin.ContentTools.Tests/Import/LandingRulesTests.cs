using Velquin.Content.Import;

namespace Velquin.ContentTools.Tests.Import;

/// <summary>The rules that turn tracked beats into landings, with the values written out.</summary>
public sealed class LandingRulesTests
{
    // At 1000 samples a second and 120 BPM a beat is 500 samples: the first jump needs 375.
    private const int Rate = 1000;

    [Theory]
    [InlineData(150, false)]
    [InlineData(199, false)]
    [InlineData(200, true)] // 0.2 s: no two landings closer than that
    [InlineData(250, true)]
    public void No_two_landings_lie_closer_than_0_2_seconds(int gap, bool kept)
    {
        int[] events = SongImporter.Events([400, 400 + gap, 2000], bpm: 120, Rate, frames: 10_000);
        int[] expected = kept ? [0, 400, 400 + gap, 2000] : [0, 400, 2000];
        Assert.Equal(expected, events);
    }

    [Fact]
    public void A_song_of_7_landings_is_refused_and_one_of_8_is_taken()
    {
        var refused = Assert.Throws<ImportRefusedException>(() => SongImporter.RequireEnough(new int[7]));
        Assert.Contains("at least 8", refused.Message, StringComparison.Ordinal);
        SongImporter.RequireEnough(new int[8]);
    }
}
