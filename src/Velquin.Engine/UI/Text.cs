namespace Velquin.Engine;

/// <summary>A user-interface text label.</summary>
public sealed class Text : Component, IColored
{
    public string text = "";

    public Color color { get; set; } = Color.White;

    public int fontSize = 14;
}
