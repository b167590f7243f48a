namespace Velquin.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a tint and an optional texture by name. Materials are shared by
/// reference between renderers; change a copy to change one object only.
/// </summary>
public sealed class Material : IColored
{
    public string name;

    public Color color { get; set; } = Color.White;

    /// <summary>Name of the texture drawn under the tint; null for a plain colour.</summary>
    public string? texture;

    /// <summary>The pattern painted over the surface in the object's own space, and its second colour.</summary>
    public SurfacePattern pattern;
    public Color patternColor = Color.White;

    /// <summary>How much the surface shines by itself, 0 (lit only) to 1 (glowing).</summary>
    public float glow;

    public Material(string name = "Material") => this.name = name;

    public Material(string name, Color color, string? texture = null)
    {
        this.name = name;
        this.color = color;
        this.texture = texture;
    }

    /// <summary>A separate copy with the same settings.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        color = source.color;
        texture = source.texture;
        pattern = source.pattern;
        patternColor = source.patternColor;
        glow = source.glow;
    }

    public override string ToString() => name;
}
