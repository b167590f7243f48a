using Velquin.Content.Synth;

namespace Velquin.ContentTools.Tests.Synth;

/// <summary>The meters and the limiter of the master bus, on signals whose answers are known.</summary>
public class PeakAndLoudnessTests
{
    private const int Rate = 44100;

    // A sine at a quarter of the rate, 45° off the samples: every sample is at 0.707 of the
    // wave's height, so only a meter that looks between the samples sees the peak.
    private static short[] QuarterRateSine(double height, int length = Rate) =>
        Enumerable.Range(0, length).Select(i => (short)Math.Round(height * 32767 * Math.Sin(Math.PI / 2 * i + Math.PI / 4))).ToArray();

    [Fact]
    public void The_true_peak_is_found_between_the_samples()
    {
        short[] x = QuarterRateSine(0.9);

        Assert.InRange(x.Max(v => Math.Abs((int)v)) / 32768.0, 0.63, 0.64);
        // Within 0.2 dB of the wave's height.
        Assert.InRange(TruePeak.Of(x), 0.9 * 0.977, 0.9 * 1.023);
    }

    [Theory]
    [InlineData(0.99, -3.0)]
    [InlineData(0.6, -6.0)]
    public void The_limiter_keeps_the_true_peak_under_its_ceiling_and_leaves_quieter_parts_alone(double height, double ceiling)
    {
        // A loud burst between two quiet stretches.
        short[] quiet = QuarterRateSine(0.05, Rate / 2);
        short[] x = [.. quiet, .. QuarterRateSine(height, Rate / 4), .. quiet];

        short[] y = MasterBus.LimitTruePeak(x, ceiling);

        Assert.True(TruePeak.Dbtp(y) <= ceiling + 0.05, $"{TruePeak.Dbtp(y):0.00} dBTP");
        // A quarter of a second after the burst, the quiet part is as it was.
        int late = Rate / 2 + Rate / 4 + Rate / 4;
        Assert.Equal(x.AsSpan(late, 1000).ToArray().Select(v => (int)v), y.AsSpan(late, 1000).ToArray().Select(v => (int)v), (a, b) => Math.Abs(a - b) <= 1);
    }

    [Theory]
    [InlineData(1000, 1.0, -3.01)] // a full-scale 1 kHz sine reads -3.01 LUFS on every meter
    [InlineData(1000, 0.1, -23.01)]
    // The weighting against 1 kHz, from its two analogue stages: a 4 dB shelf near 1.7 kHz
    // (+0.7 dB at 1 kHz) and a high pass at 38 Hz, Q 0.5 (-1.2 dB at 100 Hz, -13.3 dB at 20 Hz).
    [InlineData(100, 0.1, -23.01 - 1.85)]
    [InlineData(10000, 0.1, -23.01 + 3.3)]
    [InlineData(20, 0.1, -23.01 - 14.0)]
    public void A_steady_tone_reads_as_a_loudness_meter_reads_it(double hz, double amplitude, double expected)
    {
        var x = Enumerable.Range(0, 5 * Rate).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / Rate))).ToArray();

        Assert.InRange(Loudness.Integrated(x, Rate), expected - 0.3, expected + 0.3);
    }

    [Fact]
    public void Silence_around_a_tone_does_not_make_it_quieter()
    {
        var tone = Enumerable.Range(0, 4 * Rate).Select(i => (float)(0.1 * Math.Sin(2 * Math.PI * 1000 * i / Rate))).ToArray();
        float[] padded = [.. new float[6 * Rate], .. tone, .. new float[6 * Rate]];

        // Only the blocks that straddle the tone's ends count a little silence; without the
        // gates, 12 s of silence would take 6 dB off.
        Assert.InRange(Loudness.Integrated(padded, Rate) - Loudness.Integrated(tone, Rate), -0.5, 0.0);
    }
}
