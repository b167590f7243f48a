/*
 * Checks what the player sees against the audio's own clock: the progress bar of a played song,
 * and the lights and tap count of the calibration. Each test builds its own MenuRig on the temp
 * folder, and the rig is disposed when the method ends, before xUnit calls Dispose and the folder
 * goes. Both tests put assertions inside the condition they hand to PumpUntil, so the checks
 * repeat as the rig pumps and stop once the condition returns true.
 */
using Velquin.Engine;
using Velquin.Game.Autoplay;
using Velquin.Game.Gameplay;
using Velquin.Game.Menu;
using Velquin.Game.Scene;

namespace Velquin.App.Tests.Menu;

/// <summary>What a run and the calibration tell the player as they go: the song's progress, the clicks and the taps.</summary>
public sealed class RunFeedbackTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void The_song_progress_bar_follows_the_song_with_ticks_at_the_40_and_70_percent_markers()
    {
        using var rig = new MenuRig("http://127.0.0.1:9/", dir.Path);
        var bar = rig.Menu.scorePanel!.GetComponent<SongProgressBar>()!;
        Assert.False(bar.bar!.activeInHierarchy);
        rig.Tap(MenuRig.ButtonIn(rig.Row(0), "PlayArea"));
        rig.PumpUntil(() => rig.Menu.gameplayScript != null, "Faded");
        var music = rig.scene.Music;
        rig.host.RunFrame();
        Assert.True(bar.bar.activeInHierarchy);
        Assert.Equal(0f, bar.fill!.fillAmount);
        foreach (var (tick, index) in new[] { (bar.tick40!, music.indexAt40Percent), (bar.tick70!, music.indexAt70Percent) })
        {
            Assert.True(tick.gameObject.activeInHierarchy);
            // The start sample over the sample rate gives seconds, and those over audioLength a
            // share of the song: sample 882000 at 44100 Hz in a 50 s song is 20 / 50 = 0.4. The
            // cast to double keeps the division from being a whole-number one.
            float at = (float)(music.events[index].startSample / (double)music.SampleRate() / music.audioLength);
            Assert.Equal(at * MenuScreens.SongProgressWidth, tick.anchoredPosition.X, 0.5f);
        }
        // The ticks stand at the starts of music events, so they land near 40 and 70 percent
        // rather than exactly on them.
        Assert.InRange(bar.tick40!.anchoredPosition.X / MenuScreens.SongProgressWidth, 0.3f, 0.5f);
        Assert.InRange(bar.tick70!.anchoredPosition.X / MenuScreens.SongProgressWidth, 0.6f, 0.8f);

        var gc = rig.Menu.gameplayScript!;
        rig.scene.Root.AddComponent(new AutoPlayer { menu = rig.Menu, source = rig.touches, missAt = 30 });
        float last = 0f;
        rig.PumpUntil(() =>
        {
            if (gc.state == STATE.PLAYING)
            {
                Assert.Equal(Math.Clamp(music.audioCom!.time / music.audioLength, 0f, 1f), bar.fill.fillAmount, 1e-3f);
                // An equal value passes, since the music's clock need not advance between two
                // checks.
                Assert.True(bar.fill.fillAmount >= last);
                last = bar.fill.fillAmount;
            }
            return rig.Menu.gameOverShown;
        }, "the fall and the result", realSeconds: 60);
        // Without this the test would pass even if the loop had never seen the PLAYING state.
        Assert.True(last > 0.05f, $"the bar reached only {last:P0}");
        Assert.False(bar.bar.activeInHierarchy);
        rig.Tap(MenuRig.ButtonIn(rig.Menu.rootGameOver!.transform, "Home"));
        rig.host.RunFrame();
        Assert.False(bar.bar.activeInHierarchy);
    }

    [Fact]
    public void The_calibration_lights_each_click_as_it_sounds_and_counts_the_taps()
    {
        using var rig = new MenuRig("http://127.0.0.1:9/", dir.Path);
        var cal = rig.Menu.calibrationPanel!;
        cal.Open();
        var lit = new List<(double at, int beat)>();
        // -1 means no light is on, so the first change seen is the first click.
        int lastBeat = -1;
        int tapsDone = 0;
        rig.PumpUntil(() =>
        {
            double t = cal.source.timeAsDouble;
            if (cal.litBeat != lastBeat)
            {
                lastBeat = cal.litBeat;
                if (lastBeat >= 0) lit.Add((t, lastBeat));
                // FindIndex gives -1 when no light has the lit colour, so the same check also
                // covers the lights going out.
                Assert.Equal(lastBeat, Array.FindIndex(cal.beatLights, l => l.color == CalibrationPanel.LightOn));
            }
            // Ten taps on the clicks of the second and third bars, two off them.
            if (tapsDone < 12 && t > 4 * CalibrationPanel.BeatSeconds + tapsDone * CalibrationPanel.BeatSeconds + (tapsDone >= 10 ? 0.25 : 0.01))
            {
                // Tap number tapsDone, from 0, is due 4 + tapsDone beats in, plus 0.01 s, or plus
                // 0.25 s for the last two. After the eleventh tap the text must therefore count 11
                // taps and 10 hits.
                rig.Key(Key.Space);
                tapsDone++;
                Assert.Equal(CalibrationPanel.TapCountText(tapsDone, Math.Min(tapsDone, 10)), cal.tapCount!.text);
            }
            return !cal.source.isPlaying;
        }, "the clicks");

        // One light a click, in the bar's order, lit within a frame of its click.
        Assert.Equal(CalibrationPanel.Bars * 4, lit.Count);
        for (int k = 0; k < lit.Count; k++)
        {
            Assert.Equal(k % 4, lit[k].beat);
            // Click k is due at k + 1 beats, so the first comes one beat in. The light may be seen
            // up to a frame late but not early; 1e-9 absorbs rounding.
            Assert.InRange(lit[k].at - (k + 1) * CalibrationPanel.BeatSeconds, 0, rig.host.FrameDelta + 1e-9);
        }
        Assert.Equal(-1, cal.litBeat);
    }
}
