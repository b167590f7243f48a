using System.Numerics;
using Raylib_cs;

namespace Velquin.Engine.Raylib.Drawing;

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

    /// <summary>The corners of the box around the merged mesh, in the shape's own space; set by <see cref="Merge"/>.</summary>
    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    /// <summary>The highlight of the merged draw: every part of a shape shares it.</summary>
    public float Gloss { get; }

    /// <summary>
    /// Builds and uploads <see cref="Merged"/>; needs a GL context. The mesh is indexed, each
    /// corner its parts' triangles share stored once, so a software renderer shades it once
    /// instead of once a triangle; triangles without area (the poles of a sphere, a cone's tip) are left out.
    /// </summary>
    public unsafe void Merge()
    {
        var combined = Combine(Parts);
        var v = Weld(combined.Positions, combined.Normals, combined.Colors);
        int total = v.Positions.Length;
        var mesh = new Mesh { VertexCount = total, TriangleCount = v.Indices.Length / 3 };
        mesh.Vertices = (float*)Rl.MemAlloc((uint)(total * 3 * sizeof(float)));
        mesh.Normals = (float*)Rl.MemAlloc((uint)(total * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Rl.MemAlloc((uint)(total * 2 * sizeof(float)));
        mesh.Colors = (byte*)Rl.MemAlloc((uint)(total * 4));
        mesh.Indices = (ushort*)Rl.MemAlloc((uint)(v.Indices.Length * sizeof(ushort)));
        v.Indices.CopyTo(new Span<ushort>(mesh.Indices, v.Indices.Length));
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
        (BoundsCentre, BoundsRadius) = Bounds(combined.Positions);
        (BoundsMin, BoundsMax) = Box(combined.Positions);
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

    /// <summary>
    /// The triangles (three corners each) as shared corners and indices: corners equal in place,
    /// normal and colour become one; triangles with two corners in one place are dropped.
    /// </summary>
    /// <exception cref="InvalidOperationException">More corners than 16-bit indices can name.</exception>
    internal static (Vector3[] Positions, Vector3[] Normals, byte[] Colors, ushort[] Indices) Weld(Vector3[] positions, Vector3[] normals, byte[] colors)
    {
        var seen = new Dictionary<(Vector3, Vector3, uint), ushort>(positions.Length / 2);
        var outPositions = new List<Vector3>(positions.Length / 2);
        var outNormals = new List<Vector3>(positions.Length / 2);
        var outColors = new List<byte>(positions.Length * 2);
        var indices = new List<ushort>(positions.Length);
        Span<ushort> corner = stackalloc ushort[3];
        for (int t = 0; t + 2 < positions.Length; t += 3)
        {
            if (positions[t] == positions[t + 1] || positions[t + 1] == positions[t + 2] || positions[t] == positions[t + 2]) continue;
            for (int k = 0; k < 3; k++)
            {
                int i = t + k;
                uint rgba = (uint)(colors[i * 4] | colors[i * 4 + 1] << 8 | colors[i * 4 + 2] << 16 | colors[i * 4 + 3] << 24);
                var key = (positions[i], normals[i], rgba);
                if (!seen.TryGetValue(key, out ushort index))
                {
                    if (outPositions.Count > ushort.MaxValue) throw new InvalidOperationException("a merged shape has more corners than 16-bit indices can name");
                    index = (ushort)outPositions.Count;
                    seen[key] = index;
                    outPositions.Add(positions[i]);
                    outNormals.Add(normals[i]);
                    for (int b = 0; b < 4; b++) outColors.Add(colors[i * 4 + b]);
                }
                corner[k] = index;
            }
            indices.Add(corner[0]);
            indices.Add(corner[1]);
            indices.Add(corner[2]);
        }
        return (outPositions.ToArray(), outNormals.ToArray(), outColors.ToArray(), indices.ToArray());
    }

    /// <summary>The smallest box holding the points.</summary>
    internal static (Vector3 Min, Vector3 Max) Box(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>The sphere around the middle of the points' box that holds them all.</summary>
    internal static (Vector3 Centre, float Radius) Bounds(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty) return (Vector3.Zero, 0f);
        var (min, max) = Box(points);
        var centre = (min + max) / 2f;
        float r2 = 0f;
        foreach (var p in points) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, centre));
        return (centre, MathF.Sqrt(r2));
    }

    private static unsafe int Triangles(Mesh m) => m.Indices != null ? m.TriangleCount : m.VertexCount / 3;

    private static byte Byte(float value) => (byte)Math.Clamp((int)MathF.Round(value / ColourScale * 255f), 0, 255);
}
