/*
 * Checks how bodies move when nothing is in their way, against the closed formula for constant
 * acceleration. A test sets position, velocity and gravity through PhysicsScene, runs the host,
 * and compares the body with Parabola by way of AssertNear, or with values worked out in place.
 * Since the formula does not depend on the number of steps, an error that builds up per step would
 * show as a miss. Writes made between frames and writes made from FixedUpdate are both covered.
 */
using System.Numerics;
using Velquin.Engine;

namespace Velquin.Engine.Tests.Physics;

public class FreeFlightTests
{
    /// <summary>
    /// Compares by the length of the difference, so the tolerance bounds all three axes together
    /// and not each one alone.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Evaluates p + vt + gt²/2 in double and rounds to float once at the end, so the expected
    /// value adds almost no error of its own.
    /// </summary>
    private static Vector3 Parabola(Vector3 p, Vector3 v, Vector3 g, double t) =>
        new((float)(p.X + v.X * t + 0.5 * g.X * t * t),
            (float)(p.Y + v.Y * t + 0.5 * g.Y * t * t),
            (float)(p.Z + v.Z * t + 0.5 * g.Z * t * t));

    [Theory]
    [InlineData(1.0 / 120, 3.0)]
    [InlineData(1.0 / 60, 10.0)]
    [InlineData(1.0 / 50, 7.5)]
    [InlineData(1.0 / 30, 20.0)]
    public void A_launched_body_follows_the_exact_parabola_over_many_steps(double step, double seconds)
    {
        var g = new Vector3(0.5f, -39.24f, 0.25f);
        var p0 = new Vector3(1.5f, 2f, -3f);
        var v0 = new Vector3(0.3f, 60f, -10f);
        var host = PhysicsScene.Host(step, g);
        var (body, _, _) = PhysicsScene.Sphere(host.World, p0);
        body.velocity = v0;

        host.RunSeconds(seconds);

        // The flight time is read from the physics clock, and is first checked to match the
        // seconds that were asked for.
        double t = host.World.Physics.lastStepTime;
        Assert.Equal(seconds, t, 9);
        var expected = Parabola(p0, v0, g, t);
        // Float precision of the final place, not an integrator's error growing with the steps.
        AssertNear(expected, body.position, 2e-6f * Math.Max(1f, expected.Length()));
        AssertNear(v0 + g * (float)t, body.velocity, 2e-5f);
    }

    [Fact]
    public void Previous_and_current_positions_bracket_the_last_step()
    {
        var host = PhysicsScene.Host(1.0 / 120, new Vector3(0, -10, 0));
        var (body, _, _) = PhysicsScene.Sphere(host.World, new Vector3(0, 100, 0));
        host.RunFrames(12);

        double end = host.World.Physics.lastStepTime;
        double dt = host.World.Physics.lastStepDeltaTime;
        Assert.Equal(0.1, end, 9);
        Assert.Equal(1.0 / 120, dt, 12);
        // Half of gravity 10 gives the factor 5. The last step ends at 0.1 s, where the height is
        // 99.95; it began at 11/120 s, where the height was about 99.958.
        Assert.Equal(100 - 5 * (end - dt) * (end - dt), body.previousPosition.Y, 4);
        Assert.Equal(100 - 5 * end * end, body.currentPosition.Y, 4);
        Assert.Equal(body.currentPosition, body.position);
    }

    /// <summary>
    /// Runs an action once, inside the FixedUpdate whose number, counted from 1, equals step.
    /// </summary>
    private sealed class AtStep : Component
    {
        public int step;
        public Action<Rigidbody>? act;
        public int count;

        protected internal override void FixedUpdate()
        {
            if (++count == step) act?.Invoke(GetComponent<Rigidbody>()!);
        }
    }

    [Fact]
    public void A_velocity_or_position_written_by_code_takes_effect_from_that_step()
    {
        const double dt = 1.0 / 60;
        var g = new Vector3(0, -9.81f, 0);
        var host = PhysicsScene.Host(dt, g);
        var (body, _, _) = PhysicsScene.Sphere(host.World, new Vector3(0, 50, 0));
        var at = body.gameObject.AddComponent<AtStep>();
        var p1 = new Vector3(5, 20, 1);
        var v1 = new Vector3(0, 12, -10);
        at.step = 30;
        at.act = b =>
        {
            b.position = p1;
            b.velocity = v1;
        };

        host.RunFrames(90);

        // The step that ran the write moved the body from its start, so 61 steps of flight.
        double t = host.World.Physics.lastStepTime - (at.step - 1) * dt;
        AssertNear(Parabola(p1, v1, g, t), body.position, 1e-4f);
        Assert.False(body.isKinematic);
    }

    [Fact]
    public void A_gravity_change_mid_flight_bends_the_rest_of_the_path()
    {
        const double dt = 1.0 / 120;
        var g1 = new Vector3(0, -9.81f, 0);
        var g2 = new Vector3(0, -39.24f, 0);
        var host = PhysicsScene.Host(dt, g1);
        var p0 = new Vector3(0, 10, 0);
        var v0 = new Vector3(0, 5, -10);
        var (body, _, _) = PhysicsScene.Sphere(host.World, p0);
        body.velocity = v0;

        host.RunFrames(60);
        // Written between frames, so the first 60 steps (0.5 s) use the old gravity and the next
        // 30 (0.25 s) use the new one.
        host.World.Physics.gravity = g2;
        host.RunFrames(30);

        // The path is two parabolas joined at 0.5 s: the end of the first, at height 11.27375 with
        // upward speed 0.095, is the start of the second.
        var mid = Parabola(p0, v0, g1, 0.5);
        var vMid = v0 + g1 * 0.5f;
        AssertNear(Parabola(mid, vMid, g2, 0.25), body.position, 1e-4f);
    }

    [Fact]
    public void Kinematic_and_gravity_free_bodies_keep_to_what_code_gives_them()
    {
        var host = PhysicsScene.Host(1.0 / 60, new Vector3(0, -9.81f, 0));
        var (still, _, _) = PhysicsScene.Sphere(host.World, new Vector3(0, 5, 0));
        still.isKinematic = true;
        // A kinematic body must ignore even a velocity that is set on it, so its position is
        // compared exactly below.
        still.velocity = new Vector3(3, 0, 0);
        var (floating, _, _) = PhysicsScene.Sphere(host.World, new Vector3(10, 5, 0));
        floating.useGravity = false;
        floating.velocity = new Vector3(0, 0, -2);

        host.RunSeconds(1);

        Assert.Equal(new Vector3(0, 5, 0), still.position);
        AssertNear(new Vector3(10, 5, -2), floating.position, 1e-5f);
    }
}
