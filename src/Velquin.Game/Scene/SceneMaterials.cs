using Velquin.Engine;

namespace Velquin.Game.Scene;

/// <summary>The materials and clips the scene hands to its components.</summary>
public sealed class SceneMaterials
{
    public Material tileDefault = new("TileDefault", Color.FromHex("#F4F7FBFF"));
    public Material tilePressed = new("TilePressed", Color.FromHex("#FFD27AFF"));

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

    /// <summary>Ball skins, by skin index.</summary>
    public List<Material> balls = new()
    {
        new Material("BallWhite", Color.FromHex("#FFFFFFFF")),
        new Material("BallSky", Color.FromHex("#38B6FFFF")),
        new Material("BallRose", Color.FromHex("#FF6F91FF")),
        new Material("BallLime", Color.FromHex("#B8F53BFF")),
        new Material("BallViolet", Color.FromHex("#9B6BFFFF")),
        new Material("BallSun", Color.FromHex("#FFB02EFF")),
    };

    public Material snowScenery = new("Snow", Color.FromHex("#DDEBF7FF"));
    public Material springScenery = new("Spring", Color.FromHex("#6CCB6AFF"));
    public Material desertScenery = new("Desert", Color.FromHex("#E3A857FF"));

    public AudioClip? explosionSound;

    /// <summary>The sound effects in the order of the sound player's table.</summary>
    public AudioClip?[] effects = new AudioClip?[11];
}
