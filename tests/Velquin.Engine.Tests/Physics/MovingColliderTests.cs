/*
 * Checks that colliders are met where they stand at the time of a step, whether moved by code,
 * changed in shape, copied, or carried by a body. The usual pattern is to let a sphere fall for a
 * short while, change something between frames, and run on. The logged contact time then tells
 * which surface was hit, since it follows from the height fallen. Times count from the start of
 * the run, so they include the part before the change.
 */
using System.Numerics;
using Velquin.Engine;

namespace Velquin.Engine.Tests.Physics;

public class MovingColliderTests
{
    private static readonly Vector3 Down = new(0, -9.81f, 0);

    [Fact]
    public void A_static_box_moved_into_the_path_between_steps_is_met_where_it_now_stands()
    {
        var host = PhysicsScene.Host(1.0 / 120, Down);
        // Centred at x = 10 and 2 wide, the slab covers 9 to 11 and is clear of the sphere falling
        // at x = 0.
        var (slab, _) = PhysicsScene.Slab(host.World, 0, new Vector3(2, 0.2f, 2), x: 10);
        var (_, _, log) = PhysicsScene.Sphere(host.World, new Vector3(0, 5, 0));
        host.RunSeconds(0.3);
        Assert.Empty(log.contacts);

        // Moved the way a tween moves it: through the transform, between steps.
        slab.transform.position = new Vector3(0, -2.1f, 0);
        host.RunSeconds(1.5);

        var c = Assert.Single(log.contacts);
        // The slab's top is now at -2, so the centre stops at -1.5 after a fall of 6.5 from height
        // 5, about 1.15 s in.
        Assert.Equal(Math.Sqrt(2 * 6.5 / 9.81), c.time, 5);
    }

    // Every way a box that has lain still can come to stand elsewhere between steps: the step
    // reads it again, however long it was the same before.
    [Theory]
    [InlineData("parent", 6.5)]
    [InlineData("center", 6.5)]
    [InlineData("copy", 6.5)]
    [InlineData("size", 4.5)]
    [InlineData("scale", 4.5)]
    public void A_static_box_that_lay_still_is_met_where_a_change_puts_it(string change, double fall)
    {
        var host = PhysicsScene.Host(1.0 / 120, Down);
        // The holder stands at the origin, so hanging the slab under it leaves the slab's place as
        // it was.
        var holder = host.World.CreateObject("holder");
        var (slab, _) = PhysicsScene.Slab(host.World, 0, new Vector3(2, 0.2f, 2), x: 10);
        slab.transform.SetParent(holder.transform);
        var (_, _, log) = PhysicsScene.Sphere(host.World, new Vector3(0, 5, 0));
        host.RunSeconds(0.3);
        Assert.Empty(log.contacts);

        switch (change)
        {
            // Three of the cases bring a box to x = 0 with its top at -2, for a fall of 6.5: the
            // parent shifts it, the centre offset shifts it, or a copy is placed there.
            case "parent": holder.transform.position = new Vector3(-10, -2, 0); break;
            case "center": slab.center = new Vector3(-10, -2, 0); break;
            // The other two widen the slab to 22, so it reaches from -1 to 21 and slides under the
            // sphere without moving. Its top stays at 0, for a fall of 4.5.
            case "size": slab.size = new Vector3(22, 0.2f, 2); break;
            case "scale": slab.transform.localScale = new Vector3(11, 1, 1); break;
            default: host.World.Instantiate(slab.gameObject).transform.position = new Vector3(0, -2.1f, 0); break;
        }
        host.RunSeconds(1.5);

        var c = Assert.Single(log.contacts);
        Assert.Equal(Math.Sqrt(2 * fall / 9.81), c.time, 5);
    }

    [Fact]
    public void A_box_moved_onto_a_sphere_pushes_it_out_and_begins_a_contact_at_the_step_start()
    {
        var host = PhysicsScene.Host(1.0 / 60, Vector3.Zero);
        var (slab, slabLog) = PhysicsScene.Slab(host.World, 0, new Vector3(2, 0.2f, 2), x: 10);
        // There is no gravity, so the sphere hangs at 0.3 and only the slab's move can bring about
        // a contact.
        var (body, _, log) = PhysicsScene.Sphere(host.World, new Vector3(0, 0.3f, 0));
        host.RunFrames(3);

        // The top is now at 0 while the sphere reaches down to -0.2: they overlap by 0.2 before
        // the step has moved anything.
        slab.transform.position = new Vector3(0, -0.1f, 0);
        host.RunFrame();

        var c = Assert.Single(log.contacts);
        // Three steps have run, so the fourth starts at 3/60 s. The overlap exists from that
        // moment, and the sphere is lifted to its radius, 0.5.
        Assert.Equal(3.0 / 60, c.time, 9);
        Assert.Equal(0.5f, body.position.Y, 5);
        Assert.Single(slabLog.contacts);
    }

    [Fact]
    public void A_kinematic_body_is_a_collider_at_its_current_place_and_does_not_fall()
    {
        var host = PhysicsScene.Host(1.0 / 120, Down);
        var world = host.World;
        var lift = world.CreateObject("lift");
        lift.tag = "lift";
        lift.transform.position = new Vector3(0, -10, 0);
        var liftBody = lift.AddComponent<Rigidbody>();
        liftBody.isKinematic = true;
        lift.AddComponent<BoxCollider>().size = new Vector3(3, 1, 3);
        var (rider, _, log) = PhysicsScene.Sphere(world, new Vector3(0, 5, 0));
        host.RunSeconds(0.2);

        // Moved under the falling rider through the transform. The box is 1 high, so its top is at
        // 2.5 and the rider comes to rest at 3.
        lift.transform.position = new Vector3(0, 2, 0);
        host.RunSeconds(1);

        Assert.Equal(new Vector3(0, 2, 0), lift.transform.position);
        Assert.Equal("lift", Assert.Single(log.contacts).otherTag);
        Assert.Equal(3f, rider.position.Y, 4);
        Assert.Same(liftBody, lift.GetComponent<BoxCollider>()!.attachedRigidbody);
    }

    [Fact]
    public void A_collider_on_a_dynamic_body_moves_with_it()
    {
        var host = PhysicsScene.Host(1.0 / 120, Down);
        var world = host.World;
        // A falling box carrying no sphere meets a static sphere below it.
        var crate = world.CreateObject("crate");
        crate.transform.position = new Vector3(0, 4, 0);
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        var crateLog = crate.AddComponent<ContactLog>();
        var post = world.CreateObject("post");
        post.AddComponent<SphereCollider>().radius = 0.5f;

        host.RunSeconds(2);

        var c = Assert.Single(crateLog.contacts);
        // The centres are 0.5 + 0.5 = 1 apart at the touch, so the crate falls 3 units, from 4 to
        // 1, in about 0.78 s.
        Assert.Equal(Math.Sqrt(2 * 3 / 9.81), c.time, 5);
        Assert.Equal(1f, crate.transform.position.Y, 4);
    }
}
