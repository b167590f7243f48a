using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Autoplay;
using Velquin.Game.Gameplay;
using Velquin.Game.Scene;
using Velquin.Game.Song;

namespace Velquin.Game.Tests.Gameplay;

/// <summary>Whole runs of a generated song, headless, the autoplay at the controls.</summary>
public sealed class RunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("velquin-run-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private (HeadlessRun run, SongDataModel song) Practice(double seconds = 20, int seed = 0)
    {
        var song = TestSong.Write(dir, seconds);
        return (new HeadlessRun { resources = new ResourceFolder(dir), seed = seed }, song);
    }

    [Fact]
    public void A_run_begun_after_hours_of_the_game_clock_lands_as_exactly_as_one_at_its_start()
    {
        var (fresh, song) = Practice(12);
        fresh.stopAtPlay = 3;
        var atStart = fresh.Play(_ => song);
        var late = new HeadlessRun { resources = new ResourceFolder(dir), stopAtPlay = 3, clockStartSeconds = 3 * 3600 };
        var afterHours = late.Play(_ => song);

        Assert.True(late.Scene!.Menu.gameplayScript!.ballScript.timeStart > 3 * 3600);
        Assert.Equal(atStart.landings, afterHours.landings);
        // On a single-precision clock three hours in, a landing would be off by up to half a millisecond.
        Assert.InRange(afterHours.MaxAbsErrorMs, 0, atStart.MaxAbsErrorMs + 1e-6);
        Assert.InRange(afterHours.MaxAbsAudioErrorMs, 0, atStart.MaxAbsAudioErrorMs + 1e-6);
    }

    [Fact]
    public void Three_plays_of_endless_mode_land_every_tile_on_its_beat()
    {
        var (run, song) = Practice();
        run.stopAtPlay = 4;
        var result = run.Play(_ => song);

        Assert.False(result.fell);
        Assert.Equal(4, result.plays);
        Assert.Equal(ARCHIVEMENT.TWO_CROWN.ToString(), result.archivement);
        Assert.Equal(result.landings, result.score);
        Assert.True(result.landings > 3 * 25, $"only {result.landings} landings");
        Assert.Equal(result.landings - 1, result.landingErrors.Count);
        Assert.InRange(result.MaxAbsErrorMs, 0, 0.5);
        // Three plays, each faster than the last, after the drop onto the first tile.
        double e = run.Scene!.Music.audioLength - 0.2;
        Assert.InRange(result.simSeconds, e + e / 1.1 + e / 1.2, e + e / 1.1 + e / 1.2 + 1);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(20)]
    public void A_miss_ends_the_run_there_with_the_share_of_the_song_reached(int tile)
    {
        var (run, song) = Practice();
        run.missAt = tile;
        var result = run.Play(_ => song);

        Assert.True(result.fell);
        Assert.Equal(1, result.plays);
        Assert.Equal(tile, result.score);
        var gc = run.Scene!.Menu.gameplayScript!;
        Assert.Equal(STATE.GAMEOVER, gc.state);
        Assert.False(gc.ball.gameObject.activeSelf);
        float share = run.Scene.Music.computePercentSongPlay();
        var expected = share >= 0.6 ? ARCHIVEMENT.TWO_STAR : share >= 0.3 ? ARCHIVEMENT.ONE_STAR : ARCHIVEMENT.EMPTY;
        Assert.Equal(expected.ToString(), result.archivement);
        Assert.True(run.Scene.Menu.gameOverShown);
    }

    [Fact]
    public void A_seeded_run_is_repeatable_and_another_seed_lays_other_lanes()
    {
        List<double> Lanes(int seed)
        {
            var (run, song) = Practice(seed: seed);
            run.stopAtPlay = 3;
            var lanes = new List<double>();
            run.onFrame = scene =>
            {
                var planes = scene.Menu.gameplayScript!.trackedPlanes;
                if (planes.Count > 0 && (lanes.Count == 0 || planes[^1].second != lanes[^1]))
                {
                    lanes.Add(planes[^1].second);
                    lanes.Add(planes[^1].tf.localPosition.X);
                }
            };
            var result = run.Play(_ => song);
            lanes.Add(result.score);
            return lanes;
        }

        Assert.Equal(Lanes(7), Lanes(7));
        Assert.NotEqual(Lanes(7), Lanes(8));
    }

    [Fact]
    public void Reload_after_a_fall_restores_the_start_of_a_run()
    {
        var (run, song) = Practice();
        run.missAt = 6;
        run.Play(_ => song);
        var scene = run.Scene!;
        var gc = scene.Menu.gameplayScript!;
        var saved = gc.orginalStateM!;

        gc.reload();

        Assert.Equal(STATE.PAUSE, gc.state);
        Assert.Equal(0, gc.score);
        Assert.Equal("0", gc.textScore!.text);
        Assert.True(gc.startScreen!.gameObject.activeSelf);
        Assert.True(gc.ball.gameObject.activeSelf);
        Assert.Equal(saved.ballTf, gc.ball.localPosition);
        Assert.Equal(saved.cameraPos, gc.mainCamera.transform.localPosition);
        Assert.Equal(Vector3.Zero, scene.World.Physics.gravity);
        Assert.Equal(1, scene.Music.numLoopTime);
        Assert.Equal(0f, scene.Music.getAudioTime());
        // The first tile of the new run stands at 2.45, where a restart puts the first lane.
        Assert.Equal(2.45f, gc.trackedPlanes[0].tf.localPosition.X);
        Assert.Equal(0.6f, gc.trackedPlanes[0].second, 4);
        Assert.Equal(10, gc.trackedPlanes.Count);
    }

    [Fact]
    public void A_second_run_after_reload_plays_like_the_first()
    {
        var (run, song) = Practice();
        run.missAt = 8;
        var first = run.Play(_ => song);
        var scene = run.Scene!;
        var gc = scene.Menu.gameplayScript!;
        scene.Menu.gameOverShown = false;
        gc.reload();
        var player = scene.Root.GetComponent<AutoPlayer>()!;
        player.missAt = 0;
        player.targetNumber = 0;

        var host = new HeadlessHost(scene.World, 1.0 / 60, 1f / 120);
        Assert.True(host.RunUntil(() => scene.Music.numLoopTime == 2, 60));
        Assert.Equal(STATE.PLAYING, gc.state);
        Assert.True(gc.score > first.score);
    }
}
