using Velquin.Engine;
using Velquin.Game.Autoplay;
using Velquin.Game.Gameplay;

namespace Velquin.App.Tests.Menu;

/// <summary>Practice from the song list: the start at a marker, no fall, nothing earned or stored.</summary>
public sealed class PracticeTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly MenuRig rig;

    public PracticeTests() => rig = new MenuRig("http://127.0.0.1:9/", dir.Path);

    public void Dispose()
    {
        rig.Dispose();
        dir.Dispose();
    }

    private GameplayController gc => rig.Menu.gameplayScript!;

    private void StartPractice(string choice)
    {
        rig.Tap(MenuRig.ButtonIn(rig.Row(0), "Practice"));
        Assert.True(rig.Menu.practicePanel!.activeSelf);
        rig.Tap(MenuRig.ButtonIn(rig.Menu.practicePanel.transform, choice));
        Assert.False(rig.Menu.practicePanel.activeSelf);
        rig.PumpUntil(() => rig.Menu.gameplayScript != null, "the practice's song");
    }

    [Theory]
    [InlineData("From40At75", 40, 0.75f)]
    [InlineData("From40At100", 40, 1f)]
    [InlineData("From70At75", 70, 0.75f)]
    [InlineData("From70At100", 70, 1f)]
    public void A_practice_starts_at_its_marker_and_its_speed_and_lands_on_the_beat(string choice, int marker, float speed)
    {
        StartPractice(choice);
        var music = rig.scene.Music;
        int idx = marker == 40 ? music.indexAt40Percent : music.indexAt70Percent;
        Assert.Equal(idx, gc.practiceStartIndex);
        double markerSecond = music.events[idx].startSample / ((double)speed * music.SampleRate());
        Assert.Equal(markerSecond, gc.practiceStartSecond, 9);
        // The first tile to fly to is the one after the marker, one beat gap ahead of the start tile.
        var next = gc.trackedPlanes[0];
        Assert.Equal(music.events[idx + 1].startSample / ((double)speed * music.SampleRate()), next.second, 9);
        // The marker's tile stands where the first tile does: the next one lies its beat gap ahead.
        double gap = next.second - markerSecond;
        Assert.Equal(-gc.distanceFactor * speed * gap, next.tf.localPosition.Z, 3);

        var recorder = LandingRecorder.On(gc, music);
        rig.scene.Root.AddComponent(new AutoPlayer { menu = rig.Menu, source = rig.touches });
        rig.PumpUntil(() => recorder.landings >= 8, "eight landings");
        Assert.Equal(speed, music.audioCom!.pitch);
        // The song plays from the marker on, not from its start.
        Assert.InRange(music.audioCom.timeAsDouble / speed, markerSecond, markerSecond + 30);
        Assert.All(recorder.errors, e => Assert.True(Math.Abs(e) < 0.001, $"{e * 1000} ms off the ball's clock"));
        Assert.All(recorder.audioErrors, e => Assert.True(Math.Abs(e) < 0.001, $"{e * 1000} ms off the heard song"));
    }

    [Fact]
    public void A_practice_never_falls_and_never_awards_or_stores_anything()
    {
        var song = rig.Menu.songs[0];
        int bestBefore = song.score;
        int diamondsBefore = rig.Menu.gameConfig!.GetTotalDiamonds();
        StartPractice("From40At100");
        var auto = rig.scene.Root.AddComponent(new AutoPlayer { menu = rig.Menu, source = rig.touches });
        rig.PumpUntil(() => gc.score >= 3, "three landings");
        auto.missAt = auto.targetNumber + 1;
        rig.PumpUntil(() => gc.missedTiles >= 1, "a missed tile");
        rig.host.RunFrame();
        Assert.Contains(gc.trackedPlanes, p => p.tf.GetComponent<MeshRenderer>()!.sharedMaterial == gc.missedMat);
        int scoreAtMiss = gc.score;
        rig.PumpUntil(() => gc.score >= scoreAtMiss + 4, "four landings after the miss");
        Assert.False(gc.isGameOver());

        // Diamonds picked up on the way and a score worth a reward and a new best.
        rig.Menu.receiveGiftDiamond();
        gc.score = 400;
        rig.scene.Music.numLoopTime = 2;
        rig.PumpUntil(() => rig.Menu.gameOverShown, "the end of the practice");
        Assert.False(rig.Menu.rewardPanel!.activeSelf);
        Assert.Equal("Faded - practice from 40 %", rig.Menu.songTitle!.text);
        Assert.Equal(diamondsBefore, rig.Menu.gameConfig.GetTotalDiamonds());
        Assert.Equal(bestBefore, song.score);
        Assert.False(rig.Menu.countdownView?.gameObject.activeSelf ?? false);

        auto.enabled = false;
        rig.touches.Release();
        rig.RunSeconds(1);
        rig.Tap(MenuRig.ButtonIn(rig.Menu.rootGameOver!.transform, "Home"));
        Assert.Null(rig.Menu.practice);
        Assert.Equal(1f, rig.scene.Music.savedPitch);
        // Nothing of the practice reached the preference store either.
        using var again = new MenuRig("http://127.0.0.1:9/", dir.Path, rig.store);
        Assert.Equal(bestBefore, again.Menu.songs[0].score);
        Assert.Equal(diamondsBefore, again.Menu.gameConfig!.GetTotalDiamonds());
    }
}
