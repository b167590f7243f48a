using Velquin.Engine;

namespace Velquin.Game.Menu;

/// <summary>
/// Puts the player's volume settings on every sound of the scene: the song and its preview take
/// the music volume, everything else the effects volume, both under the master volume. Applied
/// when a setting changes and when a gameplay object with sounds of its own arrives.
/// </summary>
public sealed class VolumeMixer : Component
{
    public MenuController menu = null!;

    /// <summary>The sources that play music; the rest are effects.</summary>
    public AudioSource?[] musicSources = Array.Empty<AudioSource?>();

    private readonly List<AudioSource> sources = new();
    private readonly List<OneShotSoundPlayer> oneShots = new();
    private int appliedVersion = -1;
    private GameObject? appliedGameplay;

    protected override void Update()
    {
        var settings = menu.Settings;
        if (settings.version == appliedVersion && ReferenceEquals(menu.gameplayObj, appliedGameplay)) return;
        appliedVersion = settings.version;
        appliedGameplay = menu.gameplayObj;
        sources.Clear();
        menu.gameObject.GetComponentsInChildren(sources, includeInactive: true);
        foreach (var s in sources)
            s.gain = Array.IndexOf(musicSources, s) >= 0 ? settings.MusicGain : settings.EffectsGain;
        oneShots.Clear();
        menu.gameObject.GetComponentsInChildren(oneShots, includeInactive: true);
        foreach (var o in oneShots) o.volume = settings.EffectsGain;
    }
}
