namespace Velquin.Engine;

/// <summary>
/// Marks a panel that takes the whole of the player's attention while it shows (a dialog, the
/// download panel): the keyboard moves only among its buttons, and lists under it ignore keys.
/// </summary>
public sealed class ModalPanel : Component
{
}
