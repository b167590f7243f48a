namespace Velquin.Engine.Raylib.Tests.Audio;

public class AudioSmoothedPositionTests
{
    /// <summary>
    /// A device that takes one block of <paramref name="period"/> seconds at a time, read once a
    /// frame: the report is a staircase whose time average lies half a block behind its corners.
    /// </summary>
    private static double Staircase(double t, double pitch, double period, double phase) =>
        pitch * period * Math.Floor((t - phase) / period + 1);

    [Theory]
    [InlineData(1.0, 0.01873, 1.0 / 60, 0.003)]
    [InlineData(1.3, 0.01873, 1.0 / 60, 0.011)]
    [InlineData(1.0, 0.01, 1.0 / 144, 0.0)]
    [InlineData(0.9, 0.0232, 1.0 / 30, 0.02)]
    public void Follows_a_staircase_of_reports_smoothly_never_back_and_ever_closer(double pitch, double period, double frame, double phase)
    {
        var s = new SmoothedPosition();
        s.Snap(pitch * (period / 2 - phase), 0);
        double last = double.NegativeInfinity, worst = 0, late = 0;
        for (int i = 1; i * frame < 40; i++)
        {
            double t = i * frame;
            s.Report(Staircase(t, pitch, period, phase), t, pitch);
            double p = s.At(t, pitch);
            Assert.True(p >= last, $"ran back at {t:0.000} s");
            last = p;
            // Past its settling time the clock sits on the middle of the staircase.
            double off = Math.Abs(p - pitch * (t - phase + period / 2));
            if (t > 3) worst = Math.Max(worst, off);
            if (t > 20) late = Math.Max(late, off);
        }
        Assert.InRange(worst, 0, 0.002);
        // Long after the start the ripple of the staircase has averaged out to a fraction of a millisecond.
        Assert.InRange(late, 0, 0.0002);
    }

    [Theory]
    [InlineData(0.012)]
    [InlineData(-0.012)]
    public void A_real_move_of_the_stream_is_followed_within_a_second_or_two_and_never_back(double shift)
    {
        // Long into a play the stream really moves (it ran short, or came back ahead).
        const double pitch = 1, period = 0.01873, frame = 1.0 / 60;
        var s = new SmoothedPosition();
        s.Snap(period / 2, 0);
        double last = double.NegativeInfinity, off = double.NaN;
        for (int i = 1; i * frame < 34; i++)
        {
            double t = i * frame;
            double moved = t > 30 ? shift : 0;
            s.Report(Staircase(t, pitch, period, 0) + moved, t, pitch);
            double p = s.At(t, pitch);
            Assert.True(p >= last, $"ran back at {t:0.000} s");
            last = p;
            off = p - (t + period / 2 + moved);
        }
        Assert.InRange(Math.Abs(off), 0, 0.002);
    }

    [Fact]
    public void A_report_far_ahead_snaps_and_one_far_behind_holds_until_the_stream_catches_up()
    {
        var s = new SmoothedPosition();
        s.Snap(1.0, 0);
        s.Report(1.3, 0.1, 1);
        Assert.Equal(1.3, s.At(0.1, 1), 9);

        // The stream stalled: the reports lag by 0.2 s. The clock stands where it was last read
        // (at the last report), never going back.
        double held = s.At(0.1, 1);
        s.Report(1.2, 0.2, 1);
        Assert.Equal(held, s.At(0.2, 1), 9);
        for (int i = 1; i <= 10; i++) s.Report(1.2 + i * 0.05 * 2, 0.2 + i * 0.05, 1);
        // Reports running on catch the clock up; from then on it follows them again.
        double t = 0.7, p = s.At(t, 1);
        Assert.True(p >= held);
        Assert.InRange(p - (1.2 + 10 * 0.1), -SmoothedPosition.SnapSeconds, SmoothedPosition.SnapSeconds);
    }

    [Fact]
    public void Rebase_keeps_the_position_when_the_pitch_changes()
    {
        var s = new SmoothedPosition();
        s.Snap(2.0, 10);
        s.Rebase(11, 1.0);
        Assert.Equal(3.0, s.At(11, 1.5), 9);
        Assert.Equal(4.5, s.At(12, 1.5), 9);
    }
}
