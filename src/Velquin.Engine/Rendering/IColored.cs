namespace Velquin.Engine.Rendering;

/// <summary>Something drawn in one colour that fades and tints can act on.</summary>
public interface IColored
{
    Color color { get; set; }
}
