/*
 * Sets up the host, the falling sphere and the static slab that the physics tests are built from.
 * A test calls Host first and passes its world to the other two, which return the parts it will
 * change or read, including a ContactLog on the new object.
 */
using System.Numerics;
using Velquin.Engine;

namespace Velquin.Engine.Tests.Physics;

/// <summary>Builds small physics scenes.</summary>
internal static class PhysicsScene
{
    public static HeadlessHost Host(double step, Vector3 gravity)
    {
        // Frame length and physics step are the same, so one frame runs one step and tests can
        // count steps in frames.
        var host = new HeadlessHost(null, step, (float)step);
        // The constructor takes the step as a float; writing the double afterwards removes that
        // rounding, which would otherwise add up over many steps.
        host.World.Time.fixedDeltaTimeAsDouble = step;
        host.World.Physics.gravity = gravity;
        return host;
    }

    public static (Rigidbody body, SphereCollider sphere, ContactLog log) Sphere(World world, Vector3 at, float radius = 0.5f, string tag = "mover")
    {
        var go = world.CreateObject("sphere");
        go.tag = tag;
        go.transform.position = at;
        var body = go.AddComponent<Rigidbody>();
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = radius;
        return (body, sphere, go.AddComponent<ContactLog>());
    }

    /// <summary>A static box whose top face lies at <paramref name="top"/>.</summary>
    public static (BoxCollider box, ContactLog log) Slab(World world, float top, Vector3 size, float x = 0, float z = 0, string tag = "pad", string name = "slab")
    {
        var go = world.CreateObject(name);
        go.tag = tag;
        // The position is the box's centre, half a height below its top: a top of 0 and a height
        // of 0.2 give -0.1.
        go.transform.position = new Vector3(x, top - size.Y / 2, z);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return (box, go.AddComponent<ContactLog>());
    }
}
