/*
 * Checks easing curves, which map progress from 0 to 1 onto an eased value. Every curve must meet
 * both ends, chosen points must match the formulas, and a few curves must also rise without
 * falling back. The last check leaves out curves that overshoot or bounce, since they break that
 * rule by design.
 */
using Velquin.Engine;

namespace Velquin.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Reads the cases from the enum, so a newly added ease is tested at both ends without a change
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        // Compared to six decimals, because curves built on sines, roots or powers may miss the
        // exact end by a rounding error.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 6);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 6);
    }

    // Values worked out by hand from the classic formulas (Penner's, in their usual t in 0..1 form).
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3)]
    [InlineData(Ease.InQuad, 0.5f, 0.25)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875)]
    [InlineData(Ease.InCubic, 0.5f, 0.125)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125)]
    [InlineData(Ease.InOutQuart, 0.5f, 0.5)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746)] // 1 - sqrt(0.75)
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254)] // sqrt(0.75)
    [InlineData(Ease.OutCirc, 0.2f, 0.6)] // sqrt(1 - 0.64)
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873)] // (1 - sqrt(0.75)) / 2
    [InlineData(Ease.InOutCirc, 0.5f, 0.5)]
    [InlineData(Ease.InOutCirc, 0.75f, 0.9330127)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975)] // 1 + 2.70158 (-0.125) + 1.70158 (0.25)
    [InlineData(Ease.InBack, 0.5f, -0.0876975)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625)] // 7.5625 (0.5 - 1.5 / 2.75)^2 + 0.75
    [InlineData(Ease.InBounce, 0.5f, 0.234375)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625)] // 2^-5 sin(4.25 * 2pi/3) + 1
    public void Curves_match_their_formulas(Ease ease, float t, double expected)
    {
        // For example, OutQuad at 0.25 is 1 - 0.75^2 = 0.4375. An In curve mirrors its Out curve
        // as 1 - Out(1 - t), so InBounce at 0.5 is 1 - 0.765625 = 0.234375 and InBack is 1 -
        // 1.0876975 = -0.0876975.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Theory]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.OutCirc)]
    public void Curves_without_overshoot_rise_steadily(Ease ease)
    {
        float prev = 0f;
        for (int i = 1; i <= 100; i++)
        {
            float v = Easing.Evaluate(ease, i / 100f);
            // The lower bound is the previous value, so a flat step passes but any fall fails; the
            // upper bound of 1 catches overshoot in the same check.
            Assert.InRange(v, prev, 1f);
            prev = v;
        }
    }
}
