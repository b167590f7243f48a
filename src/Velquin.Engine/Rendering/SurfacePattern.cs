namespace Velquin.Engine.Rendering;

/// <summary>
/// A pattern painted on a surface in its own space, so it turns with the object: the material's
/// colour and its <see cref="Material.patternColor"/> share the surface as the pattern says.
/// </summary>
public enum SurfacePattern
{
    Plain,

    /// <summary>Bands around the object's x axis.</summary>
    Stripes,

    /// <summary>Round spots.</summary>
    Dots,

    /// <summary>A checkerboard of squares.</summary>
    Checker,

    /// <summary>One half in each colour.</summary>
    Halves,

    /// <summary>Thin rings around the object's y axis.</summary>
    Rings,

    /// <summary>Small bright specks, as of stars.</summary>
    Specks,
}
