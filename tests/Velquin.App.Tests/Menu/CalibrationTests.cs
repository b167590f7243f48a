/*
 * Runs the audio calibration through the whole menu: a full run of taps sets the offset, a run
 * that is too short leaves it, and the keyboard alone can reach the panel. Each test builds its
 * own rig on the class's folder and steps the game frame by frame. Results are read from the
 * menu's settings, and after the full run also from the preference store.
 */
using Velquin.Engine;
using Velquin.Game.Config;
using Velquin.Game.Menu;

namespace Velquin.App.Tests.Menu;

public sealed class CalibrationTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData(80)]   // heard late: the ball's clock is to be held back
    [InlineData(-60)]  // heard early
    public void Tapping_along_with_Space_sets_the_offset_to_the_mean_error_with_its_sign(int lateMs)
    {
        using var rig = new MenuRig("http://127.0.0.1:9/", dir.Path);
        rig.Tap(MenuRig.ButtonIn(rig.Menu.rootSongList!.transform, "OpenSettings"));
        rig.Tap(MenuRig.ButtonIn(rig.Menu.settingsPanel!.panel.transform, "Calibrate"));
        var cal = rig.Menu.calibrationPanel!;
        Assert.True(cal.isOpen);
        Assert.True(cal.source.isPlaying);

        double frame = rig.host.FrameDelta;
        for (int k = 1; k <= CalibrationPanel.Bars * 4; k++)
        {
            // Beat k falls k times BeatSeconds into the panel's own clock. The wait ends a frame
            // early because the key is only read in the next frame; without that every tap would
            // land a further frame late.
            double at = k * CalibrationPanel.BeatSeconds + lateMs / 1000.0;
            while (cal.source.timeAsDouble + frame < at) rig.host.RunFrame();
            rig.Key(Key.Space);
        }
        rig.RunSeconds(2);

        Assert.Equal(CalibrationPanel.Bars * 4, cal.errors.Count);
        // At 60 frames a second a frame is 16.7 ms, so 80 accepts 79 to 98 and -60 accepts -61 to
        // -42. An offset with the wrong sign fails both.
        int offset = rig.Menu.Settings[Setting.AudioOffset];
        // A key is seen once a frame, so a tap comes up to a frame after its moment.
        Assert.InRange(offset, lateMs - 1, lateMs + (int)Math.Ceiling(frame * 1000) + 1);
        Assert.Equal(offset, rig.store.GetInt("settings.audioOffsetMs"));
        Assert.StartsWith("Mean ", cal.status!.text);

        // Esc closes the calibration, then the settings, and only then quits from the list.
        rig.Key(Key.Escape);
        Assert.False(cal.isOpen);
        Assert.True(rig.Menu.settingsPanel.isOpen);
        rig.Key(Key.Escape);
        Assert.False(rig.World.QuitRequested);
    }

    [Fact]
    public void Too_few_taps_leave_the_offset_alone()
    {
        using var rig = new MenuRig("http://127.0.0.1:9/", dir.Path);
        // Starting from 25 means that an offset cleared to zero fails the test, as does one worked
        // out from the single tap.
        rig.Menu.Settings.Set(Setting.AudioOffset, 25);
        rig.Menu.calibrationPanel!.Open();
        rig.RunSeconds(3);
        rig.Key(Key.Space);
        rig.RunSeconds(16);
        Assert.Equal(25, rig.Menu.Settings[Setting.AudioOffset]);
        Assert.StartsWith("Only", rig.Menu.calibrationPanel.status!.text);
    }

    [Fact]
    public void The_keyboard_alone_reaches_the_settings_and_the_calibration_from_the_song_list()
    {
        using var rig = new MenuRig("http://127.0.0.1:9/", dir.Path);
        // Tab goes through the header's buttons (the ball chooser's comes first).
        for (int i = 0; i < 4 && rig.Menu.eventSystem!.focused?.gameObject.name != "OpenSettings"; i++) rig.Key(Key.Tab);
        Assert.Equal("OpenSettings", rig.Menu.eventSystem!.focused?.gameObject.name);
        rig.Key(Key.Enter);
        Assert.True(rig.Menu.settingsPanel!.isOpen);
        // One Down per setting moves the focus past the last row to the back button, so the count
        // follows the table of settings.
        for (int i = 0; i < PlayerSettings.All.Length; i++) rig.Key(Key.Down);
        Assert.Same(rig.Menu.settingsPanel.backButton, rig.Menu.eventSystem.focused);
        rig.Key(Key.Left);
        Assert.Equal("OpenKeys", rig.Menu.eventSystem.focused?.gameObject.name);
        rig.Key(Key.Left);
        rig.Key(Key.Enter);
        Assert.True(rig.Menu.calibrationPanel!.isOpen);
        rig.Key(Key.Escape);
        rig.Key(Key.Escape);
        Assert.False(rig.Menu.settingsPanel.isOpen);
        Assert.False(rig.World.QuitRequested);
    }
}
