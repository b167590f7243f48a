using System.Text;

namespace Velquin.Engine.Input;

/// <summary>
/// Two keys per action (either may be <see cref="Key.None"/>). A key may serve one menu action and
/// one run action (Left both moves the focus and steers), never two actions of the same group:
/// <see cref="Bind"/> refuses that and says which action holds the key. Kept as one line of text
/// ("Back=Escape,None;Confirm=Enter,Space;…"); an entry that cannot be read keeps its default.
/// </summary>
public sealed class KeyBindings
{
    public const int Slots = 2;
    private static readonly int ActionCount = Enum.GetValues<InputAction>().Length;

    private static readonly Key[,] Defaults =
    {
        { Key.Escape, Key.None },     // Back
        { Key.Enter, Key.Space },     // Confirm
        { Key.Up, Key.None },         // Up
        { Key.Down, Key.None },       // Down
        { Key.Left, Key.None },       // Left
        { Key.Right, Key.None },      // Right
        { Key.Left, Key.A },          // SteerLeft
        { Key.Right, Key.D },         // SteerRight
        { Key.Space, Key.Enter },     // Drop
        { Key.Escape, Key.P },        // Pause
    };

    private readonly Key[,] keys = new Key[ActionCount, Slots];
    private readonly bool[] given = new bool[ActionCount];

    /// <summary>Counts changes, so a screen showing the keys knows to show them again.</summary>
    public int version { get; private set; }

    public KeyBindings() => ResetToDefaults();

    public Key this[InputAction action, int slot] => keys[(int)action, slot];

    public static Key Default(InputAction action, int slot) => Defaults[(int)action, slot];

    /// <summary>Menu actions (Back … Right) and run actions (SteerLeft … Pause) are the two groups.</summary>
    public static bool IsRunAction(InputAction action) => action >= InputAction.SteerLeft;

    public void ResetToDefaults()
    {
        Array.Copy(Defaults, keys, Defaults.Length);
        version++;
    }

    /// <summary>Whether <paramref name="key"/> is one of <paramref name="action"/>'s keys.</summary>
    public bool IsBound(InputAction action, Key key) =>
        key != Key.None && (keys[(int)action, 0] == key || keys[(int)action, 1] == key);

    /// <summary>The other action of the same group that has <paramref name="key"/>; null when none has.</summary>
    public InputAction? ConflictOf(InputAction action, Key key)
    {
        if (key == Key.None) return null;
        for (int a = 0; a < ActionCount; a++)
        {
            var other = (InputAction)a;
            if (other == action || IsRunAction(other) != IsRunAction(action)) continue;
            if (IsBound(other, key)) return other;
        }
        return null;
    }

    /// <summary>
    /// Puts <paramref name="key"/> in <paramref name="slot"/> of <paramref name="action"/>; false (and
    /// nothing changed) when another action of its group has it. The same key in the action's other
    /// slot moves here.
    /// </summary>
    public bool Bind(InputAction action, int slot, Key key)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, Slots);
        if (ConflictOf(action, key) != null) return false;
        int a = (int)action;
        if (key != Key.None && keys[a, 1 - slot] == key) keys[a, 1 - slot] = Key.None;
        keys[a, slot] = key;
        version++;
        return true;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        for (int a = 0; a < ActionCount; a++)
        {
            if (a > 0) sb.Append(';');
            sb.Append((InputAction)a).Append('=').Append(keys[a, 0]).Append(',').Append(keys[a, 1]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads <see cref="ToString"/>'s text over the defaults. Entries that name no action or key, or
    /// would give a key to two actions of a group, are skipped; <paramref name="skipped"/> counts them.
    /// </summary>
    public static KeyBindings Parse(string text, out int skipped)
    {
        var b = new KeyBindings();
        Array.Fill(b.given, false);
        for (int a = 0; a < ActionCount; a++) b.keys[a, 0] = b.keys[a, 1] = Key.None;
        skipped = 0;
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = entry.IndexOf('=');
            var parts = eq < 0 ? Array.Empty<string>() : entry[(eq + 1)..].Split(',');
            if (eq < 0 || parts.Length != Slots || !Enum.TryParse<InputAction>(entry[..eq], out var action)
                || !Enum.IsDefined(action) || int.TryParse(entry[..eq], out _) || b.given[(int)action]
                || !TryKey(parts[0], out var k0) || !TryKey(parts[1], out var k1) || (k0 == k1 && k0 != Key.None)
                || b.ConflictOf(action, k0) != null || b.ConflictOf(action, k1) != null)
            {
                skipped++;
                continue;
            }
            b.keys[(int)action, 0] = k0;
            b.keys[(int)action, 1] = k1;
            b.given[(int)action] = true;
        }
        // An action the text left out, or gave what it cannot take, has its defaults where they are free.
        for (int a = 0; a < ActionCount; a++)
        {
            if (b.given[a]) continue;
            for (int slot = 0; slot < Slots; slot++)
                if (b.ConflictOf((InputAction)a, Defaults[a, slot]) == null) b.keys[a, slot] = Defaults[a, slot];
        }
        b.version = 0;
        return b;
    }

    private static bool TryKey(string text, out Key key) =>
        Enum.TryParse(text.Trim(), out key) && Enum.IsDefined(key) && !int.TryParse(text, out _);

    /// <summary>The key's name as the settings show it.</summary>
    public static string Name(Key key) => key switch
    {
        Key.None => "-",
        Key.Escape => "Esc",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Backspace => "Backspace",
        Key.Control => "Ctrl",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        _ => key.ToString(),
    };

    /// <summary>The action's name as the settings show it.</summary>
    public static string Name(InputAction action) => action switch
    {
        InputAction.SteerLeft => "Steer left",
        InputAction.SteerRight => "Steer right",
        InputAction.Drop => "Drop the ball",
        _ => action.ToString(),
    };
}
