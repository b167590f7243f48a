using System.Numerics;
using Velquin.Engine.Scene;
using Velquin.Engine.Timing;

namespace Velquin.Engine.Physics;

/// <summary>
/// The world's rigid bodies and colliders under one global gravity vector. Each fixed step moves
/// every dynamic body along its exact free-fall path, stops it at the first touch of another
/// collider (found to well under a microsecond of game time), and then tells both objects about
/// every contact that began.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Two surfaces closer than this count as touching.</summary>
    public const double contactSlop = 1e-4;

    // New touches a body can meet in one step before the rest of the step is only held on surfaces.
    private const int MaxTouchesPerStep = 8;

    // The search for a first touch never advances by less than this fraction of the step, so a
    // grazing path costs a bounded number of tests; a box thinner than the distance covered in it
    // (1/1024 of a step) could be missed.
    private const int MinAdvanceDivisions = 1024;

    // Touches this close in time are taken as simultaneous (a sphere landing on a seam).
    private const double SimultaneousTouch = 1e-9;

    private const double TimeResolution = 1e-12;

    private readonly World world;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<ContactPair> resting = new();
    private readonly List<ContactPair> hits = new();
    private readonly List<PendingContact> begun = new();
    private readonly List<Collision> collisionPool = new();
    private readonly List<Component> callTargets = new();
    private readonly HashSet<long> begunKeys = new();
    private HashSet<long> touchingBefore = new();
    private HashSet<long> touchingNow = new();
    private int nextColliderId;

    /// <summary>The one gravity of the world; game code may change it at any time.</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>Game-clock time at the end of the last step: the time of each body's <see cref="Rigidbody.currentPosition"/>.</summary>
    public double lastStepTime { get; private set; }

    /// <summary>Length of the last step in seconds.</summary>
    public double lastStepDeltaTime { get; private set; }

    public int bodyCount => bodies.Count;

    public int colliderCount => colliders.Count;

    internal void Add(Rigidbody body)
    {
        if (body.registeredIn == this) return;
        body.registeredIn = this;
        bodies.Add(body);
        foreach (var c in colliders)
            if (c.attachedRigidbody == null && c.gameObject == body.gameObject) Attach(c, body);
    }

    internal void Remove(Rigidbody body)
    {
        if (body.registeredIn != this) return;
        bodies.Remove(body);
        body.registeredIn = null;
        foreach (var c in body.colliders) c.attachedRigidbody = null;
        body.colliders.Clear();
    }

    internal void Add(Collider collider)
    {
        if (collider.registeredIn == this) return;
        collider.registeredIn = this;
        collider.id = ++nextColliderId;
        colliders.Add(collider);
        foreach (var b in bodies)
            if (b.gameObject == collider.gameObject)
            {
                Attach(collider, b);
                break;
            }
    }

    internal void Remove(Collider collider)
    {
        if (collider.registeredIn != this) return;
        colliders.Remove(collider);
        collider.registeredIn = null;
        collider.attachedRigidbody?.colliders.Remove(collider);
        collider.attachedRigidbody = null;
    }

    private static void Attach(Collider c, Rigidbody body)
    {
        c.attachedRigidbody = body;
        body.colliders.Add(c);
    }

    internal void Step(double startTime, float dt)
    {
        // The clock keeps the step as an exact fraction; the float it hands over is only its
        // rounding, which would make the bodies drift from the clock over a long flight.
        double exact = world.Time.fixedDeltaTimeAsDouble;
        Step(startTime, (float)exact == dt ? exact : dt);
    }

    /// <summary>Advances every body from <paramref name="startTime"/> by <paramref name="dt"/> and reports contacts.</summary>
    internal void Step(double startTime, double dt)
    {
        begun.Clear();
        begunKeys.Clear();
        touchingNow.Clear();
        var g = Double3.From(gravity);

        foreach (var b in bodies) b.SyncFromTransform();
        foreach (var c in colliders)
        {
            c.RefreshShape();
            if (c.IsMovedBySimulation) c.offsetFromBody = c.worldCenter - c.attachedRigidbody!.pos;
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsDynamic || dt <= 0) continue;
            Advance(b, startTime, dt, g);
            foreach (var c in b.colliders) c.worldCenter = b.pos + c.offsetFromBody;
        }

        RecordTouching();

        foreach (var b in bodies)
        {
            if (b.IsDynamic) b.WriteToTransform();
            else b.RecordUnsimulated();
        }
        (touchingBefore, touchingNow) = (touchingNow, touchingBefore);
        lastStepTime = startTime + dt;
        lastStepDeltaTime = dt;

        Deliver();
    }

    /// <summary>Moves one dynamic body through the step, stopping it at each new touch.</summary>
    private void Advance(Rigidbody body, double startTime, double duration, Double3 g)
    {
        var p = body.pos;
        var v = body.vel;
        var gravityOnBody = body.useGravity ? g : Double3.Zero;
        var own = body.colliders;
        resting.Clear();

        // Surfaces the body already lies on, or that were moved onto it since the last step.
        foreach (var a in own)
            foreach (var b in colliders)
            {
                if (!IsCandidate(body, a, b)) continue;
                var ca = p + a.offsetFromBody;
                if (!Overlaps(ca, ca, a.BoundsExtents, b)) continue;
                double gap = ContactGeometry.Distance(a, ca, b, b.worldCenter, out var n, out var point);
                long key = Key(a, b);
                bool wasTouching = touchingBefore.Contains(key);
                if (gap > 0 && !(wasTouching && gap <= contactSlop)) continue;
                if (gap < 0) p += n * -gap;
                resting.Add(new ContactPair(a, b));
                if (!wasTouching) Begin(a, b, startTime, point, n, v - VelocityOf(b));
            }

        double elapsed = 0;
        for (int touches = 0; touches <= MaxTouchesPerStep; touches++)
        {
            double left = duration - elapsed;
            if (left <= 0) break;
            var accel = Constrain(p, ref v, gravityOnBody);
            double best = left;
            hits.Clear();
            if (touches < MaxTouchesPerStep)
            {
                double speedBound = v.Length + accel.Length * left;
                if (speedBound > 0)
                    foreach (var a in own)
                    {
                        SweptBounds(p + a.offsetFromBody, v, accel, left, out var lo, out var hi);
                        foreach (var b in colliders)
                        {
                            if (!IsCandidate(body, a, b) || IsResting(a, b) || !Overlaps(lo, hi, a.BoundsExtents, b)) continue;
                            double t = FirstTouch(a, b, p, v, accel, speedBound, left, best);
                            if (t < 0) continue;
                            if (t < best - SimultaneousTouch)
                            {
                                best = t;
                                hits.Clear();
                            }
                            else if (t > best + SimultaneousTouch) continue;
                            hits.Add(new ContactPair(a, b));
                        }
                    }
            }

            p = Along(p, v, accel, best);
            v += accel * best;
            elapsed += best;
            if (hits.Count == 0) break;
            foreach (var h in hits)
            {
                ContactGeometry.Distance(h.own, p + h.own.offsetFromBody, h.other, h.other.worldCenter, out var n, out var point);
                resting.Add(h);
                if (!touchingBefore.Contains(Key(h.own, h.other)))
                    Begin(h.own, h.other, startTime + elapsed, point, n, v - VelocityOf(h.other));
            }
        }

        // Keep the body out of what it touches and drop any speed into it: no bounce, no sinking.
        foreach (var r in resting)
        {
            double gap = ContactGeometry.Distance(r.own, p + r.own.offsetFromBody, r.other, r.other.worldCenter, out var n, out _);
            if (gap < 0) p += n * -gap;
            double into = Double3.Dot(v, n);
            if (into < 0) v -= n * into;
        }

        body.pos = p;
        body.vel = v;
    }

    /// <summary>
    /// Takes the speed into each surface the body rests on out of <paramref name="v"/>, and
    /// returns the acceleration left along those surfaces while the body stays on them.
    /// </summary>
    private Double3 Constrain(Double3 p, ref Double3 v, Double3 accel)
    {
        foreach (var r in resting)
        {
            ContactGeometry.Distance(r.own, p + r.own.offsetFromBody, r.other, r.other.worldCenter, out var n, out _);
            double into = Double3.Dot(v, n);
            if (into < 0) v -= n * into;
            // A body leaving the surface flies freely; one lying on it slides.
            if (into > 1e-9) continue;
            double pull = Double3.Dot(accel, n);
            if (pull < 0) accel -= n * pull;
        }
        return accel;
    }

    /// <summary>
    /// Time of the first touch of a and b within [0, limit] along the body's path from p, or −1.
    /// Steps are never longer than the gap over the greatest speed, so nothing is jumped over,
    /// and the crossing is then bisected.
    /// </summary>
    private static double FirstTouch(Collider a, Collider b, Double3 p, Double3 v, Double3 accel, double speedBound, double stepLeft, double limit)
    {
        double s = 0;
        double gap = ContactGeometry.Distance(a, p + a.offsetFromBody, b, b.worldCenter);
        if (gap <= 0) return 0;
        double minAdvance = stepLeft / MinAdvanceDivisions;
        while (s < limit)
        {
            double next = Math.Min(s + Math.Max(gap / speedBound, minAdvance), limit);
            double nextGap = ContactGeometry.Distance(a, Along(p, v, accel, next) + a.offsetFromBody, b, b.worldCenter);
            if (nextGap <= 0) return Bisect(a, b, p, v, accel, s, next);
            s = next;
            gap = nextGap;
        }
        return -1;
    }

    /// <summary>Narrows [lo, hi] (apart at lo, touching at hi) to the moment of touch.</summary>
    private static double Bisect(Collider a, Collider b, Double3 p, Double3 v, Double3 accel, double lo, double hi)
    {
        for (int i = 0; i < 80 && hi - lo > TimeResolution; i++)
        {
            double mid = 0.5 * (lo + hi);
            if (ContactGeometry.Distance(a, Along(p, v, accel, mid) + a.offsetFromBody, b, b.worldCenter) <= 0) hi = mid;
            else lo = mid;
        }
        return hi;
    }

    private static Double3 Along(Double3 p, Double3 v, Double3 accel, double t) => p + v * t + accel * (0.5 * t * t);

    /// <summary>Box around the centre's path over [0, t]: the ends and, per axis, the turning point.</summary>
    private static void SweptBounds(Double3 p, Double3 v, Double3 accel, double t, out Double3 lo, out Double3 hi)
    {
        var end = Along(p, v, accel, t);
        double lx = Math.Min(p.X, end.X), hx = Math.Max(p.X, end.X);
        double ly = Math.Min(p.Y, end.Y), hy = Math.Max(p.Y, end.Y);
        double lz = Math.Min(p.Z, end.Z), hz = Math.Max(p.Z, end.Z);
        Turn(p.X, v.X, accel.X, t, ref lx, ref hx);
        Turn(p.Y, v.Y, accel.Y, t, ref ly, ref hy);
        Turn(p.Z, v.Z, accel.Z, t, ref lz, ref hz);
        lo = new Double3(lx, ly, lz);
        hi = new Double3(hx, hy, hz);
    }

    private static void Turn(double p, double v, double a, double t, ref double lo, ref double hi)
    {
        if (a == 0) return;
        double tt = -v / a;
        if (tt <= 0 || tt >= t) return;
        double x = p + v * tt + 0.5 * a * tt * tt;
        lo = Math.Min(lo, x);
        hi = Math.Max(hi, x);
    }

    /// <summary>Whether a's centre range [lo, hi] widened by its extents (and the slop) meets b's bounds.</summary>
    private static bool Overlaps(Double3 lo, Double3 hi, Double3 extents, Collider b)
    {
        var e = extents + b.BoundsExtents + new Double3(contactSlop, contactSlop, contactSlop);
        var c = b.worldCenter;
        return lo.X - e.X <= c.X && c.X <= hi.X + e.X
            && lo.Y - e.Y <= c.Y && c.Y <= hi.Y + e.Y
            && lo.Z - e.Z <= c.Z && c.Z <= hi.Z + e.Z;
    }

    private static bool IsCandidate(Rigidbody body, Collider a, Collider b) =>
        !ReferenceEquals(a, b) && b.attachedRigidbody != body && ContactGeometry.Supported(a, b);

    private bool IsResting(Collider a, Collider b)
    {
        foreach (var r in resting)
            if (ReferenceEquals(r.own, a) && ReferenceEquals(r.other, b)) return true;
        return false;
    }

    private static Double3 VelocityOf(Collider c) => c.attachedRigidbody?.vel ?? Double3.Zero;

    private static long Key(Collider a, Collider b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    private void Begin(Collider own, Collider other, double time, Double3 point, Double3 normal, Double3 relative)
    {
        // A pair of two moving bodies is found from both sides; it begins once.
        if (!begunKeys.Add(Key(own, other))) return;
        begun.Add(new PendingContact(own, other, time, point, normal, relative));
    }

    /// <summary>Pairs that touched before or began in this step, and still touch at its end.</summary>
    private void RecordTouching()
    {
        foreach (var body in bodies)
        {
            if (!body.IsDynamic) continue;
            foreach (var a in body.colliders)
                foreach (var b in colliders)
                {
                    if (!IsCandidate(body, a, b)) continue;
                    long key = Key(a, b);
                    if (!touchingBefore.Contains(key) && !begunKeys.Contains(key)) continue;
                    if (ContactGeometry.Distance(a, a.worldCenter, b, b.worldCenter) <= contactSlop) touchingNow.Add(key);
                }
        }
    }

    /// <summary>
    /// Hands every begun contact to all enabled components of both objects. The list was complete
    /// before the first call, so callbacks may move, stop or destroy anything.
    /// </summary>
    private void Deliver()
    {
        int used = 0;
        for (int i = 0; i < begun.Count; i++)
        {
            var e = begun[i];
            Notify(e.own, e.other, e, 1, ref used);
            Notify(e.other, e.own, e, -1, ref used);
        }
        begun.Clear();
    }

    private void Notify(Collider self, Collider other, in PendingContact e, double sign, ref int used)
    {
        var go = self.gameObject;
        if (go.destroyed) return;
        if (used == collisionPool.Count) collisionPool.Add(new Collision());
        var col = collisionPool[used++];
        col.gameObject = other.gameObject;
        col.collider = other;
        col.rigidbody = other.attachedRigidbody;
        col.time = e.time;
        col.point = e.point.ToVector3();
        col.normal = (e.normal * sign).ToVector3();
        col.relativeVelocity = (e.relativeVelocity * sign).ToVector3();

        callTargets.Clear();
        var list = go.components;
        for (int i = 0; i < list.Count; i++) callTargets.Add(list[i]);
        foreach (var c in callTargets)
            if (c.awoken && c.isActiveAndEnabled) c.OnCollisionEnter(col);
    }
}
