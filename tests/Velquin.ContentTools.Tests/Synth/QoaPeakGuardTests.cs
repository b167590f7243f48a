using Velquin.Content.Packaging;
using Velquin.Content.Synth;

namespace Velquin.ContentTools.Tests.Synth;

public class QoaPeakGuardTests
{
    /// <summary>A quiet low tone broken every 0.1 s by a loud burst of noise: QOA's predictor falls behind each burst.</summary>
    private static short[] Bursts()
    {
        var rng = new Random(7);
        var s = new short[44100 * 2];
        for (int i = 0; i < s.Length / 2; i++)
        {
            double x = 0.05 * Math.Sin(2 * Math.PI * 60 * i / 44100.0);
            if (i % 4410 < 40) x = (rng.NextDouble() < 0.5 ? -0.5 : 0.5) * (1 - i % 4410 / 40.0);
            s[2 * i] = s[2 * i + 1] = (short)Math.Round(x * 32767);
        }
        return s;
    }

    private static double WorstMiss(short[] given, short[] decoded)
    {
        double worst = 0;
        for (int i = 0; i < given.Length; i++) worst = Math.Max(worst, Math.Abs(given[i] - decoded[i]) / 32768.0);
        return worst;
    }

    [Fact]
    public void Blocks_the_decoded_audio_misses_widely_are_turned_down_until_it_follows_them()
    {
        var given = Bursts();
        var (plain, _, _) = QoaDecoder.Decode(QoaEncoder.Encode(given, 2, 44100));
        Assert.True(WorstMiss(given, plain) > 0.25, "the fixture must make QOA miss");

        var guarded = QoaPeakGuard.Apply(given, 2, 44100, -1.2);
        var (decoded, _, _) = QoaDecoder.Decode(QoaEncoder.Encode(guarded, 2, 44100));

        Assert.InRange(WorstMiss(guarded, decoded), 0, 0.25);
        // Only the bursts are touched: the quiet tone between them is as it was.
        for (int i = 2000; i < 4000; i++) Assert.Equal(given[2 * i], guarded[2 * i]);
    }
}
