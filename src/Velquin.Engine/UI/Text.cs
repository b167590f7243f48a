using Velquin.Engine.Rendering;
using Velquin.Engine.Scene;
using Velquin.Engine.Tweening;

namespace Velquin.Engine.UI;

/// <summary>
/// A text label, on the screen or standing in the world. A number can be shown without making a
/// string (<see cref="SetNumber"/>), so a score that changes on every beat costs no allocation.
/// </summary>
public sealed class Text : Component, IColored
{
    private string _text = "";
    private readonly char[] digits = new char[11];
    private int digitCount = -1;

    public string text
    {
        get
        {
            if (digitCount >= 0)
            {
                _text = new string(digits, 0, digitCount);
                digitCount = -1;
            }
            return _text;
        }
        set
        {
            _text = value ?? "";
            digitCount = -1;
        }
    }

    /// <summary>The characters shown, without making a string for them.</summary>
    public ReadOnlySpan<char> chars => digitCount >= 0 ? digits.AsSpan(0, digitCount) : _text.AsSpan();

    public Color color { get; set; } = Color.White;

    public int fontSize = 14;

    /// <summary>Where the text sits across its rectangle, when it has one.</summary>
    public TextAnchor alignment = TextAnchor.Center;

    /// <summary>Drawn standing in the world at the object's place rather than on the screen.</summary>
    public bool worldSpace;

    public void SetNumber(int value)
    {
        value.TryFormat(digits, out digitCount, default, System.Globalization.CultureInfo.InvariantCulture);
    }
}
