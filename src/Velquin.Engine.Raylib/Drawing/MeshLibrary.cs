using System.Numerics;
using Raylib_cs;

namespace Velquin.Engine.Raylib.Drawing;

/// <summary>
/// The shapes a mesh renderer can name, built at start-up from raylib's primitives and our own
/// lofted slabs. Scenery names stand for small groups (a stand of pines, a few bushes), so each
/// recycled piece fills its stretch of the roadside. Each shape is also merged into one mesh, so
/// the lit scene draws a shape, however many parts it has, in one call.
/// </summary>
public sealed class MeshLibrary : IDisposable
{
    private readonly Dictionary<string, MeshShape> shapes = new(StringComparer.Ordinal);
    private readonly List<Mesh> owned = new();

    private static readonly Color Bark = Color.FromHex("#7A5234");
    private static readonly Color PineGreen = Color.FromHex("#2E6B4E");
    private static readonly Color Ice = Color.FromHex("#A9C8E2");
    private static readonly Color SnowCap = Color.FromHex("#F7FBFF");
    private static readonly Color Blossom = Color.FromHex("#FF8FC2");
    private static readonly Color BlossomLight = Color.FromHex("#FFC4DE");
    private static readonly Color Leaf = Color.FromHex("#5DB85B");
    private static readonly Color CactusGreen = Color.FromHex("#4F9D4C");
    private static readonly Color Sand = Color.FromHex("#E9C27D");
    private static readonly Color Rock = Color.FromHex("#C4633F");
    private static readonly Color RockDark = Color.FromHex("#A34D30");

    public Mesh Ground { get; }

    /// <summary>Drawn for a name the library does not know.</summary>
    public MeshShape Fallback { get; }

    public MeshLibrary()
    {
        // Raylib builds their sides of eight bands. A cylinder's normals turn only in the bands
        // at its ends, so the six between are joined. A cone's turn more and more towards its
        // tip: the small ones of the pines join the six as well (a shade's difference at most),
        // the mountains, large in the picture, keep the rings near the tip.
        var cone = Own(StackedMesh.Thin(Rl.GenMeshCone(1f, 1f, 7), 0f, 0.125f, 0.875f, 1f));
        var largeCone = Own(StackedMesh.Thin(Rl.GenMeshCone(1f, 1f, 7), 0f, 0.125f, 0.625f, 0.75f, 0.875f, 1f));
        var cylinder = Own(StackedMesh.Thin(Rl.GenMeshCylinder(1f, 1f, 8), 0f, 0.125f, 0.875f, 1f));
        var lowSphere = Own(Rl.GenMeshSphere(1f, 6, 9));
        var smoothSphere = Own(Rl.GenMeshSphere(1f, 18, 28));
        var dome = Own(Rl.GenMeshHemiSphere(1f, 6, 12));
        var cube = Own(Rl.GenMeshCube(1f, 1f, 1f));
        Ground = Own(Rl.GenMeshPlane(1f, 1f, 1, 1));

        // The tile's origin is where the ball's centre touches down: the slab lies one ball radius under it.
        var tile = Own(new MeshBuilder().Loft(new Vector3(0f, -0.3f, 0f),
            new MeshRing(-0.2f, 0.6f, 0.6f), new MeshRing(-0.05f, 0.6f, 0.6f), new MeshRing(0f, 0.55f, 0.55f)).Upload());
        var mesa = Own(new MeshBuilder().Loft(Vector3.Zero,
            new MeshRing(0f, 5f, 3.6f), new MeshRing(3.8f, 4.3f, 3.1f), new MeshRing(4.4f, 3.8f, 2.7f), new MeshRing(5.2f, 3.5f, 2.5f)).Upload());

        Add("tile", new[] { Part(tile, Matrix4x4.Identity) });
        Add("sphere", new[] { new MeshPart { mesh = smoothSphere, local = Matrix4x4.CreateScale(0.3f), gloss = 0.55f } });
        Fallback = new MeshShape(new[] { Part(cube, Matrix4x4.Identity) });

        var pine = new[]
        {
            Part(cylinder, At(0f, 0f, 0f, 0.22f, 0.9f, 0.22f), Bark),
            Part(cone, At(0f, 0.7f, 0f, 1.5f, 2f, 1.5f), PineGreen),
            Part(cone, At(0f, 1.7f, 0f, 1.15f, 1.7f, 1.15f), PineGreen),
            Part(cone, At(0f, 2.7f, 0f, 0.8f, 1.5f, 0.8f), PineGreen),
            Part(cone, At(0f, 3.5f, 0f, 0.42f, 0.75f, 0.42f)),
            Part(cone, At(0f, 0.7f, 0f, 1.56f, 0.25f, 1.56f)),
        };
        Add("pine", Group(pine, (0f, 0f, 1f), (-2.3f, 3.5f, 0.8f), (1.9f, -4f, 1.2f), (-1f, -7.5f, 0.7f), (2.6f, 6f, 0.9f), (-3.2f, -2f, 1.05f)));
        Add("mountain", Group(new[]
        {
            Part(largeCone, At(0f, 0f, 0f, 16f, 17f, 16f), Ice),
            Part(largeCone, At(0f, 10.4f, 0f, 6.25f, 6.7f, 6.25f)),
        }, (15f, 0f, 0.75f), (30f, -18f, 0.9f), (14f, -30f, 0.7f)));

        var roundTree = new[]
        {
            Part(cylinder, At(0f, 0f, 0f, 0.25f, 1.5f, 0.25f), Bark),
            Part(lowSphere, At(0f, 2.4f, 0f, 1.4f, 1.3f, 1.4f)),
            Part(lowSphere, At(0.6f, 3.2f, 0.3f, 0.95f, 0.9f, 0.95f), shade: 1.12f),
        };
        Add("round-tree", Group(roundTree, (0f, 0f, 1f), (-2.4f, 4f, 0.8f), (2f, -4.5f, 1.15f), (-1.2f, -8f, 0.75f), (2.8f, 7f, 0.9f)));
        var bush = new[]
        {
            Part(lowSphere, At(0f, 0.6f, 0f, 0.95f, 0.8f, 0.95f), Leaf),
            Part(lowSphere, At(0.1f, 1.1f, 0f, 0.8f, 0.7f, 0.8f), Blossom),
            Part(lowSphere, At(0.75f, 0.8f, 0.45f, 0.6f, 0.55f, 0.6f), BlossomLight),
            Part(lowSphere, At(-0.7f, 0.75f, -0.35f, 0.6f, 0.55f, 0.6f), Blossom),
        };
        Add("blossom-bush", Group(bush, (0f, 0f, 1f), (-2f, 3f, 0.8f), (2.2f, -3.5f, 1.2f), (-1f, -7f, 0.9f), (1.5f, 6.5f, 0.75f), (-3f, -1f, 0.7f)));
        Add("hill", new[]
        {
            Part(dome, At(0f, 0f, 0f, 14f, 4.5f, 10f), shade: 0.92f),
            Part(dome, At(10f, 0f, -7f, 8f, 3f, 6f), shade: 0.85f),
            Part(dome, At(-9f, 0f, 9f, 7f, 2.5f, 6f), shade: 0.97f),
        });

        var cactus = new[]
        {
            Part(cylinder, At(0f, 0f, 0f, 0.35f, 3.2f, 0.35f), CactusGreen),
            Part(lowSphere, At(0f, 3.2f, 0f, 0.35f, 0.35f, 0.35f), CactusGreen),
            Part(cube, At(-0.45f, 1.35f, 0f, 0.7f, 0.32f, 0.32f), CactusGreen),
            Part(cylinder, At(-0.75f, 1.2f, 0f, 0.22f, 1.1f, 0.22f), CactusGreen),
            Part(cube, At(0.45f, 1.85f, 0f, 0.7f, 0.3f, 0.3f), CactusGreen),
            Part(cylinder, At(0.75f, 1.7f, 0f, 0.2f, 0.95f, 0.2f), CactusGreen),
        };
        Add("cactus", Group(cactus, (0f, 0f, 1f), (-2.2f, 4f, 0.75f), (2f, -4.5f, 1.1f), (-0.8f, -8f, 0.85f)));
        Add("dune", new[]
        {
            Part(dome, At(0f, 0f, 0f, 9f, 2.2f, 5f), Sand),
            Part(dome, At(7f, 0f, 5f, 6f, 1.6f, 4f), Sand, 0.95f),
            Part(dome, At(-6f, 0f, -6f, 5f, 1.3f, 3.5f), Sand, 1.03f),
        });
        Add("mesa", new[]
        {
            Part(mesa, Matrix4x4.Identity, Rock),
            Part(mesa, At(0f, 0f, 0f, 1.02f, 0.35f, 1.02f), RockDark),
            Part(mesa, At(11f, 0f, -8f, 0.6f, 0.8f, 0.6f), Rock, 0.95f),
            Part(mesa, At(-9f, 0f, 10f, 0.45f, 0.6f, 0.5f), Rock, 1.05f),
        });
        MergeAll();
    }

    /// <summary>The named shape; the fallback box when the name is unknown.</summary>
    public MeshShape Get(string? name)
    {
        if (name != null && shapes.TryGetValue(name, out var shape)) return shape;
        return Fallback;
    }

    public bool Knows(string name) => shapes.ContainsKey(name);

    private void Add(string name, MeshPart[] parts) => shapes[name] = new MeshShape(parts, name switch
    {
        "tile" => ScenePart.Tiles,
        "sphere" => ScenePart.Ball,
        _ => ScenePart.Scenery,
    });

    /// <summary>Merges each shape's parts into one mesh, for drawing each shape in one call.</summary>
    private void MergeAll()
    {
        foreach (var shape in shapes.Values.Append(Fallback))
        {
            shape.Merge();
            owned.Add(shape.Merged);
        }
    }

    private Mesh Own(Mesh mesh)
    {
        owned.Add(mesh);
        return mesh;
    }

    private static MeshPart Part(Mesh mesh, Matrix4x4 local, Color? color = null, float shade = 1f) =>
        new() { mesh = mesh, local = local, color = color, shade = shade };

    private static MeshPart Part(Mesh mesh, Matrix4x4 local, float shade) => Part(mesh, local, null, shade);

    private static Matrix4x4 At(float x, float y, float z, float sx, float sy, float sz) =>
        Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>Copies of <paramref name="parts"/> at each (x, z, scale).</summary>
    private static MeshPart[] Group(MeshPart[] parts, params (float x, float z, float scale)[] places)
    {
        var all = new MeshPart[parts.Length * places.Length];
        int k = 0;
        foreach (var (x, z, scale) in places)
        {
            var place = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, 0f, z);
            foreach (var p in parts)
                all[k++] = new MeshPart { mesh = p.mesh, local = p.local * place, color = p.color, shade = p.shade, gloss = p.gloss };
        }
        return all;
    }

    public void Dispose()
    {
        foreach (var m in owned) Rl.UnloadMesh(m);
        owned.Clear();
        shapes.Clear();
    }
}
