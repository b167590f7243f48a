using System.Numerics;
using Raylib_cs;

namespace Velquin.Engine.Raylib.Drawing;

/// <summary>
/// Thins raylib's cones and cylinders, which are built of eight stacked bands where one would
/// do: the side keeps only the rings of corners named, and each run of bands between two kept
/// rings becomes one band with the corners and normals of those two rings. Along a cylinder's
/// side the normals do not change from ring to ring, so its picture stays the same; along a
/// cone's they turn by a few hundredths between the rings next to the base and the tip, well
/// under a shade. The caps and the bands at kept rings are copied as they are.
/// </summary>
internal static class StackedMesh
{
    /// <summary>A copy of <paramref name="source"/> with only the rings at <paramref name="keptHeights"/>, uploaded; the source is unloaded.</summary>
    public static unsafe Mesh Thin(Mesh source, params float[] keptHeights)
    {
        int count = source.Indices != null ? source.TriangleCount * 3 : source.VertexCount;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        for (int k = 0; k < count; k++)
        {
            int i = source.Indices != null ? source.Indices[k] : k;
            positions[k] = new Vector3(source.Vertices[i * 3], source.Vertices[i * 3 + 1], source.Vertices[i * 3 + 2]);
            normals[k] = new Vector3(source.Normals[i * 3], source.Normals[i * 3 + 1], source.Normals[i * 3 + 2]);
        }
        Rl.UnloadMesh(source);
        var (p, n) = KeepRows(positions, normals, keptHeights);
        var mesh = new Mesh { VertexCount = p.Length, TriangleCount = p.Length / 3 };
        mesh.Vertices = (float*)Rl.MemAlloc((uint)(p.Length * 3 * sizeof(float)));
        mesh.Normals = (float*)Rl.MemAlloc((uint)(p.Length * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Rl.MemAlloc((uint)(p.Length * 2 * sizeof(float)));
        for (int i = 0; i < p.Length; i++)
        {
            mesh.Vertices[i * 3] = p[i].X;
            mesh.Vertices[i * 3 + 1] = p[i].Y;
            mesh.Vertices[i * 3 + 2] = p[i].Z;
            mesh.Normals[i * 3] = n[i].X;
            mesh.Normals[i * 3 + 1] = n[i].Y;
            mesh.Normals[i * 3 + 2] = n[i].Z;
            mesh.TexCoords[i * 2] = 0f;
            mesh.TexCoords[i * 2 + 1] = 0f;
        }
        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }

    private const float Tolerance = 1e-4f;

    /// <summary>
    /// The triangles (three corners each) of a shape of rings stacked along y, with the side's
    /// bands between <paramref name="keptHeights"/> joined. A triangle with all corners at one
    /// height is a cap and stays.
    /// </summary>
    public static (Vector3[] Positions, Vector3[] Normals) KeepRows(Vector3[] positions, Vector3[] normals, float[] keptHeights)
    {
        // The side's corners by ring, for finding a corner's fellow on another ring.
        var side = new List<(Vector3 p, Vector3 n)>();
        for (int t = 0; t + 2 < positions.Length; t += 3)
        {
            if (IsCap(positions, t)) continue;
            for (int k = 0; k < 3; k++) side.Add((positions[t + k], normals[t + k]));
        }

        var outP = new List<Vector3>(positions.Length);
        var outN = new List<Vector3>(positions.Length);
        for (int t = 0; t + 2 < positions.Length; t += 3)
        {
            float lo = MathF.Min(positions[t].Y, MathF.Min(positions[t + 1].Y, positions[t + 2].Y));
            float hi = MathF.Max(positions[t].Y, MathF.Max(positions[t + 1].Y, positions[t + 2].Y));
            float below = Below(keptHeights, lo), above = Above(keptHeights, hi);
            bool copy = IsCap(positions, t) || (Near(below, lo) && Near(above, hi)) || float.IsNaN(below) || float.IsNaN(above);
            if (copy)
            {
                for (int k = 0; k < 3; k++)
                {
                    outP.Add(positions[t + k]);
                    outN.Add(normals[t + k]);
                }
                continue;
            }
            // Only the first band of a joined run is kept, stretched over the whole run.
            if (!Near(below, lo)) continue;
            for (int k = 0; k < 3; k++)
            {
                var (p, n) = Fellow(side, positions[t + k], Near(positions[t + k].Y, lo) ? below : above);
                outP.Add(p);
                outN.Add(n);
            }
        }
        return (outP.ToArray(), outN.ToArray());
    }

    private static bool IsCap(Vector3[] p, int t) => Near(p[t].Y, p[t + 1].Y) && Near(p[t + 1].Y, p[t + 2].Y);

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= Tolerance;

    /// <summary>The highest kept height at or under <paramref name="y"/>; NaN when none.</summary>
    private static float Below(float[] kept, float y)
    {
        float best = float.NaN;
        foreach (float h in kept)
            if (h <= y + Tolerance && (float.IsNaN(best) || h > best)) best = h;
        return best;
    }

    private static float Above(float[] kept, float y)
    {
        float best = float.NaN;
        foreach (float h in kept)
            if (h >= y - Tolerance && (float.IsNaN(best) || h < best)) best = h;
        return best;
    }

    /// <summary>The side corner at height <paramref name="y"/> in the same direction from the axis as <paramref name="of"/>.</summary>
    private static (Vector3 p, Vector3 n) Fellow(List<(Vector3 p, Vector3 n)> side, Vector3 of, float y)
    {
        var dir = new Vector2(of.X, of.Z);
        bool onAxis = dir.LengthSquared() < 1e-10f;
        if (!onAxis) dir = Vector2.Normalize(dir);
        (Vector3 p, Vector3 n) best = default;
        float bestScore = float.NegativeInfinity;
        foreach (var c in side)
        {
            if (!Near(c.p.Y, y)) continue;
            var d = new Vector2(c.p.X, c.p.Z);
            float score = onAxis || d.LengthSquared() < 1e-10f ? 0f : Vector2.Dot(dir, Vector2.Normalize(d));
            if (score > bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (float.IsNegativeInfinity(bestScore)) throw new ArgumentException($"the shape has no ring at height {y}", nameof(y));
        return best;
    }
}
