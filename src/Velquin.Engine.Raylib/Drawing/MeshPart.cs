using System.Numerics;
using Raylib_cs;

namespace Velquin.Engine.Raylib.Drawing;

/// <summary>
/// One piece of a named shape: a mesh placed in the shape's space, in a colour of its own or in
/// the object's material colour scaled by <see cref="shade"/>.
/// </summary>
public sealed class MeshPart
{
    public Mesh mesh;

    /// <summary>Placement in the shape's space, in System.Numerics' row-vector form.</summary>
    public Matrix4x4 local = Matrix4x4.Identity;

    /// <summary>A colour of its own; null takes the material's.</summary>
    public Color? color;

    public float shade = 1f;

    /// <summary>Strength of the specular highlight.</summary>
    public float gloss;
}
