using System.Numerics;

namespace Velquin.Engine;

/// <summary>A sphere; its radius grows with the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override bool IsSphere => true;

    internal override void RefreshShape()
    {
        var t = transform;
        worldCenter = Double3.From(t.TransformPoint(center));
        var s = Vector3.Abs(t.lossyScale);
        worldRadius = Math.Abs(radius) * Math.Max(s.X, Math.Max(s.Y, s.Z));
    }
}
