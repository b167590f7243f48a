using System.Numerics;
using Velquin.Engine.Scene;

namespace Velquin.Engine.Rendering;

/// <summary>The ready-made solids a shape is put together from; a drawing backend makes each once.</summary>
public enum Solid
{
    /// <summary>A cone of height and base radius 1 on the origin, its sides of few bands (small cones).</summary>
    Cone,

    /// <summary>The same cone with more bands near its tip, for cones large in the picture.</summary>
    FineCone,

    /// <summary>A cylinder of height and radius 1 standing on the origin.</summary>
    Cylinder,

    /// <summary>A sphere of radius 1 in few facets.</summary>
    LowSphere,

    /// <summary>A sphere of radius 1, smooth.</summary>
    SmoothSphere,

    /// <summary>The upper half of a sphere of radius 1, in facets.</summary>
    Dome,

    /// <summary>A cube of side 1 around the origin.</summary>
    Cube,

    /// <summary>A closed shape through the part's rings, from the bottom up, with flat faces.</summary>
    Loft,
}

/// <summary>A ring of four corners at height <c>y</c>, <c>halfX</c> by <c>halfZ</c> from the axis.</summary>
public readonly record struct LoftRing(float y, float halfX, float halfZ);

/// <summary>
/// One piece of a named shape: a solid placed in the shape's space (System.Numerics' row-vector
/// form), in a colour of its own or in the object's material colour scaled by <see cref="shade"/>.
/// </summary>
public sealed record ShapePart(Solid solid, Matrix4x4 local, Color? color = null, float shade = 1f, float gloss = 0f)
{
    /// <summary>The rings of a <see cref="Solid.Loft"/>; parts that share the array share one mesh.</summary>
    public LoftRing[]? rings { get; init; }

    /// <summary>Where a loft's axis stands.</summary>
    public Vector3 loftOffset { get; init; }
}

/// <summary>What a shape stands for in the scene; a backend may leave kinds out while it measures.</summary>
public enum ShapeKind
{
    /// <summary>Neither a tile nor scenery: the ball.</summary>
    Other,
    Tiles,
    Scenery,
}

/// <summary>
/// The named shapes a <see cref="MeshRenderer"/> can draw, each described as parts. The game adds
/// its shapes to its world's catalogue (<c>world.Shapes</c>); a drawing backend builds each one
/// it has not built yet before its next frame.
/// </summary>
public sealed class ShapeCatalog
{
    private static readonly Func<World, ShapeCatalog> Make = static _ => new ShapeCatalog();
    private readonly Dictionary<string, (ShapeKind kind, ShapePart[] parts)> shapes = new(StringComparer.Ordinal);

    /// <summary>Goes up with every change, so a backend sees at once whether there is anything new.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, (ShapeKind kind, ShapePart[] parts)> All => shapes;

    /// <summary>Adds the shape <paramref name="name"/>, or replaces the one of that name.</summary>
    public void Add(string name, ShapeKind kind, params ShapePart[] parts)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parts.Length == 0) throw new ArgumentException($"the shape {name} has no parts", nameof(parts));
        foreach (var p in parts)
            if (p.solid == Solid.Loft && (p.rings == null || p.rings.Length < 2))
                throw new ArgumentException($"a loft of the shape {name} needs two rings at least", nameof(parts));
        shapes[name] = (kind, parts);
        Version++;
    }

    public static ShapeCatalog Of(World world) => world.Part(Make);
}

public static class WorldShapes
{
    extension(World world)
    {
        /// <summary>The shapes the world's mesh renderers can name.</summary>
        public ShapeCatalog Shapes => ShapeCatalog.Of(world);
    }
}
