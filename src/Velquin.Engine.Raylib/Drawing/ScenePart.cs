namespace Velquin.Engine.Raylib.Drawing;

/// <summary>
/// The kinds of things the scene draws, for leaving some out while measuring where a frame's
/// time goes (the window benchmark's --without).
/// </summary>
[Flags]
public enum ScenePart
{
    None = 0,
    Sky = 1,
    Ground = 2,
    /// <summary>The roadside pieces: trees, bushes, cacti, mountains, hills, dunes, mesas.</summary>
    Scenery = 4,
    Tiles = 8,
    /// <summary>Meshes that are neither tiles nor scenery: the ball, the fallback box.</summary>
    Ball = 16,
    /// <summary>The tiles' outlines.</summary>
    Sprites = 32,
    Particles = 64,
    Texts = 128,
    /// <summary>The widgets drawn over the scene.</summary>
    Ui = 256,
}
