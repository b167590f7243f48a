using Raylib_cs;
using Velquin.Engine.Raylib;
using Velquin.Game.Scene;
using Xunit.Abstractions;

namespace Velquin.App.Tests;

/// <summary>
/// The footprints the scene places its scenery by are those of the shapes the window draws: each
/// named piece's merged mesh lies inside the box the game keeps for it, so a piece the game keeps
/// off the track is off it in the picture too.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class SceneryShapeTests
{
    private readonly ITestOutputHelper output;

    public SceneryShapeTests(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void Every_scenery_mesh_lies_inside_its_footprint()
    {
        NeedsDesktop.RequireDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "scenery shapes");
        try
        {
            using var meshes = new MeshLibrary();
            meshes.Sync(GameShapes.Catalog());
            foreach (var (name, box) in SceneryShapes.All)
            {
                Assert.True(meshes.Knows(name), $"the window draws no shape named {name}");
                var shape = meshes.Get(name);
                output.WriteLine($"{name}: x {shape.BoundsMin.X:0.00}..{shape.BoundsMax.X:0.00}, z {shape.BoundsMin.Z:0.00}..{shape.BoundsMax.Z:0.00}, top {shape.BoundsMax.Y:0.00}");
                Assert.True(shape.BoundsMin.X >= box.xMin && shape.BoundsMax.X <= box.xMax
                    && shape.BoundsMin.Z >= box.zMin && shape.BoundsMax.Z <= box.zMax,
                    $"{name} reaches x {shape.BoundsMin.X:0.00}..{shape.BoundsMax.X:0.00}, z {shape.BoundsMin.Z:0.00}..{shape.BoundsMax.Z:0.00}, outside its footprint {box}");
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
