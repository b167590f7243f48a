using Velquin.Engine;
using Velquin.Game.Config;

namespace Velquin.Game.Menu;

public sealed partial class MenuController
{
    private PlayerSettings? playerSettings;

    /// <summary>The player's settings, read from the preference store on first use.</summary>
    public PlayerSettings Settings => playerSettings ??= PlayerSettings.Load(Prefs.Current);
}
