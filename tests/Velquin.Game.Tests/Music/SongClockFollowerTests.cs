using Velquin.Engine;
using Velquin.Game.Autoplay;
using Velquin.Game.Music;
using Velquin.Game.Scene;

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
        float worstShift = 0;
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
        Assert.Equal(0f, worstShift);
    }

    [Theory]
    [InlineData(0.008)]
    [InlineData(-0.008)]
    public void A_song_heard_off_the_balls_clock_is_caught_up_slowly_and_the_clock_never_runs_back(double offset)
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
        // Within the rate limit the 8 ms are gone after 4 s, and the ball still lands on its tiles.
        Assert.InRange(Math.Abs(gapAfter), 0, 0.0005);
        Assert.InRange(slowest, 1 - 2 * SongClockFollower.MaxRateOffset, 2);
    }
}
