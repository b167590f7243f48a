namespace Velquin.Engine.UI;

/// <summary>How an image's fill amount cuts it: from the left edge, or as a ring turning clockwise from the top.</summary>
public enum FillMethod
{
    Horizontal,
    Radial360,
}
