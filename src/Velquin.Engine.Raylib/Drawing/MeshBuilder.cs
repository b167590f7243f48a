using System.Numerics;
using Raylib_cs;

namespace Velquin.Engine.Raylib.Drawing;

/// <summary>
/// Builds low-poly meshes with flat-shaded faces: stacks of rectangular rings joined by bands
/// (slabs with bevelled tops, mesas). Built once at start-up; every face is wound to face away
/// from the shape's centre, so convex shapes need no care about vertex order.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();

    /// <summary>
    /// A closed shape through <paramref name="rings"/> from the bottom up: a band between each two
    /// rings, and caps at both ends.
    /// </summary>
    public MeshBuilder Loft(Vector3 offset, params MeshRing[] rings)
    {
        if (rings.Length < 2) throw new ArgumentException("a shape needs two rings at least", nameof(rings));
        var centre = offset + new Vector3(0f, (rings[0].y + rings[^1].y) / 2f, 0f);
        Span<Vector3> lower = stackalloc Vector3[4];
        Span<Vector3> upper = stackalloc Vector3[4];
        Corners(rings[0], offset, lower);
        Quad(lower[0], lower[1], lower[2], lower[3], centre);
        for (int r = 1; r < rings.Length; r++)
        {
            Corners(rings[r], offset, upper);
            for (int i = 0; i < 4; i++)
            {
                int j = (i + 1) % 4;
                Quad(lower[i], lower[j], upper[j], upper[i], centre);
            }
            upper.CopyTo(lower);
        }
        Quad(lower[0], lower[1], lower[2], lower[3], centre);
        return this;
    }

    private static void Corners(MeshRing ring, Vector3 offset, Span<Vector3> corners)
    {
        corners[0] = offset + new Vector3(-ring.halfX, ring.y, -ring.halfZ);
        corners[1] = offset + new Vector3(ring.halfX, ring.y, -ring.halfZ);
        corners[2] = offset + new Vector3(ring.halfX, ring.y, ring.halfZ);
        corners[3] = offset + new Vector3(-ring.halfX, ring.y, ring.halfZ);
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 centre)
    {
        Triangle(a, b, c, centre);
        Triangle(a, c, d, centre);
    }

    private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 centre)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (a + b + c) / 3f - centre) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }
        positions.Add(a);
        positions.Add(b);
        positions.Add(c);
        for (int i = 0; i < 3; i++) normals.Add(n);
    }

    /// <summary>Copies the triangles into raylib's memory and uploads them to the GPU.</summary>
    public unsafe Mesh Upload()
    {
        int n = positions.Count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = n / 3 };
        mesh.Vertices = (float*)Rl.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Rl.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Rl.MemAlloc((uint)(n * 2 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            mesh.Vertices[i * 3] = positions[i].X;
            mesh.Vertices[i * 3 + 1] = positions[i].Y;
            mesh.Vertices[i * 3 + 2] = positions[i].Z;
            mesh.Normals[i * 3] = normals[i].X;
            mesh.Normals[i * 3 + 1] = normals[i].Y;
            mesh.Normals[i * 3 + 2] = normals[i].Z;
            mesh.TexCoords[i * 2] = 0f;
            mesh.TexCoords[i * 2 + 1] = 0f;
        }
        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Triangles added so far.</summary>
    public int TriangleCount => positions.Count / 3;
}
