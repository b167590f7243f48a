using System.Numerics;

namespace Velquin.Engine.Raylib.Tests;

public sealed class StackedMeshTests
{
    private const int Slices = 4, Stacks = 3;

    [Fact]
    public void Joined_bands_take_the_corners_and_normals_of_the_kept_rings_and_caps_stay()
    {
        var (positions, normals) = Tube();

        var (p, n) = StackedMesh.KeepRows(positions, normals, [0f, 3f]);

        // One band of two triangles a slice, and the cap's triangle.
        Assert.Equal((Slices * 2 + 1) * 3, p.Length);
        Assert.All(p, c => Assert.True(c.Y == 0f || c.Y == 3f));
        for (int i = 0; i < p.Length; i++)
            Assert.Equal(Normal(p[i]), n[i]);
        // Winding kept: every side triangle still faces outwards.
        for (int t = 0; t < Slices * 2 * 3; t += 3)
        {
            var face = Vector3.Cross(p[t + 1] - p[t], p[t + 2] - p[t]);
            var middle = (p[t] + p[t + 1] + p[t + 2]) / 3f;
            Assert.True(Vector3.Dot(face, new Vector3(middle.X, 0f, middle.Z)) > 0f);
        }
    }

    [Fact]
    public void Keeping_every_ring_changes_nothing()
    {
        var (positions, normals) = Tube();

        var (p, n) = StackedMesh.KeepRows(positions, normals, [0f, 1f, 2f, 3f]);

        Assert.Equal(positions, p);
        Assert.Equal(normals, n);
    }

    /// <summary>An open square tube of three bands with a cap triangle on top; its normals tilt a little more on each ring.</summary>
    private static (Vector3[] Positions, Vector3[] Normals) Tube()
    {
        var p = new List<Vector3>();
        for (int j = 0; j < Stacks; j++)
            for (int i = 0; i < Slices; i++)
            {
                Vector3 a = Corner(i, j), b = Corner(i + 1, j), c = Corner(i + 1, j + 1), d = Corner(i, j + 1);
                p.AddRange([a, c, b, a, d, c]);
            }
        p.AddRange([Corner(0, Stacks), Corner(2, Stacks), Corner(1, Stacks)]);
        return (p.ToArray(), p.Select(Normal).ToArray());
    }

    private static Vector3 Corner(int slice, int ring)
    {
        float angle = slice * MathF.Tau / Slices;
        return new Vector3(MathF.Cos(angle), ring, MathF.Sin(angle));
    }

    private static Vector3 Normal(Vector3 corner) => new(corner.X, 0.1f * corner.Y, corner.Z);
}
