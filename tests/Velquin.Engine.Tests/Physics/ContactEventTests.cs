/*
 * Checks when the engine reports that a contact has begun, how often it does so and what the
 * report carries. Each test builds its own world through PhysicsScene, places slabs and spheres,
 * and runs the host for some frames or seconds. During the run OnCollisionEnter fills the
 * ContactLog on each object, and the test then reads those lists. A contact counts once when
 * touching begins, so a single entry after a long run also shows that resting or sliding added
 * none. The start heights are chosen so that the landing falls inside the time that is run.
 */
using System.Numerics;
using Velquin.Engine;

namespace Velquin.Engine.Tests.Physics;

public class ContactEventTests
{
    private static readonly Vector3 Down = new(0, -9.81f, 0);

    [Fact]
    public void Both_objects_hear_of_the_contact_each_naming_the_other()
    {
        var host = PhysicsScene.Host(1.0 / 120, Down);
        var (_, slabLog) = PhysicsScene.Slab(host.World, 0, new Vector3(4, 1, 4), tag: "floor");
        var (_, _, moverLog) = PhysicsScene.Sphere(host.World, new Vector3(0, 2, 0));
        // A second listener on the same object must be told as well, so the notification goes to
        // components and not just once per object.
        var second = moverLog.gameObject.AddComponent<ContactLog>();

        host.RunSeconds(1);

        // The sphere falls from a centre height of 2 to 0.5, which takes sqrt(2 * 1.5 / 9.81),
        // about 0.55 s, so the landing lies within the second that was run.
        var b = Assert.Single(moverLog.contacts);
        var s = Assert.Single(slabLog.contacts);
        Assert.Single(second.contacts);
        Assert.Equal("floor", b.otherTag);
        Assert.Equal("mover", s.otherTag);
        Assert.Equal(b.time, s.time);
        Assert.Equal(b.point, s.point);
        // Both sides describe one touch: time and point are equal, while the normal and relative
        // velocity are seen from opposite sides and so change sign.
        Assert.Equal(-b.normal, s.normal);
        Assert.Equal(-b.relativeVelocity, s.relativeVelocity);
    }

    [Fact]
    public void A_resting_sphere_neither_sinks_nor_begins_again()
    {
        // Four times 9.81 pulls harder on the resting body, so any sinking per step would show
        // sooner. The 600 frames cover 5 s, and the landing comes after about 0.16 s.
        var host = PhysicsScene.Host(1.0 / 120, new Vector3(0, -39.24f, 0));
        PhysicsScene.Slab(host.World, 0, new Vector3(4, 1, 4));
        var (body, _, log) = PhysicsScene.Sphere(host.World, new Vector3(0, 1, 0));
        var heights = new List<float>();

        for (int i = 0; i < 600; i++)
        {
            host.RunFrame();
            // Heights count only from the frame that reported the landing, because before it the
            // sphere is still falling from 1 to 0.5.
            if (log.contacts.Count > 0) heights.Add(body.position.Y);
        }

        Assert.Single(log.contacts);
        Assert.All(heights, y => Assert.Equal(0.5f, y, 5));
        Assert.Equal(Vector3.Zero, body.velocity);
    }

    [Fact]
    public void A_resting_sphere_slides_along_the_surface_without_new_contacts()
    {
        var host = PhysicsScene.Host(1.0 / 60, Down);
        PhysicsScene.Slab(host.World, 0, new Vector3(40, 1, 4));
        // With radius 0.5 the sphere starts exactly touching the top at 0, so the one frame below
        // already uses up the single contact that is expected.
        var (body, _, log) = PhysicsScene.Sphere(host.World, new Vector3(0, 0.5f, 0));
        host.RunFrame();
        body.velocity = new Vector3(3, 0, 0);

        host.RunSeconds(2);

        Assert.Single(log.contacts);
        // 3 units per second for 2 s gives 6, well inside the slab's half width of 20. Nothing
        // slows the slide, so the full distance must be covered.
        Assert.Equal(6, body.position.X, 3);
        Assert.Equal(0.5f, body.position.Y, 5);
    }

    /// <summary>
    /// Sends its body straight up again from inside the notification, so that one drop yields a
    /// series of landings.
    /// </summary>
    private sealed class Bouncer : Component
    {
        public float speed = 5;
        protected internal override void OnCollisionEnter(Collision collision) =>
            GetComponent<Rigidbody>()!.velocity = new Vector3(0, speed, 0);
    }

    [Theory]
    [InlineData(1.0 / 120)]
    [InlineData(1.0 / 60)]
    public void Each_return_after_leaving_begins_a_new_contact_at_its_own_time(double step)
    {
        const float g = 9.81f;
        var host = PhysicsScene.Host(step, new Vector3(0, -g, 0));
        PhysicsScene.Slab(host.World, 0, new Vector3(4, 1, 4));
        var (_, _, log) = PhysicsScene.Sphere(host.World, new Vector3(0, 3, 0));
        var bouncer = log.gameObject.AddComponent<Bouncer>();

        host.RunSeconds(6);

        // The speed set in the notification carries the body off at the end of the step that
        // found the landing; it is back 2v/g later.
        Assert.True(log.contacts.Count >= 5);
        // The first fall is 2.5 units, from centre height 3 to 0.5, and takes about 0.714 s. Later
        // values of expected are built in the loop from the contact before.
        double expected = Math.Sqrt(2 * 2.5 / g);
        foreach (var c in log.contacts)
        {
            Assert.InRange(Math.Abs(c.time - expected), 0, 1e-5);
            // Rounds the landing up to the end of its step. With a step of 1/60, 0.7139 s is 42.84
            // steps, so the body leaves at 43/60 = 0.7167 s and is due back 10 / 9.81 s later, at
            // about 1.736 s. The 1e-9 keeps a landing that sits on a step boundary from being
            // rounded up by a whole extra step.
            double stepEnd = Math.Ceiling(c.time / step - 1e-9) * step;
            expected = stepEnd + 2 * bouncer.speed / g;
        }
    }

    [Fact]
    public void A_sphere_landing_on_a_seam_touches_both_boxes_at_once()
    {
        var host = PhysicsScene.Host(1.0 / 120, Down);
        // The boxes are 1 wide and centred at -0.5 and 0.5, so they share an edge at x = 0, right
        // under the sphere.
        var (_, left) = PhysicsScene.Slab(host.World, 0, new Vector3(1, 1, 1), x: -0.5f, name: "left");
        var (_, right) = PhysicsScene.Slab(host.World, 0, new Vector3(1, 1, 1), x: 0.5f, name: "right");
        var (_, _, log) = PhysicsScene.Sphere(host.World, new Vector3(0, 2, 0));

        host.RunSeconds(1);

        Assert.Equal(2, log.contacts.Count);
        Assert.Equal(log.contacts[0].time, log.contacts[1].time);
        Assert.Single(left.contacts);
        Assert.Single(right.contacts);
    }

    [Fact]
    public void A_disabled_or_inactive_collider_is_not_there_until_enabled_again()
    {
        var host = PhysicsScene.Host(1.0 / 120, Down);
        var (upper, upperLog) = PhysicsScene.Slab(host.World, 5, new Vector3(4, 0.2f, 4), name: "upper");
        var (lower, lowerLog) = PhysicsScene.Slab(host.World, 2, new Vector3(4, 0.2f, 4), name: "lower");
        var (body, _, log) = PhysicsScene.Sphere(host.World, new Vector3(0, 8, 0));
        // Two ways of taking a collider out are tried: the component's own flag on the upper slab,
        // and the whole object's activity on the lower one. The count of 1 that follows is the
        // sphere alone.
        upper.enabled = false;
        lower.gameObject.SetActive(false);
        Assert.Equal(1, host.World.Physics.colliderCount);

        host.RunSeconds(1.5);
        Assert.Empty(log.contacts);
        // Free fall for 1.5 s covers about 11 units, from 8 to about -3, so the sphere has passed
        // both slabs.
        Assert.True(body.position.Y < 2);

        // Only the lower slab comes back. The body is put at 3, below the upper slab, and has 0.5
        // to fall before it touches the top at 2.
        lower.gameObject.SetActive(true);
        body.position = new Vector3(0, 3, 0);
        body.velocity = Vector3.Zero;
        host.RunSeconds(1);
        Assert.Equal("lower", Assert.Single(log.contacts).otherName);
        Assert.Empty(upperLog.contacts);
        Assert.Single(lowerLog.contacts);
    }

    [Fact]
    public void A_collider_switched_off_and_on_while_touching_begins_again()
    {
        var host = PhysicsScene.Host(1.0 / 120, Down);
        var (slab, _) = PhysicsScene.Slab(host.World, 0, new Vector3(4, 1, 4));
        var (_, _, log) = PhysicsScene.Sphere(host.World, new Vector3(0, 0.5f, 0));
        host.RunFrames(10);
        Assert.Single(log.contacts);

        // No step runs between the two writes, yet the pair must be forgotten: switching off ends
        // the touch, and the next step begins a new one.
        slab.enabled = false;
        slab.enabled = true;
        host.RunFrames(10);

        Assert.Equal(2, log.contacts.Count);
    }

    [Fact]
    public void Notifications_may_destroy_objects_and_change_the_world()
    {
        var host = PhysicsScene.Host(1.0 / 120, Down);
        var world = host.World;
        var (a, aLog) = PhysicsScene.Slab(world, 0, new Vector3(1, 1, 1), x: -0.5f, name: "a");
        var (_, bLog) = PhysicsScene.Slab(world, 0, new Vector3(1, 1, 1), x: 0.5f, name: "b");
        var (body, _, log) = PhysicsScene.Sphere(world, new Vector3(0, 2, 0));
        // The collision names the other object, so this destroys the slab just reported. It also
        // changes gravity and velocity while notifications are still being given out.
        log.onContact = c =>
        {
            world.DestroyImmediate(c.gameObject);
            world.Physics.gravity = Vector3.Zero;
            body.velocity = new Vector3(0, 1, 0);
        };

        host.RunSeconds(1);

        // The sphere heard of both; the first slab it named was gone before its own turn came.
        Assert.Equal(2, log.contacts.Count);
        Assert.True(a.gameObject.destroyed);
        // Only the sphere's collider is left, since it destroyed both slabs in turn.
        Assert.Equal(1, world.Physics.colliderCount);
        Assert.Empty(aLog.contacts);
        Assert.Empty(bLog.contacts);
        Assert.True(body.position.Y > 0.5f);
    }

    [Fact]
    public void Two_moving_spheres_meet_once_and_both_hear_of_it()
    {
        var host = PhysicsScene.Host(1.0 / 60, Vector3.Zero);
        var (left, _, leftLog) = PhysicsScene.Sphere(host.World, new Vector3(-5, 0, 0), 0.5f, "left");
        var (right, _, rightLog) = PhysicsScene.Sphere(host.World, new Vector3(5, 0, 0), 0.5f, "right");
        left.velocity = new Vector3(2, 0, 0);
        right.velocity = new Vector3(-3, 0, 0);

        // The surfaces start 9 apart and close at 2 + 3 = 5 units per second, so they meet after
        // 1.8 s.
        host.RunSeconds(4);

        Assert.Equal("right", Assert.Single(leftLog.contacts).otherTag);
        Assert.Equal("left", Assert.Single(rightLog.contacts).otherTag);
        Assert.Equal(leftLog.contacts[0].time, rightLog.contacts[0].time);
        // The radii add up to 1, so a smaller distance would mean that the spheres had run into
        // each other; 1e-4 allows for rounding.
        Assert.True(Vector3.Distance(left.position, right.position) >= 1 - 1e-4);
    }

    [Fact]
    public void A_copy_of_a_live_body_is_a_body_of_its_own()
    {
        var host = PhysicsScene.Host(1.0 / 120, Down);
        var world = host.World;
        PhysicsScene.Slab(world, 0, new Vector3(20, 1, 4));
        var (body, _, log) = PhysicsScene.Sphere(world, new Vector3(0, 2, 0));
        // Ten frames are about 0.08 s, so the body is copied in mid-flight, before any contact has
        // been logged.
        host.RunFrames(10);

        var copy = world.Instantiate(body);
        copy.position = new Vector3(5, 4, 0);
        host.RunSeconds(2);

        Assert.Equal(2, world.Physics.bodyCount);
        Assert.Equal(3, world.Physics.colliderCount);
        // The copied collider must belong to the copied body; if it still pointed at the source,
        // its contacts would move the wrong one.
        Assert.Same(copy, copy.GetComponent<SphereCollider>()!.attachedRigidbody);
        Assert.Single(log.contacts);
        Assert.Single(copy.GetComponent<ContactLog>()!.contacts);
        Assert.Equal(new Vector3(0, 0.5f, 0), body.position);
        Assert.Equal(new Vector3(5, 0.5f, 0), copy.position);
    }
}
