namespace Velquin.Game.Scene;

/// <summary>
/// Where each scenery shape reaches around its piece's origin, on the ground: the box the scene
/// places the pieces by so none stands on the track. The window's meshes lie inside these boxes
/// (a test measures them).
/// </summary>
public static class SceneryShapes
{
    public readonly record struct Footprint(float xMin, float xMax, float zMin, float zMax);

    public static readonly IReadOnlyList<(string name, Footprint box)> All =
    [
        ("pine", new(-4.9f, 3.9f, -8.6f, 7.4f)),
        ("mountain", new(2.8f, 43.0f, -41.0f, 11.8f)),
        ("round-tree", new(-3.5f, 4.3f, -9.1f, 8.3f)),
        ("blossom-bush", new(-3.9f, 3.9f, -7.9f, 7.3f)),
        ("hill", new(-16.0f, 18.0f, -13.0f, 15.0f)),
        ("cactus", new(-3.0f, 3.1f, -8.3f, 4.3f)),
        ("dune", new(-11.0f, 13.0f, -9.5f, 9.0f)),
        ("mesa", new(-11.3f, 14.0f, -10.2f, 11.8f)),
    ];

    public static Footprint Of(string name)
    {
        foreach (var (n, box) in All)
            if (n == name) return box;
        throw new ArgumentException($"no scenery shape named {name}", nameof(name));
    }
}
