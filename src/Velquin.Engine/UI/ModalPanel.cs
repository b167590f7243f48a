using Velquin.Engine.Input;
using Velquin.Engine.Scene;

namespace Velquin.Engine.UI;

/// <summary>
/// Marks a panel that takes the whole of the player's attention while it shows (a dialog, the
/// download panel): the keyboard moves only among its buttons, and lists under it ignore keys.
/// When it comes to the top its primary button takes the focus (the first of
/// <see cref="primary"/> that can be pressed); Back goes to <see cref="back"/> and is taken there.
/// </summary>
public sealed class ModalPanel : Component
{
    /// <summary>The buttons that take the focus when the panel comes to the top, in order of preference.</summary>
    public Button?[] primary = Array.Empty<Button?>();

    /// <summary>What Back does on this panel (its Cancel, No thanks, Close); none: Back does nothing here.</summary>
    public Action? back;

    /// <summary>Sees a navigation action before the focus moves; true when it used it (a setting's Left/Right).</summary>
    public Func<InputAction, bool>? onAction;

    /// <summary>The panel reads the keys itself for now (a key being bound): no key moves the focus, presses or goes back.</summary>
    public bool capturesKeys;
}
