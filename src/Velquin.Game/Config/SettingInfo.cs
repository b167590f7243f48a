using System.Globalization;

namespace Velquin.Game.Config;

/// <summary>
/// One setting: its key in the preference store, its caption, its default and the values it may
/// take (a range walked in steps, or a list of choices with names).
/// </summary>
public sealed class SettingInfo
{
    public readonly Setting setting;
    public readonly string key;
    public readonly string caption;
    public readonly int defaultValue;
    public readonly int min;
    public readonly int max;
    public readonly int step;

    /// <summary>The only values allowed, when not a plain range.</summary>
    public readonly int[]? choices;

    /// <summary>Names of <see cref="choices"/> (or of 0 and 1 for a switch).</summary>
    public readonly string[]? names;

    /// <summary>Shown after the number of a range ("%", " ms").</summary>
    public readonly string unit;

    public SettingInfo(Setting setting, string key, string caption, int defaultValue, int min, int max, int step,
        int[]? choices = null, string[]? names = null, string unit = "")
    {
        this.setting = setting;
        this.key = key;
        this.caption = caption;
        this.defaultValue = defaultValue;
        this.min = min;
        this.max = max;
        this.step = step;
        this.choices = choices;
        this.names = names;
        this.unit = unit;
    }

    public bool Allows(int value)
    {
        if (choices != null) return Array.IndexOf(choices, value) >= 0;
        return value >= min && value <= max;
    }

    /// <summary>The value one step up (<paramref name="direction"/> 1) or down (−1), stopping at the ends.</summary>
    public int Next(int value, int direction)
    {
        if (choices != null)
        {
            int at = Math.Max(Array.IndexOf(choices, value), 0);
            return choices[Math.Clamp(at + direction, 0, choices.Length - 1)];
        }
        return Math.Clamp(value + direction * step, min, max);
    }

    public string Show(int value)
    {
        if (names != null)
        {
            int at = choices != null ? Array.IndexOf(choices, value) : value;
            if (at >= 0 && at < names.Length) return names[at];
        }
        string n = value.ToString(CultureInfo.InvariantCulture);
        return (value > 0 && setting == Setting.AudioOffset ? "+" : "") + n + unit;
    }
}
