using Velquin.Engine;
using Velquin.Game.Config;

namespace Velquin.Game.Menu;

public sealed partial class MenuController
{
    private PlayerSettings? playerSettings;

    /// <summary>The player's settings, read from the preference store on first use.</summary>
    public PlayerSettings Settings => playerSettings ??= PlayerSettings.Load(Prefs.Current);

    /// <summary>The preference key of the player's key bindings (<see cref="KeyBindings.ToString"/>'s text).</summary>
    public const string BindingsKey = "input.bindings";

    private KeyBindings? keyBindings;

    /// <summary>The player's keys for every action, read from the preference store on first use and used by the world's input from then on.</summary>
    public KeyBindings Bindings
    {
        get
        {
            if (keyBindings != null) return keyBindings;
            string stored = Prefs.Current.GetString(BindingsKey);
            int skipped = 0;
            keyBindings = stored.Length == 0 ? new KeyBindings() : KeyBindings.Parse(stored, out skipped);
            if (skipped > 0)
                Log.Warn($"The key bindings held {skipped} entries that cannot be used; those actions have their default keys");
            if (world != null) world.UiInput.Actions.bindings = keyBindings;
            return keyBindings;
        }
    }

    /// <summary>Keeps the bindings in the preference store after a change.</summary>
    public void SaveBindings() => Prefs.Current.SetString(BindingsKey, Bindings.ToString());
}
