using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>A picture an image can show: one of the backend's drawn shapes (or none, a plain rectangle) in a colour.</summary>
public sealed record Sprite(string? name, Color color)
{
    public void ApplyTo(Image image)
    {
        image.sprite = name;
        image.color = color;
    }
}
