using System.Numerics;
using Raylib_cs;

namespace Velquin.Engine.Raylib;

/// <summary>
/// A named shape: its parts, and the same parts merged into one mesh so the whole shape (a stand
/// of pines, a tile) is one draw. The merged mesh keeps each part's placement in its vertices and
/// its colour in the vertex colours: rgb is the part's own colour times its shade, or its shade
/// alone where the part takes the object's colour (alpha 0), all scaled by
/// <see cref="ColourScale"/> so shades above one fit in a byte.
/// </summary>
public sealed class MeshShape
{
    /// <summary>Vertex colour bytes stand for 0 to this value; the lit shader multiplies them back.</summary>
    public const float ColourScale = 1.25f;

    public MeshShape(MeshPart[] parts, ScenePart kind = ScenePart.Ball)
    {
        Parts = parts;
        Kind = kind;
        foreach (var p in parts) Gloss = MathF.Max(Gloss, p.gloss);
    }

    public MeshPart[] Parts { get; }

    /// <summary>What the shape stands for in the scene: a tile, a piece of scenery, or something else (the ball).</summary>
    public ScenePart Kind { get; }

    /// <summary>The parts as one mesh; uploaded by <see cref="Merge"/>.</summary>
    public Mesh Merged { get; private set; }

    /// <summary>A sphere around the merged mesh, in the shape's space, for leaving out of view shapes undrawn.</summary>
    public Vector3 BoundsCentre { get; private set; }
    public float BoundsRadius { get; private set; }

    /// <summary>The highlight of the merged draw: every part of a shape shares it.</summary>
    public float Gloss { get; }

    /// <summary>Builds and uploads <see cref="Merged"/>; needs a GL context.</summary>
    public unsafe void Merge()
    {
        var v = Combine(Parts);
        int total = v.Positions.Length;
        var mesh = new Mesh { VertexCount = total, TriangleCount = total / 3 };
        mesh.Vertices = (float*)Rl.MemAlloc((uint)(total * 3 * sizeof(float)));
        mesh.Normals = (float*)Rl.MemAlloc((uint)(total * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Rl.MemAlloc((uint)(total * 2 * sizeof(float)));
        mesh.Colors = (byte*)Rl.MemAlloc((uint)(total * 4));
        for (int i = 0; i < total; i++)
        {
            mesh.Vertices[i * 3] = v.Positions[i].X;
            mesh.Vertices[i * 3 + 1] = v.Positions[i].Y;
            mesh.Vertices[i * 3 + 2] = v.Positions[i].Z;
            mesh.Normals[i * 3] = v.Normals[i].X;
            mesh.Normals[i * 3 + 1] = v.Normals[i].Y;
            mesh.Normals[i * 3 + 2] = v.Normals[i].Z;
            mesh.TexCoords[i * 2] = 0f;
            mesh.TexCoords[i * 2 + 1] = 0f;
        }
        v.Colors.CopyTo(new Span<byte>(mesh.Colors, total * 4));
        (BoundsCentre, BoundsRadius) = Bounds(v.Positions);
        Rl.UploadMesh(ref mesh, false);
        Merged = mesh;
    }

    /// <summary>The parts' triangles, unindexed, in the shape's space, with their colours (four bytes a vertex).</summary>
    internal static unsafe (Vector3[] Positions, Vector3[] Normals, byte[] Colors) Combine(MeshPart[] parts)
    {
        int total = 0;
        foreach (var p in parts) total += Triangles(p.mesh) * 3;
        var positions = new Vector3[total];
        var normals = new Vector3[total];
        var colors = new byte[total * 4];
        int v = 0;
        foreach (var part in parts)
        {
            var m = part.mesh;
            Matrix4x4.Invert(part.local, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var c = part.color ?? Color.White;
            byte r = Byte(c.r * part.shade), g = Byte(c.g * part.shade), b = Byte(c.b * part.shade);
            byte own = part.color.HasValue ? (byte)255 : (byte)0;
            int count = Triangles(m) * 3;
            for (int k = 0; k < count; k++, v++)
            {
                int i = m.Indices != null ? m.Indices[k] : k;
                positions[v] = Vector3.Transform(new Vector3(m.Vertices[i * 3], m.Vertices[i * 3 + 1], m.Vertices[i * 3 + 2]), part.local);
                normals[v] = m.Normals != null
                    ? Vector3.Normalize(Vector3.TransformNormal(new Vector3(m.Normals[i * 3], m.Normals[i * 3 + 1], m.Normals[i * 3 + 2]), normalMatrix))
                    : Vector3.UnitY;
                colors[v * 4] = r;
                colors[v * 4 + 1] = g;
                colors[v * 4 + 2] = b;
                colors[v * 4 + 3] = own;
            }
        }
        return (positions, normals, colors);
    }

    /// <summary>The sphere around the middle of the points' box that holds them all.</summary>
    internal static (Vector3 Centre, float Radius) Bounds(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty) return (Vector3.Zero, 0f);
        Vector3 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var centre = (min + max) / 2f;
        float r2 = 0f;
        foreach (var p in points) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, centre));
        return (centre, MathF.Sqrt(r2));
    }

    private static unsafe int Triangles(Mesh m) => m.Indices != null ? m.TriangleCount : m.VertexCount / 3;

    private static byte Byte(float value) => (byte)Math.Clamp((int)MathF.Round(value / ColourScale * 255f), 0, 255);
}
