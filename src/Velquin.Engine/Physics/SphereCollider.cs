using System.Numerics;
using Velquin.Engine.Scene;

namespace Velquin.Engine.Physics;

/// <summary>A sphere; its radius grows with the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public SphereCollider() : base(isSphere: true) { }

    internal override void RefreshShape()
    {
        var t = transform;
        if (ShapeUnchanged(t, new Vector3(radius, 0f, 0f))) return;
        worldCenter = Double3.From(t.TransformPoint(center));
        var s = Vector3.Abs(t.lossyScale);
        worldRadius = Math.Abs(radius) * Math.Max(s.X, Math.Max(s.Y, s.Z));
    }
}
