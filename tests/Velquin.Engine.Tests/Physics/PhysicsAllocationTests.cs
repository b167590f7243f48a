/*
 * Checks that physics steps allocate no managed memory once lists and caches have grown. A Hopper
 * keeps a sphere jumping between two boxes, so the measured steps include flights, landings and
 * notifications. The steps are called directly on the physics world, which keeps the rest of the
 * frame out of the measurement.
 */
using System.Numerics;
using Velquin.Engine;

namespace Velquin.Engine.Tests.Physics;

public class PhysicsAllocationTests
{
    private sealed class Hopper : Component
    {
        private int hops;
        protected internal override void OnCollisionEnter(Collision collision)
        {
            // Alternate between the two boxes, as a hopping body would.
            var body = GetComponent<Rigidbody>()!;
            // Rising at 4.905 under gravity 9.81 gives a flight of 1 s, and 4 units per second
            // then covers the 4 units between the boxes.
            body.velocity = new Vector3(0, 4.905f, ++hops % 2 == 1 ? -4f : 4f);
            _ = collision.gameObject.tag;
        }
    }

    [Fact]
    public void Steps_with_flights_landings_and_notifications_allocate_nothing_once_warm()
    {
        var host = PhysicsScene.Host(1.0 / 120, new Vector3(0, -9.81f, 0));
        var world = host.World;
        var logs = new List<ContactLog>
        {
            PhysicsScene.Slab(world, 0, new Vector3(1, 0.2f, 1)).log,
            PhysicsScene.Slab(world, 0, new Vector3(1, 0.2f, 1), z: -4).log,
            PhysicsScene.Slab(world, -3, new Vector3(50, 1, 50), tag: "floor").log,
        };
        var (_, _, log) = PhysicsScene.Sphere(world, new Vector3(0, 1, 0), 0.25f);
        logs.Add(log);
        log.gameObject.AddComponent<Hopper>();
        const double dt = 1.0 / 120;

        double t = 0;
        for (int i = 0; i < 600; i++, t += dt) world.Physics.Step(t, dt);
        int before = log.contacts.Count;
        // The test's own records must not be what allocates.
        foreach (var l in logs) l.contacts.Capacity = l.contacts.Count + 1000;

        // The lambda shares t with the warm-up loop, so each run of 1200 steps (10 s) carries on
        // from the time already reached.
        long allocated = Allocations.LeastOf(3, () =>
        {
            for (int i = 0; i < 1200; i++, t += dt) world.Physics.Step(t, dt);
        });

        Assert.True(log.contacts.Count - before >= 8, "the body kept hopping");
        Assert.Equal(0, allocated);
    }
}
