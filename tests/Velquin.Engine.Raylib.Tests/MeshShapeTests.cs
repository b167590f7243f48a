using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Velquin.Engine.Rendering.Color;

namespace Velquin.Engine.Raylib.Tests;

public sealed unsafe class MeshShapeTests : IDisposable
{
    private readonly List<IntPtr> memory = new();

    public void Dispose()
    {
        foreach (var p in memory) NativeMemory.Free((void*)p);
    }

    [Fact]
    public void Merged_parts_keep_their_placement_normals_and_colours()
    {
        // An indexed quad facing up (two triangles), placed twice: once in its own colour, once in the object's.
        var quad = Quad();
        var own = new MeshPart { mesh = quad, local = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(10f, 0f, 0f), color = new Color(1f, 0.5f, 0f), shade = 0.8f };
        var plain = new MeshPart { mesh = quad, local = Matrix4x4.CreateRotationX(MathF.PI / 2), shade = 1.1f };

        var (positions, normals, colors) = MeshShape.Combine([own, plain]);

        Assert.Equal(12, positions.Length);
        Assert.Equal(new Vector3(10f, 0f, 2f), positions[1]); // index 3, corner (0, 0, 1), scaled and moved
        Assert.Equal(0f, Vector3.Distance(new Vector3(1f, -1f, 0f), positions[8]), 5); // index 2 of the second copy, turned up on its edge
        Assert.All(normals[..6], n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(normals[6..], n => Assert.Equal(0f, Vector3.Distance(Vector3.UnitZ, n), 5));
        // Colours are stored over 0..ColourScale; alpha tells an own colour (255) from the object's (0).
        Assert.Equal([Byte(0.8f), Byte(0.4f), 0, 255], colors[..4]);
        Assert.Equal([Byte(1.1f), Byte(1.1f), Byte(1.1f), 0], colors[24..28]);
    }

    [Fact]
    public void Welding_shares_equal_corners_and_drops_triangles_without_area()
    {
        Vector3 a = new(0, 0, 0), b = new(1, 0, 0), c = new(1, 0, 1), d = new(0, 0, 1);
        // Two triangles of a quad sharing an edge, one without area (a cone's tip), and the quad's
        // corner a again under another normal (the next face of a box), which stays its own corner.
        Vector3[] positions = [a, b, c, a, c, d, c, c, d, a, b, d];
        Vector3[] normals = [.. Enumerable.Repeat(Vector3.UnitY, 9), Vector3.UnitX, Vector3.UnitY, Vector3.UnitY];
        byte[] colors = new byte[positions.Length * 4];
        colors[11 * 4] = 200; // d once more, in another colour

        var (p, n, col, indices) = MeshShape.Weld(positions, normals, colors);

        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 1, 5], indices.Select(i => (int)i));
        Assert.Equal([a, b, c, d, a, d], p);
        Assert.Equal(Vector3.UnitX, n[4]);
        Assert.Equal(200, col[5 * 4]);
    }

    private static byte Byte(float value) => (byte)MathF.Round(value / MeshShape.ColourScale * 255f);

    private Mesh Quad()
    {
        float[] vertices = [0, 0, 0, 1, 0, 0, 1, 0, 1, 0, 0, 1];
        float[] normals = [0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0];
        ushort[] indices = [0, 3, 2, 0, 2, 1];
        return new Mesh
        {
            VertexCount = 4,
            TriangleCount = 2,
            Vertices = Copy(vertices),
            Normals = Copy(normals),
            Indices = Copy(indices),
        };
    }

    private T* Copy<T>(T[] values) where T : unmanaged
    {
        var p = (T*)NativeMemory.Alloc((nuint)(values.Length * sizeof(T)));
        values.CopyTo(new Span<T>(p, values.Length));
        memory.Add((IntPtr)p);
        return p;
    }
}
