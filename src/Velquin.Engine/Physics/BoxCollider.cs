using System.Numerics;
using Velquin.Engine.Scene;

namespace Velquin.Engine.Physics;

/// <summary>
/// A box aligned with the world axes: its size is scaled by the object's world scale, but a
/// rotation of the object does not turn it.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    public BoxCollider() : base(isSphere: false) { }

    internal override void RefreshShape()
    {
        var t = transform;
        if (ShapeUnchanged(t, size)) return;
        worldCenter = Double3.From(t.TransformPoint(center));
        halfExtents = Double3.Abs(Double3.From(size * t.lossyScale)) * 0.5;
    }
}
