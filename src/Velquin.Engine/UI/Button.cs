using Velquin.Engine.Rendering;
using Velquin.Engine.Scene;

namespace Velquin.Engine.UI;

/// <summary>
/// A control bound to an operation without arguments. The event system presses it when a press
/// and its release both fall on its rectangle without becoming a drag, and when Enter is pressed
/// while it has the keyboard focus. Its image is tinted by its state.
/// </summary>
public sealed class Button : Component
{
    public Action? onClick;

    public bool interactable = true;

    /// <summary>Multiplied into the image's colour for each state.</summary>
    public Color normalTint = Color.White;
    public Color hoverTint = new(1.12f, 1.12f, 1.12f, 1f);
    public Color pressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledTint = new(0.55f, 0.55f, 0.55f, 0.8f);

    /// <summary>The pointer is over the button.</summary>
    public bool isHovered { get; internal set; }

    /// <summary>A press that began on the button is held and has not become a drag.</summary>
    public bool isPressed { get; internal set; }

    /// <summary>The button has the keyboard focus.</summary>
    public bool isFocused { get; internal set; }

    /// <summary>The tint of the current state.</summary>
    public Color currentTint =>
        !interactable ? disabledTint : isPressed ? pressedTint : isHovered || isFocused ? hoverTint : normalTint;

    /// <summary>How many times it was pressed; tests and diagnostics read it.</summary>
    public int clickCount { get; private set; }

    /// <summary>Presses the button as the player would.</summary>
    public void Press()
    {
        if (!interactable || !isActiveAndEnabled) return;
        clickCount++;
        onClick?.Invoke();
    }
}
