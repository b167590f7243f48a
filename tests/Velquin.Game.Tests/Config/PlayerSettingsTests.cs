/*
 * Checks that player settings reach their file, survive being loaded again and recover from bad
 * values. Each test works on prefs.json in a temporary directory of its own, which Dispose
 * deletes. A restart is imitated by loading through a second PreferenceStore on the same path, so
 * what it finds must come from disk and not from memory.
 */
using Velquin.Engine;
using Velquin.Game.Config;

namespace Velquin.Game.Tests.Config;

public sealed class PlayerSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("velquin-settings-").FullName;
    private string FilePath => Path.Combine(dir, "prefs.json");

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Every_setting_survives_a_restart()
    {
        var chosen = new Dictionary<Setting, int>();
        var settings = PlayerSettings.Load(new PreferenceStore(FilePath));
        foreach (var info in PlayerSettings.All)
        {
            // A value other than the default, two steps up or down.
            int v = info.Next(info.Next(info.defaultValue, 1), 1);
            // If two steps up end on the default, two steps down are tried. The value has to
            // differ, because a setting that was not saved would also come back as its default and
            // pass.
            if (v == info.defaultValue) v = info.Next(info.Next(info.defaultValue, -1), -1);
            Assert.NotEqual(info.defaultValue, v);
            settings.Set(info.setting, v);
            chosen[info.setting] = v;
        }

        // No save is called before this, so Set itself must have written the values.
        var again = PlayerSettings.Load(new PreferenceStore(FilePath));
        foreach (var (setting, v) in chosen) Assert.Equal(v, again[setting]);
    }

    /// <summary>
    /// The values are raw JSON, hence the quotes inside the text case. 2000000000 still fits an
    /// int, so it has to be refused by its range and not by a failed conversion.
    /// </summary>
    [Theory]
    [InlineData("settings.frameCap", "75")]          // not one of the choices
    [InlineData("settings.masterVolume", "140")]     // beyond the range
    [InlineData("settings.sensitivity", "-5")]
    [InlineData("settings.windowMode", "\"fullscreen\"")] // text where a number belongs
    [InlineData("settings.audioOffsetMs", "2000000000")]
    public void A_damaged_value_falls_back_to_its_default_and_the_others_stay(string key, string rawJson)
    {
        File.WriteAllText(FilePath, $"{{\"{key}\": {rawJson}, \"settings.musicVolume\": 30}}");
        using var log = Log.Capture();
        var settings = PlayerSettings.Load(new PreferenceStore(FilePath));

        var info = PlayerSettings.All.Single(i => i.key == key);
        Assert.Equal(info.defaultValue, settings[info.setting]);
        Assert.Equal(30, settings[Setting.MusicVolume]);
        // The fallback must not be silent: a log entry has to name the key.
        Assert.Contains(log.Entries, e => e.Message.Contains(key));
    }

    [Fact]
    public void A_run_override_is_not_kept()
    {
        var store = new PreferenceStore(FilePath);
        var settings = PlayerSettings.Load(store);
        settings.SetForRun(Setting.AudioOffset, 80);
        // The setting is in milliseconds, so 80 reads as 0.08 s. The override acts on this
        // instance, while a fresh load below still gives 0.
        Assert.Equal(0.08, settings.AudioOffsetSeconds, 9);
        Assert.Equal(0, PlayerSettings.Load(new PreferenceStore(FilePath))[Setting.AudioOffset]);
        // Overrides obey the setting's range too: 9000 is refused with an exception, not clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.SetForRun(Setting.AudioOffset, 9000));
    }
}
