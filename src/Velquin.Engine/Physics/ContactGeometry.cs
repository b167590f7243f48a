namespace Velquin.Engine.Physics;

/// <summary>Signed distances between the supported shapes: sphere–sphere and sphere–box.</summary>
internal static class ContactGeometry
{
    private static readonly Double3 Up = new(0, 1, 0);

    /// <summary>Box against box has no contact here; every pair with a sphere in it has.</summary>
    public static bool Supported(Collider a, Collider b) => a.IsSphere || b.IsSphere;

    /// <summary>
    /// Gap between the surfaces of <paramref name="a"/> centred at <paramref name="ca"/> and
    /// <paramref name="b"/> centred at <paramref name="cb"/>, negative when they overlap.
    /// <paramref name="normal"/> points from b towards a; <paramref name="point"/> lies on b's surface.
    /// </summary>
    public static double Distance(Collider a, Double3 ca, Collider b, Double3 cb, out Double3 normal, out Double3 point)
    {
        if (a.IsSphere && b.IsSphere)
        {
            var d = ca - cb;
            double len = d.Length;
            normal = len > 0 ? d / len : Up;
            point = cb + normal * b.worldRadius;
            return len - a.worldRadius - b.worldRadius;
        }
        if (a.IsSphere)
            return SphereBox(ca, a.worldRadius, cb, b.halfExtents, out normal, out point);
        if (b.IsSphere)
        {
            // The sphere's own contact point lies on its surface, towards the box.
            double gap = SphereBox(cb, b.worldRadius, ca, a.halfExtents, out var n, out _);
            normal = -n;
            point = cb - n * b.worldRadius;
            return gap;
        }
        normal = Up;
        point = ca;
        return double.PositiveInfinity;
    }

    public static double Distance(Collider a, Double3 ca, Collider b, Double3 cb) =>
        Distance(a, ca, b, cb, out _, out _);

    private static double SphereBox(Double3 c, double r, Double3 boxCenter, Double3 h, out Double3 normal, out Double3 point)
    {
        var q = c - boxCenter;
        var closest = Double3.Clamp(q, -h, h);
        var diff = q - closest;
        double len = diff.Length;
        if (len > 0)
        {
            normal = diff / len;
            point = boxCenter + closest;
            return len - r;
        }
        // The centre is inside the box: the way out is through the nearest face.
        int axis = 0;
        double depth = Math.Abs(q.X) - h.X;
        if (Math.Abs(q.Y) - h.Y > depth) { axis = 1; depth = Math.Abs(q.Y) - h.Y; }
        if (Math.Abs(q.Z) - h.Z > depth) { axis = 2; depth = Math.Abs(q.Z) - h.Z; }
        normal = Double3.Axis(axis, q[axis] >= 0 ? 1 : -1);
        point = c - normal * depth;
        return depth - r;
    }
}
