/*
 * Follows touches from a source through the world's input to components in FixedUpdate. Recorder
 * writes down what each step sees, while Autoplay pushes live touches from inside the steps. Tests
 * set the source and add the components before running frames, then compare the recorded steps
 * with the expected phases. A final test covers the limits of the static screen size.
 */
using System.Numerics;
using Velquin.Engine;

namespace Velquin.Engine.Tests.Input;

public class TouchInputTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// One entry per fixed step, with an empty string when no finger is reported, so an index
        /// in the list is a step number.
        /// </summary>
        public readonly List<(double time, string touches)> steps = new();

        protected internal override void FixedUpdate()
        {
            var input = world!.Input;
            var parts = new List<string>();
            for (int i = 0; i < input.touchCount; i++)
            {
                var t = input.GetTouch(i);
                parts.Add($"{t.fingerId}{t.phase.ToString()[0]}");
            }
            steps.Add((Time.timeAsDouble, string.Join(" ", parts)));
        }
    }

    private sealed class Autoplay : Component
    {
        public ScriptedTouchSource source = null!;
        private int step;

        protected internal override void FixedUpdate()
        {
            // The counter is raised before the test, so the first step is 1 and the actions fall
            // in steps 2, 4 and 6.
            switch (++step)
            {
                case 2: source.Press(new Vector2(270, 100)); break;
                case 4: source.Move(new Vector2(300, 100)); break;
                case 6: source.Release(); break;
            }
        }
    }

    [Fact]
    public void Without_a_source_no_finger_is_ever_down()
    {
        var host = new HeadlessHost();
        var rec = host.World.CreateObject("r").AddComponent<Recorder>();
        host.RunFrames(3);

        Assert.All(rec.steps, s => Assert.Equal("", s.touches));
        Assert.Equal(0, host.World.Input.touchCount);
        // With a touchCount of 0, even index 0 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.World.Input.GetTouch(0));
    }

    [Fact]
    public void Every_step_samples_the_source_at_its_own_time()
    {
        // Frames of 1/60 s with steps of 1/120 s give two steps per frame, so three frames make
        // the six entries expected below.
        var host = new HeadlessHost(null, 1.0 / 60, 1f / 120);
        // The step times 2/120, 3/120 and 4/120 are about 0.0167, 0.025 and 0.0333 s, the first
        // ones at or after 0.01, 0.02 and 0.03.
        host.World.Input.Source = new ScriptedTouchSource()
            .Press(0, 0.01, new Vector2(10, 10))
            .MoveTo(0, 0.02, new Vector2(12, 10))
            .Release(0, 0.03);
        var rec = host.World.CreateObject("r").AddComponent<Recorder>();

        host.RunFrames(3);

        // Steps start at 0, 1/120, 2/120, ...: the press is due at the third, the move at the
        // fourth, the release at the fifth.
        Assert.Equal(new[] { "", "", "0B", "0M", "0E", "" }, rec.steps.Select(s => s.touches));
    }

    [Fact]
    public void Code_pushing_touches_live_is_heard_on_the_following_step()
    {
        var host = new HeadlessHost(null, 1.0 / 60, 1f / 120);
        var source = new ScriptedTouchSource();
        host.World.Input.Source = source;
        var go = host.World.CreateObject("player");
        go.AddComponent<Autoplay>().source = source;
        var rec = go.AddComponent<Recorder>();

        host.RunFrames(4);

        // Actions pushed in steps 2, 4 and 6 show up in steps 3, 5 and 7 as 0B, 0M and 0E. The
        // steps between report the finger resting.
        Assert.Equal(new[] { "", "", "0B", "0S", "0M", "0S", "0E", "" }, rec.steps.Select(s => s.touches));
    }

    [Fact]
    public void The_screen_has_a_phone_size_by_default_and_refuses_empty_sizes()
    {
        Assert.True(Screen.width > 0 && Screen.height > Screen.width);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.width = 0);
        // A valid width does not excuse a bad height; the pair is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(100, -1, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.dpi = 0);
        // Repeated after the refusals to show that they left a usable portrait size behind.
        Assert.True(Screen.width > 0 && Screen.height > Screen.width);
    }
}
