using Velquin.Engine.Scene;

namespace Velquin.Engine.UI;

/// <summary>
/// The canvases of a world that show (enabled, their object active), in the order they came;
/// kept by the canvases themselves so nothing searches the scene for them.
/// </summary>
internal sealed class ShownCanvases : List<Canvas>
{
    public static readonly Func<World, ShownCanvases> Make = static _ => new ShownCanvases();
}
