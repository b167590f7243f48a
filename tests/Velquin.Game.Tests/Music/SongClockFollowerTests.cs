using Velquin.Engine;
using Velquin.Game.Autoplay;
using Velquin.Game.Gameplay;
using Velquin.Game.Music;
using Velquin.Game.Scene;
using Velquin.Game.Song;

namespace Velquin.Game.Tests.Music;

/// <summary>The ball's song clock kept on the heard song, in whole headless runs.</summary>
public sealed class SongClockFollowerTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("velquin-follow-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void With_virtual_audio_it_leaves_the_balls_clock_alone_across_the_wraps()
    {
        var song = TestSong.Write(dir, 12);
        double worstGap = 0;
        double worstShift = 0;
        var run = new HeadlessRun
        {
            resources = new ResourceFolder(dir),
            stopAtPlay = 4,
            onFrame = scene =>
            {
                var f = scene.Root.GetComponent<SongClockFollower>()!;
                worstGap = Math.Max(worstGap, Math.Abs(f.lastGap));
                worstShift = Math.Max(worstShift, Math.Abs(scene.Menu.gameplayScript!.ballScript.deltaTimeAfterResume));
            },
        };
        var result = run.Play(_ => song);
        Assert.Equal(4, result.plays);
        Assert.True(run.Scene!.Root.GetComponent<SongClockFollower>()!.measuredSteps > 3000);
        Assert.InRange(worstGap, 0, SongClockFollower.DeadBand);
        Assert.Equal(0, worstShift);
    }

    [Fact]
    public void A_song_heard_off_the_balls_clock_shows_in_the_audio_errors_and_not_in_the_landing_errors()
    {
        var song = TestSong.Write(dir, 12);
        bool moved = false;
        var run = new HeadlessRun
        {
            resources = new ResourceFolder(dir),
            stopAtPlay = 3,
            onAttached = scene => scene.Root.GetComponent<SongClockFollower>()!.enabled = false,
            onFrame = scene =>
            {
                if (moved || scene.Menu.gameplayScript!.ballScript.firstTimeRun) return;
                // The song is heard 3 ms ahead of the ball from the run's first landing on.
                var audio = scene.Music.audioCom!;
                audio.timeAsDouble += 0.003 * audio.pitch;
                moved = true;
            },
        };
        var result = run.Play(_ => song);

        Assert.Equal(3, result.plays);
        Assert.InRange(result.MaxAbsErrorMs, 0, 0.01);
        // Every landing after the jump, across the wraps, comes 3 ms after its beat is heard.
        Assert.Equal(result.landingErrors.Count, result.audioErrors.Count);
        Assert.True(result.audioErrors.Count > 20);
        Assert.All(result.audioErrors.Skip(1), e => Assert.InRange(e, 0.00299, 0.00301));
    }

    [Theory]
    [InlineData(0.008)]
    [InlineData(-0.008)]
    public void A_song_heard_off_the_balls_clock_is_caught_up_between_flights_and_every_landing_stays_on_the_beat(double offset)
    {
        var song = TestSong.Write(dir, 20);
        bool moved = false;
        double lastClock = double.NegativeInfinity, movedAt = double.NaN, gapAfter = double.NaN, slowest = double.PositiveInfinity;
        var run = new HeadlessRun
        {
            resources = new ResourceFolder(dir),
            stopAtPlay = 2,
            onFrame = scene =>
            {
                var ball = scene.Menu.gameplayScript!.ballScript;
                if (ball.firstTimeRun) return;
                var time = scene.World.Time;
                var audio = scene.Music.audioCom!;
                if (!moved && time.timeAsDouble > 5)
                {
                    // The song jumps as a device's late start would leave it.
                    audio.timeAsDouble += offset * audio.pitch;
                    moved = true;
                    movedAt = time.timeAsDouble;
                }
                double clock = ball.songTime;
                if (moved) slowest = Math.Min(slowest, (clock - lastClock) / time.deltaTime);
                lastClock = clock;
                if (moved && double.IsNaN(gapAfter) && time.timeAsDouble > movedAt + 4)
                    gapAfter = scene.Root.GetComponent<SongClockFollower>()!.lastGap;
            },
        };
        var result = run.Play(_ => song);

        Assert.False(result.fell);
        Assert.True(moved);
        // The 8 ms are gone within a few flights, and the clock never runs back.
        Assert.InRange(Math.Abs(gapAfter), 0, 0.0005);
        Assert.InRange(slowest, 0.5, 2);
        // The correction is taken in between flights, so every landing stays on the ball's clock,
        // and after the catch-up on the heard song too.
        Assert.InRange(result.MaxAbsErrorMs, 0, 0.05);
        Assert.InRange(RunResult.MaxAbsMs(result.audioErrors.Skip(result.audioErrors.Count / 2).ToArray()), 0, 0.05);
    }
}
