/*
 * Drives the scripted touch source with timed and live actions and checks what each fixed step
 * then reports. Parse turns a compact script into timed actions, GetTouches is called with rising
 * step times, and Describe shortens the resulting touches for comparison. Live actions carry no
 * time and wait for the next sample. The last test measures allocations after a warm-up.
 */
using System.Globalization;
using System.Numerics;
using Velquin.Engine;

namespace Velquin.Engine.Tests.Input;

public class ScriptedTouchSourceTests
{
    /// <summary>
    /// Seconds between samples; the times in the scripts are chosen to fall before, on or between
    /// its multiples.
    /// </summary>
    private const double Step = 0.01;

    /// <summary>
    /// Script actions: P{finger}@{time}:{x},{y} press, M… move, R{finger}@{time} release,
    /// C… cancel, in any order.
    /// </summary>
    private static ScriptedTouchSource Parse(string script)
    {
        var src = new ScriptedTouchSource();
        foreach (var item in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int at = item.IndexOf('@');
            int finger = int.Parse(item[1..at], CultureInfo.InvariantCulture);
            var rest = item[(at + 1)..].Split(':');
            double time = double.Parse(rest[0], CultureInfo.InvariantCulture);
            // Releases and cancels have no position part, and their calls below do not use this
            // value.
            var pos = Vector2.Zero;
            if (rest.Length > 1)
            {
                var xy = rest[1].Split(',');
                pos = new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
            }
            // A switch expression has to yield a value, so the result of the chosen call is
            // discarded; the action has already been added to src.
            _ = item[0] switch
            {
                'P' => src.Press(finger, time, pos),
                'M' => src.MoveTo(finger, time, pos),
                'R' => src.Release(finger, time),
                'C' => src.Cancel(finger, time),
                _ => throw new FormatException(item),
            };
        }
        return src;
    }

    /// <summary>
    /// The first letter is enough to tell the phases apart: B, M, S, E and C. A step without
    /// touches gives an empty string.
    /// </summary>
    private static string Describe(List<Touch> touches) =>
        string.Join(" ", touches.Select(t => $"{t.fingerId}{t.phase.ToString()[0]}"));

    /// <summary>Steps every 0.01 s from 0.01; each step written as its touches, e.g. "0B 1S", steps split by '|'.</summary>
    [Theory]
    [InlineData("press, hold, move, hold, release", "P0@0.005:10,10 M0@0.025:15,10 R0@0.045", "0B|0S|0M|0S|0E|")]
    [InlineData("the same, written out of order", "R0@0.045 M0@0.025:15,10 P0@0.005:10,10", "0B|0S|0M|0S|0E|")]
    [InlineData("a tap between two steps", "P0@0.011:5,5 R0@0.013", "|0B|0E|")]
    [InlineData("two taps between two steps", "P0@0.011:1,1 R0@0.012 P0@0.013:2,2 R0@0.014", "|0B|0E|0B|0E|")]
    [InlineData("an action exactly at a step time", "P0@0.01:1,1 R0@0.02", "0B|0E|")]
    [InlineData("cancelled by the system", "P0@0:1,1 M0@0.015:2,2 C0@0.02", "0B|0C|")]
    [InlineData("lifted and pressed again between steps", "P0@0.005:1,1 R0@0.012 P0@0.015:2,2", "0B|0E|0B|0S")]
    [InlineData("moved away and back between steps", "P0@0:1,1 M0@0.015:2,2 M0@0.016:1,1", "0B|0S")]
    [InlineData("two fingers", "P0@0.005:1,1 P1@0.015:100,1 M0@0.025:2,1 R1@0.035 R0@0.045", "0B|0S 1B|0M 1S|0S 1E|0E|")]
    [InlineData("actions of a finger that is not down", "R3@0.005 M3@0.006:1,1 C3@0.007", "|")]
    public void Each_step_sees_what_a_finger_would_produce(string why, string script, string expected)
    {
        var src = Parse(script);
        var touches = new List<Touch>();
        var seen = new List<string>();
        // The expected text also sets how many steps run. "0B|0E|" splits into three parts, so a
        // third step runs and must be empty, which shows that nothing follows the end.
        int steps = expected.Split('|').Length;
        for (int k = 1; k <= steps; k++)
        {
            touches.Clear();
            // An action is due when its time is at or before k * Step. With two taps at 0.011 to
            // 0.014, all four actions are due at step 2, yet the phases come out one per step: B,
            // E, B, E in steps 2 to 5.
            src.GetTouches(k * Step, touches);
            seen.Add(Describe(touches));
        }
        // The comparison is done by hand so that a failure names the case through why.
        Assert.True(expected == string.Join("|", seen), $"{why}: expected {expected}, got {string.Join("|", seen)}");
    }

    [Fact]
    public void Positions_and_movements_are_those_at_each_step()
    {
        // The press and first move both fall before step 2, so the touch begins at (3,3) with no
        // delta. Step 3 moves it by (1,2) to (4,5), and step 4 ends it there. Steps 1 and 5 add
        // nothing to got.
        var src = Parse("P0@0.011:1,1 M0@0.015:3,3 M0@0.025:4,5 R0@0.035");
        var touches = new List<Touch>();
        var got = new List<Touch>();
        for (int k = 1; k <= 5; k++)
        {
            touches.Clear();
            src.GetTouches(k * Step, touches);
            got.AddRange(touches);
        }

        Assert.Equal(
            new[]
            {
                new Touch(0, TouchPhase.Began, new Vector2(3, 3), Vector2.Zero),
                new Touch(0, TouchPhase.Moved, new Vector2(4, 5), new Vector2(1, 2)),
                new Touch(0, TouchPhase.Ended, new Vector2(4, 5), Vector2.Zero),
            },
            got);
    }

    [Fact]
    public void Live_actions_take_effect_at_the_next_step_and_a_live_tap_is_kept()
    {
        var src = new ScriptedTouchSource();
        var touches = new List<Touch>();
        string Next(double t)
        {
            touches.Clear();
            src.GetTouches(t, touches);
            return Describe(touches);
        }

        Assert.Equal("", Next(0.01));
        src.Press(new Vector2(10, 10));
        // A live press is only queued: it counts as pending, and the finger is not down until a
        // step samples it.
        Assert.True(src.pendingCount == 1 && !src.IsDown(0));
        Assert.Equal("0B", Next(0.02));
        Assert.True(src.IsDown(0));
        src.Move(new Vector2(20, 10));
        Assert.Equal("0M", Next(0.03));
        Assert.Equal(new Vector2(10, 0), touches[0].deltaPosition);
        src.Release();
        Assert.Equal("0E", Next(0.04));
        Assert.False(src.IsDown(0));

        src.Press(new Vector2(5, 5), fingerId: 2);
        // Press and release are both queued before the next sample, so the begin comes at 0.05 and
        // the end is held over to 0.06.
        src.Release(2);
        Assert.Equal("2B", Next(0.05));
        Assert.Equal("2E", Next(0.06));
        Assert.Equal("", Next(0.07));
        Assert.Equal(0, src.pendingCount);
    }

    [Fact]
    public void Sampling_allocates_nothing_once_warm()
    {
        var src = new ScriptedTouchSource();
        var touches = new List<Touch>(8);
        // Warm-up: 200 rounds let buffers grow to the size they need before anything is measured.
        for (int i = 0; i < 200; i++)
        {
            src.Press(new Vector2(i, 0));
            src.Move(new Vector2(i, 1));
            touches.Clear();
            src.GetTouches(i * Step, touches);
            src.Release();
            touches.Clear();
            src.GetTouches(i * Step + Step / 2, touches);
        }

        // Declared outside the lambda so that a repeated run continues with later times. It starts
        // at 200 because the warm-up's last sample was at 1.995 s and the first one here is at
        // 2.00 s.
        int n = 200;
        Assert.Equal(0, Allocations.LeastOf(3, () =>
        {
            for (int end = n + 60; n < end; n++)
            {
                // Cycles through fingers 0, 1 and 2, where the warm-up used the default finger.
                src.Press(new Vector2(n, 0), fingerId: n % 3);
                src.Move(new Vector2(n, 1), fingerId: n % 3);
                touches.Clear();
                src.GetTouches(n * Step, touches);
                src.Release(n % 3);
                touches.Clear();
                src.GetTouches(n * Step + Step / 2, touches);
            }
        }));
    }
}
