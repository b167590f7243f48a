/*
 * Fills a shape catalogue with the meshes that renderers ask for by name: the tile, the ball's
 * sphere and the roadside scenery. GameScene.Create runs AddTo on the world's shapes before
 * GameplayTemplate builds the objects, and the mesh names there must match the strings added here.
 * Each shape is a list of solids, placed by At and coloured by Part or Mesa; Group repeats a small
 * set of them over the ground. Scenery stands on y = 0, and its reach along x decides how far from
 * the track it must be placed.
 */
using System.Numerics;

namespace Velquin.Game.Scene;

/// <summary>
/// The shapes the scene's mesh renderers name, put together from the engine's solids. Scenery
/// names stand for small groups (a stand of pines, a few bushes), so each recycled piece fills its
/// stretch of the roadside; <see cref="SceneryShapes"/> keeps the ground each group covers.
/// </summary>
public static class GameShapes
{
    private static readonly Color Bark = Color.FromHex("#7A5234");
    private static readonly Color PineGreen = Color.FromHex("#2E6B4E");
    private static readonly Color Ice = Color.FromHex("#A9C8E2");
    private static readonly Color Blossom = Color.FromHex("#FF8FC2");
    private static readonly Color BlossomLight = Color.FromHex("#FFC4DE");
    private static readonly Color Leaf = Color.FromHex("#5DB85B");
    private static readonly Color CactusGreen = Color.FromHex("#4F9D4C");
    private static readonly Color Sand = Color.FromHex("#E9C27D");
    private static readonly Color Rock = Color.FromHex("#C4633F");
    private static readonly Color RockDark = Color.FromHex("#A34D30");

    // The tile's origin is where the ball's centre touches down: the slab lies one ball radius under it.
    private static readonly LoftRing[] TileRings = [new(-0.2f, 0.6f, 0.6f), new(-0.05f, 0.6f, 0.6f), new(0f, 0.55f, 0.55f)];
    /// <summary>
    /// Each ring is a height, then the half widths along x and z, from the foot up. The walls slope
    /// gently to 3.8 and step in faster above it.
    /// </summary>
    private static readonly LoftRing[] MesaRings = [new(0f, 5f, 3.6f), new(3.8f, 4.3f, 3.1f), new(4.4f, 3.8f, 2.7f), new(5.2f, 3.5f, 2.5f)];

    /// <summary>Adds every shape of the game to <paramref name="catalog"/>.</summary>
    public static void AddTo(ShapeCatalog catalog)
    {
        // The offset lowers the rings by the ball radius, so the slab runs from -0.5 to -0.3, the
        // same span as the BoxCollider in GameplayTemplate.BuildTile. Change the two together, or
        // the ball will seem to bounce above or inside the tile.
        catalog.Add("tile", ShapeKind.Tiles, new ShapePart(Solid.Loft, Matrix4x4.Identity) { rings = TileRings, loftOffset = new Vector3(0f, -0.3f, 0f) });
        // The scale repeats GameplayTemplate.BallRadius, which sizes the ball's collider; the
        // ghost is drawn with this shape too.
        catalog.Add("sphere", ShapeKind.Other, new ShapePart(Solid.SmoothSphere, Matrix4x4.CreateScale(0.3f), gloss: 0.55f));

        var pine = new[]
        {
            Part(Solid.Cylinder, At(0f, 0f, 0f, 0.22f, 0.9f, 0.22f), Bark),
            Part(Solid.Cone, At(0f, 0.7f, 0f, 1.5f, 2f, 1.5f), PineGreen),
            Part(Solid.Cone, At(0f, 1.7f, 0f, 1.15f, 1.7f, 1.15f), PineGreen),
            Part(Solid.Cone, At(0f, 2.7f, 0f, 0.8f, 1.5f, 0.8f), PineGreen),
            Part(Solid.Cone, At(0f, 3.5f, 0f, 0.42f, 0.75f, 0.42f)),
            Part(Solid.Cone, At(0f, 0.7f, 0f, 1.56f, 0.25f, 1.56f)),
        };
        catalog.Add("pine", ShapeKind.Scenery, Group(pine, (0f, 0f, 1f), (-2.3f, 3.5f, 0.8f), (1.9f, -4f, 1.2f), (-1f, -7.5f, 0.7f), (2.6f, 6f, 0.9f), (-3.2f, -2f, 1.05f)));
        // The second cone is a cap. At height 10.4 the first has narrowed to 16 * (17 - 10.4) / 17
        // = 6.21, so a radius of 6.25 keeps the cap just outside it. The places are all at
        // positive x, which leaves the bulk on the side away from the track.
        catalog.Add("mountain", ShapeKind.Scenery, Group(new[]
        {
            Part(Solid.FineCone, At(0f, 0f, 0f, 16f, 17f, 16f), Ice),
            Part(Solid.FineCone, At(0f, 10.4f, 0f, 6.25f, 6.7f, 6.25f)),
        }, (15f, 0f, 0.75f), (30f, -18f, 0.9f), (14f, -30f, 0.7f)));

        var roundTree = new[]
        {
            Part(Solid.Cylinder, At(0f, 0f, 0f, 0.25f, 1.5f, 0.25f), Bark),
            Part(Solid.LowSphere, At(0f, 2.4f, 0f, 1.4f, 1.3f, 1.4f)),
            Part(Solid.LowSphere, At(0.6f, 3.2f, 0.3f, 0.95f, 0.9f, 0.95f), shade: 1.12f),
        };
        catalog.Add("round-tree", ShapeKind.Scenery, Group(roundTree, (0f, 0f, 1f), (-2.4f, 4f, 0.8f), (2f, -4.5f, 1.15f), (-1.2f, -8f, 0.75f), (2.8f, 7f, 0.9f)));
        var bush = new[]
        {
            Part(Solid.LowSphere, At(0f, 0.6f, 0f, 0.95f, 0.8f, 0.95f), Leaf),
            Part(Solid.LowSphere, At(0.1f, 1.1f, 0f, 0.8f, 0.7f, 0.8f), Blossom),
            Part(Solid.LowSphere, At(0.75f, 0.8f, 0.45f, 0.6f, 0.55f, 0.6f), BlossomLight),
            Part(Solid.LowSphere, At(-0.7f, 0.75f, -0.35f, 0.6f, 0.55f, 0.6f), Blossom),
        };
        catalog.Add("blossom-bush", ShapeKind.Scenery, Group(bush, (0f, 0f, 1f), (-2f, 3f, 0.8f), (2.2f, -3.5f, 1.2f), (-1f, -7f, 0.9f), (1.5f, 6.5f, 0.75f), (-3f, -1f, 0.7f)));
        catalog.Add("hill", ShapeKind.Scenery,
            Part(Solid.Dome, At(0f, 0f, 0f, 14f, 4.5f, 10f), shade: 0.92f),
            Part(Solid.Dome, At(10f, 0f, -7f, 8f, 3f, 6f), shade: 0.85f),
            Part(Solid.Dome, At(-9f, 0f, 9f, 7f, 2.5f, 6f), shade: 0.97f));

        // The sphere has the trunk's radius and sits at its top, 3.2, to round it off. The cubes
        // bridge the trunk and the two upright arms.
        var cactus = new[]
        {
            Part(Solid.Cylinder, At(0f, 0f, 0f, 0.35f, 3.2f, 0.35f), CactusGreen),
            Part(Solid.LowSphere, At(0f, 3.2f, 0f, 0.35f, 0.35f, 0.35f), CactusGreen),
            Part(Solid.Cube, At(-0.45f, 1.35f, 0f, 0.7f, 0.32f, 0.32f), CactusGreen),
            Part(Solid.Cylinder, At(-0.75f, 1.2f, 0f, 0.22f, 1.1f, 0.22f), CactusGreen),
            Part(Solid.Cube, At(0.45f, 1.85f, 0f, 0.7f, 0.3f, 0.3f), CactusGreen),
            Part(Solid.Cylinder, At(0.75f, 1.7f, 0f, 0.2f, 0.95f, 0.2f), CactusGreen),
        };
        catalog.Add("cactus", ShapeKind.Scenery, Group(cactus, (0f, 0f, 1f), (-2.2f, 4f, 0.75f), (2f, -4.5f, 1.1f), (-0.8f, -8f, 0.85f)));
        catalog.Add("dune", ShapeKind.Scenery,
            Part(Solid.Dome, At(0f, 0f, 0f, 9f, 2.2f, 5f), Sand),
            Part(Solid.Dome, At(7f, 0f, 5f, 6f, 1.6f, 4f), Sand, 0.95f),
            Part(Solid.Dome, At(-6f, 0f, -6f, 5f, 1.3f, 3.5f), Sand, 1.03f));
        // The dark copy is 1.02 times as wide but only 0.35 times as high, so it slopes in faster
        // and shows only as a band round the foot, up to a height of about 0.28.
        catalog.Add("mesa", ShapeKind.Scenery,
            Mesa(Matrix4x4.Identity, Rock),
            Mesa(At(0f, 0f, 0f, 1.02f, 0.35f, 1.02f), RockDark),
            Mesa(At(11f, 0f, -8f, 0.6f, 0.8f, 0.6f), Rock, 0.95f),
            Mesa(At(-9f, 0f, 10f, 0.45f, 0.6f, 0.5f), Rock, 1.05f));
    }

    /// <summary>A catalogue of the game's shapes alone.</summary>
    public static ShapeCatalog Catalog()
    {
        var catalog = new ShapeCatalog();
        AddTo(catalog);
        return catalog;
    }

    private static ShapePart Part(Solid solid, Matrix4x4 local, Color? color = null, float shade = 1f) => new(solid, local, color, shade);

    private static ShapePart Mesa(Matrix4x4 local, Color color, float shade = 1f) =>
        new(Solid.Loft, local, color, shade) { rings = MesaRings };

    /// <summary>
    /// Vectors are rows in System.Numerics, so the left factor applies first: the solid is scaled
    /// about its own origin and then moved. Swapped, the scale would stretch the position as well.
    /// </summary>
    private static Matrix4x4 At(float x, float y, float z, float sx, float sy, float sz) =>
        Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>Copies of <paramref name="parts"/> at each (x, z, scale).</summary>
    private static ShapePart[] Group(ShapePart[] parts, params (float x, float z, float scale)[] places)
    {
        // One slot for each part at each place: the pine's 6 parts at 6 places make 36.
        var all = new ShapePart[parts.Length * places.Length];
        int k = 0;
        foreach (var (x, z, scale) in places)
        {
            // The place's scale acts on the part's offset as well as its size, so a copy keeps its
            // proportions and its foot stays at y = 0. In the pine scaled by 0.8, the cone that
            // starts at 0.7 starts at 0.56.
            var place = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, 0f, z);
            foreach (var p in parts)
                all[k++] = p with { local = p.local * place };
        }
        return all;
    }
}
