using Velquin.Engine;

namespace Velquin.Game.Config;

/// <summary>
/// The player's settings, kept in the preference store under "settings.*". A value that is
/// missing takes its default; one that is damaged (text where a number belongs, or a number the
/// setting cannot take) takes its default too, and the log says so once.
/// </summary>
public sealed class PlayerSettings
{
    public const string KeyPrefix = "settings.";

    /// <summary>The window modes, as <see cref="Setting.WindowMode"/> stores them.</summary>
    public const int Windowed = 0, Borderless = 1, Fullscreen = 2;

    /// <summary>The keys that steer, as <see cref="Setting.SteerKeys"/> stores them.</summary>
    public const int BothKeySets = 0, ArrowsOnly = 1, LettersOnly = 2;

    public static readonly SettingInfo[] All =
    {
        new(Setting.MasterVolume, KeyPrefix + "masterVolume", "Volume", 100, 0, 100, 10, unit: "%"),
        new(Setting.MusicVolume, KeyPrefix + "musicVolume", "Music", 100, 0, 100, 10, unit: "%"),
        new(Setting.EffectsVolume, KeyPrefix + "effectsVolume", "Effects", 100, 0, 100, 10, unit: "%"),
        new(Setting.WindowMode, KeyPrefix + "windowMode", "Window", Windowed, Windowed, Fullscreen, 1,
            choices: new[] { Windowed, Borderless, Fullscreen }, names: new[] { "Window", "Borderless", "Fullscreen" }),
        new(Setting.VSync, KeyPrefix + "vsync", "Vsync", 1, 0, 1, 1, choices: new[] { 0, 1 }, names: new[] { "Off", "On" }),
        new(Setting.FrameCap, KeyPrefix + "frameCap", "Frame cap", 0, 0, 240, 1,
            choices: new[] { 0, 30, 60, 120, 144, 240 }, names: new[] { "None", "30", "60", "120", "144", "240" }),
        new(Setting.Sensitivity, KeyPrefix + "sensitivity", "Steering", 100, 25, 400, 5, unit: "%"),
        new(Setting.SteerKeys, KeyPrefix + "steerKeys", "Steer keys", BothKeySets, BothKeySets, LettersOnly, 1,
            choices: new[] { BothKeySets, ArrowsOnly, LettersOnly }, names: new[] { "Arrows, A/D", "Arrows", "A/D" }),
        new(Setting.AudioOffset, KeyPrefix + "audioOffsetMs", "Audio offset", 0, -500, 500, 5, unit: " ms"),
        new(Setting.ReducedMotion, KeyPrefix + "reducedMotion", "Reduced motion", 0, 0, 1, 1, choices: new[] { 0, 1 }, names: new[] { "Off", "On" }),
        new(Setting.ColourBlind, KeyPrefix + "colourBlind", "Colour-blind", 0, 0, 1, 1, choices: new[] { 0, 1 }, names: new[] { "Off", "On" }),
        new(Setting.Analytics, KeyPrefix + "analytics", "Analytics", 1, 0, 1, 1, choices: new[] { 0, 1 }, names: new[] { "Off", "On" }),
        new(Setting.Ghost, KeyPrefix + "ghost", "Ghost", 0, 0, 1, 1, choices: new[] { 0, 1 }, names: new[] { "Off", "On" }),
    };

    private readonly PreferenceStore? store;
    private readonly int[] values = new int[All.Length];

    /// <summary>Counts changes, so whoever applies a setting (the window, the mixer) sees that one happened.</summary>
    public int version { get; private set; }

    /// <summary>Defaults only, kept nowhere (tests, tools).</summary>
    public PlayerSettings()
    {
        for (int i = 0; i < All.Length; i++) values[i] = All[i].defaultValue;
    }

    private PlayerSettings(PreferenceStore store) : this() => this.store = store;

    /// <summary>Reads every setting from <paramref name="store"/>; damaged values fall back to their defaults.</summary>
    public static PlayerSettings Load(PreferenceStore store)
    {
        var s = new PlayerSettings(store);
        foreach (var info in All)
        {
            if (!store.HasKey(info.key)) continue;
            // A number is read twice with different fallbacks: text in its place gives both.
            int a = store.GetInt(info.key, int.MinValue), b = store.GetInt(info.key, int.MaxValue);
            if (a == b && info.Allows(a)) s.values[(int)info.setting] = a;
            else Log.Warn($"The setting {info.key} held a value it cannot take; it is back to {info.Show(info.defaultValue)}");
        }
        return s;
    }

    public int this[Setting setting] => values[(int)setting];

    public static SettingInfo Info(Setting setting) => All[(int)setting];

    /// <summary>Sets and keeps a value; one the setting cannot take is ignored.</summary>
    public void Set(Setting setting, int value)
    {
        var info = Info(setting);
        if (!info.Allows(value) || values[(int)setting] == value) return;
        values[(int)setting] = value;
        version++;
        store?.SetInt(info.key, value);
    }

    /// <summary>Sets a value for this run only, leaving the stored one alone (a command-line override).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The setting cannot take the value.</exception>
    public void SetForRun(Setting setting, int value)
    {
        var info = Info(setting);
        if (!info.Allows(value)) throw new ArgumentOutOfRangeException(nameof(value), $"{info.caption} cannot be {value}");
        values[(int)setting] = value;
        version++;
    }

    /// <summary>Moves a setting one step up or down.</summary>
    public void Step(Setting setting, int direction) => Set(setting, Info(setting).Next(this[setting], direction));

    public string Show(Setting setting) => Info(setting).Show(this[setting]);

    /// <summary>Steering gain of the mouse and the keys: 1 at the default.</summary>
    public float SteeringFactor => this[Setting.Sensitivity] / 100f;

    /// <summary>
    /// How much later the song is heard than the audio library reports it playing, in seconds;
    /// the ball's clock is held back by this much so that landings fall on the heard beat.
    /// </summary>
    public double AudioOffsetSeconds => this[Setting.AudioOffset] / 1000.0;

    public bool ReducedMotion => this[Setting.ReducedMotion] != 0;

    /// <summary>Tiles and diamonds in colours told apart with any colour vision, the diamonds in four shapes too.</summary>
    public bool ColourBlind => this[Setting.ColourBlind] != 0;

    /// <summary>The player lets screen views be kept (in the data folder only; nothing is sent).</summary>
    public bool Analytics => this[Setting.Analytics] != 0;

    public bool ArrowsSteer => this[Setting.SteerKeys] != LettersOnly;

    public bool LettersSteer => this[Setting.SteerKeys] != ArrowsOnly;

    public float MusicGain => this[Setting.MasterVolume] / 100f * (this[Setting.MusicVolume] / 100f);

    public float EffectsGain => this[Setting.MasterVolume] / 100f * (this[Setting.EffectsVolume] / 100f);
}
