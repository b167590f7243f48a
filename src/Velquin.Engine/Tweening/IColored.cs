using Velquin.Engine.Rendering;

namespace Velquin.Engine.Tweening;

/// <summary>Something drawn in one colour that fades and tints can act on.</summary>
public interface IColored
{
    Color color { get; set; }
}
