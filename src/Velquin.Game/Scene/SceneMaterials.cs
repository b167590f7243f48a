using Velquin.Engine;

namespace Velquin.Game.Scene;

/// <summary>The materials and clips the scene hands to its components.</summary>
public sealed class SceneMaterials
{
    public Material tileDefault = new("TileDefault", Color.FromHex("#F4F7FBFF"));
    public Material tilePressed = new("TilePressed", Color.FromHex("#FFD27AFF"));
    public Material tileMissed = new("TileMissed", Color.FromHex("#E5484DFF"));

    /// <summary>The diamond colours, cycled in order as diamonds appear.</summary>
    public Material[] diamonds =
    {
        new("DiamondCyan", Color.FromHex("#4FE3FFFF")),
        new("DiamondPink", Color.FromHex("#FF5FB8FF")),
        new("DiamondGold", Color.FromHex("#FFD23FFF")),
        new("DiamondGreen", Color.FromHex("#5CFF8AFF")),
    };

    /// <summary>
    /// The colour-blind palette: a landed tile in a deep blue against the white ones, and diamonds
    /// in colours that stay apart with any colour vision, each in a shape of its own.
    /// </summary>
    public Material tilePressedColourBlind = new("TilePressedColourBlind", Color.FromHex("#0072B2FF"));

    public Material[] diamondsColourBlind =
    {
        new("DiamondOrange", Color.FromHex("#E69F00FF"), "square"),
        new("DiamondSky", Color.FromHex("#56B4E9FF"), "ring"),
        new("DiamondYellow", Color.FromHex("#F0E442FF"), "triangle"),
        new("DiamondVermilion", Color.FromHex("#D55E00FF"), "cross"),
    };

    /// <summary>Ball skins, by skin index: the first two free, the rest bought in the ball chooser.</summary>
    public List<Material> balls = new()
    {
        new Material("BallWhite", Color.FromHex("#FFFFFFFF")),
        new Material("BallSky", Color.FromHex("#38B6FFFF")),
        Skin("BallCandy", "#FF5F8FFF", SurfacePattern.Stripes, "#FFF4F8FF"),
        Skin("BallLime", "#B8F53BFF", SurfacePattern.Checker, "#2E7D32FF"),
        Skin("BallPolka", "#9B6BFFFF", SurfacePattern.Dots, "#FFFFFFFF"),
        Skin("BallBeach", "#FFB02EFF", SurfacePattern.Halves, "#13B5B0FF"),
        Skin("BallEmber", "#FF7A1AFF", SurfacePattern.Rings, "#5A1400FF", glow: 0.6f),
        Skin("BallNeon", "#2EF2FFFF", SurfacePattern.Stripes, "#0A2A6BFF", glow: 0.75f),
        Skin("BallGalaxy", "#1B1F4AFF", SurfacePattern.Specks, "#FFF6C8FF", glow: 0.2f),
    };

    private static Material Skin(string name, string color, SurfacePattern pattern, string second, float glow = 0f) =>
        new(name, Color.FromHex(color)) { pattern = pattern, patternColor = Color.FromHex(second), glow = glow };

    public Material snowScenery = new("Snow", Color.FromHex("#DDEBF7FF"));
    public Material springScenery = new("Spring", Color.FromHex("#6CCB6AFF"));
    public Material desertScenery = new("Desert", Color.FromHex("#E3A857FF"));

    public AudioClip? explosionSound;

    /// <summary>The sound effects in the order of the sound player's table.</summary>
    public AudioClip?[] effects = new AudioClip?[11];
}
