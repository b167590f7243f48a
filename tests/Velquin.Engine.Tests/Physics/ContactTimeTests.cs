using System.Numerics;
using Velquin.Engine;
using Xunit.Abstractions;

namespace Velquin.Engine.Tests.Physics;

public class ContactTimeTests
{
    private readonly ITestOutputHelper output;

    public ContactTimeTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(1.0 / 120, 1.0f, 9.81f, 1f)]
    [InlineData(1.0 / 120, 2.345f, 39.24f, 1f)]
    [InlineData(1.0 / 60, 7.0f, 9.81f, 1f)]
    [InlineData(1.0 / 60, 0.8f, 19.62f, 2f)]
    [InlineData(1.0 / 50, 3.3f, 39.24f, 0.5f)]
    [InlineData(1.0 / 30, 5.0f, 9.81f, 1f)]
    public void A_dropped_sphere_reports_its_landing_time_to_well_under_a_millisecond(double step, float height, float g, float parentScale)
    {
        var host = PhysicsScene.Host(step, new Vector3(0, -g, 0));
        var world = host.World;
        const float r = 0.25f;
        // The slab sits under a scaled parent, so its collider must use the world scale.
        var parent = world.CreateObject("track");
        parent.transform.localScale = new Vector3(parentScale, parentScale, parentScale);
        var slab = world.CreateObject("slab", parent.transform);
        slab.transform.localPosition = new Vector3(0, -0.1f / parentScale, 0);
        slab.AddComponent<BoxCollider>().size = new Vector3(3, 0.2f, 3) / parentScale;
        var (body, _, log) = PhysicsScene.Sphere(world, new Vector3(0.3f, r + height, -0.2f), r);

        Assert.True(host.RunUntil(() => log.contacts.Count > 0, 10));

        double expected = Math.Sqrt(2.0 * height / g);
        double error = log.contacts[0].time - expected;
        output.WriteLine($"step 1/{1 / step:0}: landing error {error:E2} s");
        Assert.InRange(Math.Abs(error), 0, 1e-5);
        Assert.Equal(Vector3.UnitY, log.contacts[0].normal);
        Assert.Equal(-Math.Sqrt(2.0 * height * g), log.contacts[0].relativeVelocity.Y, 3);
        // Reported in the step that contains the touch; the clock there reads the step's start.
        Assert.InRange(log.contacts[0].clock - expected, -step - 1e-9, 0);
        // Left on the surface, with nothing left of the speed into it.
        Assert.Equal(r, body.position.Y, 4);
        Assert.Equal(0, body.velocity.Y);
    }

    private sealed class Launcher : Component
    {
        public Vector3 launchVelocity;
        public float launchGravity;
        public double launchedAt = double.NaN;
        public bool launch;

        protected internal override void FixedUpdate()
        {
            if (!launch) return;
            launch = false;
            world!.Physics.gravity = new Vector3(0, -launchGravity, 0);
            GetComponent<Rigidbody>()!.velocity = launchVelocity;
            // The step that follows moves the body from the start of this step.
            launchedAt = Time.timeAsDouble;
        }
    }

    [Theory]
    [InlineData(1.0 / 120, 0.5f)]
    [InlineData(1.0 / 60, 0.5f)]
    [InlineData(1.0 / 60, 0.37f)]
    [InlineData(1.0 / 50, 0.8f)]
    public void A_hop_from_one_box_to_the_next_lands_after_the_planned_flight_time(double step, float flight)
    {
        // Launched so that its centre comes back to the launch height 5 units on after the
        // flight time: it then touches the next box's top exactly then.
        float g = 19.62f / flight;
        var host = PhysicsScene.Host(step, Vector3.Zero);
        var world = host.World;
        const float r = 0.3f;
        PhysicsScene.Slab(world, 0, new Vector3(2, 0.4f, 2), name: "from");
        var (_, toLog) = PhysicsScene.Slab(world, 0, new Vector3(2, 0.4f, 2), z: -5, name: "to");
        var (body, _, log) = PhysicsScene.Sphere(world, new Vector3(0, r, 0), r);
        var launcher = body.gameObject.AddComponent<Launcher>();
        host.RunFrames(5);
        // Put down touching the first box, the body meets it on the first step, and only then.
        var spawn = Assert.Single(log.contacts);
        Assert.Equal(("from", 0.0), (spawn.otherName, spawn.time));
        log.contacts.Clear();

        launcher.launchGravity = g;
        launcher.launchVelocity = new Vector3(0, 0.5f * g * flight, -5 / flight);
        launcher.launch = true;
        Assert.True(host.RunUntil(() => log.contacts.Count > 0, 5));

        double error = log.contacts[0].time - (launcher.launchedAt + flight);
        output.WriteLine($"step 1/{1 / step:0}, flight {flight}: landing error {error:E2} s");
        Assert.Equal("to", log.contacts[0].otherName);
        Assert.InRange(Math.Abs(error), 0, 1e-5);
        Assert.Equal(-5, log.contacts[0].point.Z, 3);
        Assert.Single(toLog.contacts);
    }

    [Fact]
    public void A_fast_sphere_does_not_pass_through_a_thin_box()
    {
        const double step = 1.0 / 30;
        var host = PhysicsScene.Host(step, Vector3.Zero);
        var (wall, wallLog) = PhysicsScene.Slab(host.World, 0, new Vector3(4, 4, 0.002f), z: -20, tag: "wall");
        var (body, _, log) = PhysicsScene.Sphere(host.World, new Vector3(0, -2, 0), 0.05f);
        body.velocity = new Vector3(0, 0, -3000);

        host.RunFrames(3);

        var c = Assert.Single(log.contacts);
        Assert.Equal("wall", c.otherTag);
        // Its front reaches the wall's near face after (20 - 0.001 - 0.05) / 3000 s.
        Assert.Equal((20 - 0.001 - 0.05) / 3000, c.time, 7);
        Assert.Equal(-20 + 0.001f + 0.05f, body.position.Z, 4);
        Assert.Single(wallLog.contacts);
        _ = wall;
    }

    [Fact]
    public void A_sphere_falling_onto_a_sphere_touches_when_the_centres_are_the_radii_apart()
    {
        var host = PhysicsScene.Host(1.0 / 60, new Vector3(0, -9.81f, 0));
        var world = host.World;
        var rock = world.CreateObject("rock");
        rock.tag = "rock";
        rock.transform.position = new Vector3(0.4f, 0, 0);
        rock.AddComponent<SphereCollider>().radius = 1f;
        var (_, _, log) = PhysicsScene.Sphere(world, new Vector3(0, 4, 0), 0.5f);

        Assert.True(host.RunUntil(() => log.contacts.Count > 0, 5));

        // Centre height at the touch: sqrt(1.5² − 0.4²).
        double touchY = Math.Sqrt(1.5 * 1.5 - 0.4 * 0.4);
        Assert.Equal(Math.Sqrt(2 * (4 - touchY) / 9.81), log.contacts[0].time, 5);
        var n = log.contacts[0].normal;
        Assert.Equal(-0.4 / 1.5, n.X, 4);
        Assert.Equal(touchY / 1.5, n.Y, 4);
    }
}
