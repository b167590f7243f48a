/*
 * Runs a headless host with chosen frame and step lengths and checks how fixed steps are spread
 * over frames. StepCounter notes the clock as FixedUpdate and Update see it; the tests then
 * compare the number, spacing and times of those notes with the host's elapsed time. The last test
 * covers running until a condition holds or time runs out.
 */
using Velquin.Engine;

namespace Velquin.Engine.Tests.Hosting;

public class FixedStepTests
{
    private sealed class StepCounter : Component
    {
        public readonly List<(long frame, float time, float dt)> steps = new();
        public readonly List<(float time, float dt)> frames = new();
        protected internal override void FixedUpdate() => steps.Add((Time.frameCount, Time.time, Time.deltaTime));
        protected internal override void Update() => frames.Add((Time.time, Time.deltaTime));
    }

    [Theory]
    [InlineData(1.0 / 60, 1f / 120, 2)]
    [InlineData(1.0 / 60, 1f / 60, 1)]
    [InlineData(1.0 / 144, 1f / 60, 0)]
    public void Steps_come_from_an_accumulator(double frame, float step, int stepsInFirstFrame)
    {
        // A 1/60 s frame holds two steps of 1/120 s or one of 1/60 s, while a 1/144 s frame is
        // shorter than a 1/60 s step and runs none.
        var host = new HeadlessHost(null, frame, step);
        var c = host.World.CreateObject("c").AddComponent(new StepCounter());
        host.RunFrame();
        Assert.Equal(stepsInFirstFrame, c.steps.Count);

        host.RunSeconds(10);
        // Over a long run the number of steps matches the clock, however frames and steps relate.
        double elapsed = host.World.Time.timeAsDouble;
        // One step of slack either way covers time still waiting in the accumulator and rounding.
        Assert.InRange(c.steps.Count, (long)(elapsed / step) - 1, (long)(elapsed / step) + 1);
        // Inside a step the clock reads the step's own, evenly spaced time.
        for (int i = 1; i < c.steps.Count; i++)
            Assert.Equal(step, c.steps[i].time - c.steps[i - 1].time, 4);
        Assert.All(c.steps, s => Assert.Equal(step, s.dt));
        Assert.All(c.frames, f => Assert.Equal((float)frame, f.dt, 6));
    }

    [Fact]
    public void A_long_frame_runs_several_steps_and_the_step_time_never_passes_the_frame_time()
    {
        var host = new HeadlessHost(null, 0.1, 0.02f);
        var c = host.World.CreateObject("c").AddComponent(new StepCounter());
        host.RunFrame();
        // 0.1 / 0.02 gives five steps, all inside the first frame.
        Assert.Equal(5, c.steps.Count);
        Assert.All(c.steps, s => Assert.True(s.time <= 0.1f + 1e-6f));
        Assert.Equal(0.1f, c.frames[0].time, 6);
    }

    [Fact]
    public void Run_until_stops_at_the_condition_or_the_limit()
    {
        var host = new HeadlessHost();
        Assert.True(host.RunUntil(() => host.World.Time.time >= 1f, 5));
        // The condition can overshoot by up to a frame, hence a range above 1 s instead of an
        // exact time.
        Assert.InRange(host.World.Time.time, 1f, 1.02f);
        Assert.False(host.RunUntil(() => false, 0.5));
    }
}
