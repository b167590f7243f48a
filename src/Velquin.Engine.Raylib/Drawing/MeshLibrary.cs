using System.Numerics;
using Raylib_cs;

namespace Velquin.Engine.Raylib.Drawing;

/// <summary>
/// The meshes of the shapes a mesh renderer can name: the world's <see cref="ShapeCatalog"/>,
/// built from raylib's primitives and our own lofted slabs when they come, and the ground and the
/// fallback box. Each shape is also merged into one mesh, so the lit scene draws a shape, however
/// many parts it has, in one call.
/// </summary>
public sealed class MeshLibrary : IDisposable
{
    private readonly Dictionary<string, MeshShape> shapes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShapePart[]> builtFrom = new(StringComparer.Ordinal);
    private readonly Dictionary<LoftRing[], Mesh> lofts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> owned = new();
    private readonly Mesh[] solids = new Mesh[(int)Solid.Loft];
    private ShapeCatalog? synced;
    private int syncedVersion = -1;

    public Mesh Ground { get; }

    /// <summary>Drawn for a name the library does not know.</summary>
    public MeshShape Fallback { get; }

    /// <summary>Needs an open window (a GL context).</summary>
    public MeshLibrary()
    {
        // Raylib builds their sides of eight bands. A cylinder's normals turn only in the bands
        // at its ends, so the six between are joined. A cone's turn more and more towards its
        // tip: the small ones of the pines join the six as well (a shade's difference at most),
        // the mountains, large in the picture, keep the rings near the tip.
        solids[(int)Solid.Cone] = Own(StackedMesh.Thin(Rl.GenMeshCone(1f, 1f, 7), 0f, 0.125f, 0.875f, 1f));
        solids[(int)Solid.FineCone] = Own(StackedMesh.Thin(Rl.GenMeshCone(1f, 1f, 7), 0f, 0.125f, 0.625f, 0.75f, 0.875f, 1f));
        solids[(int)Solid.Cylinder] = Own(StackedMesh.Thin(Rl.GenMeshCylinder(1f, 1f, 8), 0f, 0.125f, 0.875f, 1f));
        solids[(int)Solid.LowSphere] = Own(Rl.GenMeshSphere(1f, 6, 9));
        solids[(int)Solid.SmoothSphere] = Own(Rl.GenMeshSphere(1f, 18, 28));
        solids[(int)Solid.Dome] = Own(Rl.GenMeshHemiSphere(1f, 6, 12));
        solids[(int)Solid.Cube] = Own(Rl.GenMeshCube(1f, 1f, 1f));
        Ground = Own(Rl.GenMeshPlane(1f, 1f, 1, 1));
        Fallback = new MeshShape(new[] { new MeshPart { mesh = solids[(int)Solid.Cube], local = Matrix4x4.Identity } });
        Fallback.Merge();
        owned.Add(Fallback.Merged);
    }

    /// <summary>
    /// Builds the shapes of <paramref name="catalog"/> not built yet, and again those it changed;
    /// nothing when it is the catalogue of last time, unchanged.
    /// </summary>
    public void Sync(ShapeCatalog catalog)
    {
        if (ReferenceEquals(catalog, synced) && catalog.Version == syncedVersion) return;
        synced = catalog;
        syncedVersion = catalog.Version;
        foreach (var (name, (kind, parts)) in catalog.All)
        {
            if (builtFrom.TryGetValue(name, out var was) && ReferenceEquals(was, parts)) continue;
            var shape = new MeshShape(Array.ConvertAll(parts, MeshPartOf), kind switch
            {
                ShapeKind.Tiles => ScenePart.Tiles,
                ShapeKind.Scenery => ScenePart.Scenery,
                _ => ScenePart.Ball,
            });
            shape.Merge();
            owned.Add(shape.Merged);
            shapes[name] = shape;
            builtFrom[name] = parts;
        }
    }

    /// <summary>The named shape; the fallback box when the name is unknown.</summary>
    public MeshShape Get(string? name)
    {
        if (name != null && shapes.TryGetValue(name, out var shape)) return shape;
        return Fallback;
    }

    public bool Knows(string name) => shapes.ContainsKey(name);

    private MeshPart MeshPartOf(ShapePart p) => new()
    {
        mesh = p.solid == Solid.Loft ? LoftOf(p) : solids[(int)p.solid],
        local = p.local,
        color = p.color,
        shade = p.shade,
        gloss = p.gloss,
    };

    private Mesh LoftOf(ShapePart p)
    {
        var rings = p.rings!;
        if (lofts.TryGetValue(rings, out var mesh)) return mesh;
        var meshRings = Array.ConvertAll(rings, r => new MeshRing(r.y, r.halfX, r.halfZ));
        mesh = Own(new MeshBuilder().Loft(p.loftOffset, meshRings).Upload());
        lofts[rings] = mesh;
        return mesh;
    }

    private Mesh Own(Mesh mesh)
    {
        owned.Add(mesh);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in owned) Rl.UnloadMesh(m);
        owned.Clear();
        shapes.Clear();
        builtFrom.Clear();
        lofts.Clear();
    }
}
