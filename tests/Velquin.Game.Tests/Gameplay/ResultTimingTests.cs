using Velquin.Engine;
using Velquin.Testing;
using Velquin.Game.Autoplay;
using Velquin.Game.Gameplay;
using Velquin.Game.Song;

namespace Velquin.Game.Tests.Gameplay;

/// <summary>The result screen's "On the beat" figure: the run's own landings against the song as heard.</summary>
public sealed class ResultTimingTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("velquin-timing-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_run_after_play_again_is_timed_on_its_own_landings_even_after_a_run_into_endless_mode()
    {
        using var scope = Prefs.Use(new PreferenceStore(Path.Combine(dir, "prefs.json")) { Clock = () => 0 });
        var song = TestSong.Write(dir, 24);
        // The offer runs out in the frame, so the result is seen before the run is over.
        // The first run goes on past the song's end into endless mode and falls there; then Play
        // again, and the second run plays on (its planned miss is spent) until the clock's end.
        var run = new HeadlessRun { resources = new ResourceFolder(dir), missAt = 60, continueChoice = ContinueChoice.Wait, maxSimSeconds = 80 };
        int firstPlays = 0, firstTimed = 0;
        run.onFrame = scene =>
        {
            if (firstPlays > 0 || !scene.Menu.gameOverShown) return;
            firstPlays = scene.Menu.musicGameController!.numLoopTime + 1;
            firstTimed = scene.Menu.gameplayScript!.ballScript.GetComponent<LandingRecorder>()!.audioErrors.Count;
            scene.Menu.ReloadGame();
        };
        run.Play(_ => song);
        Assert.True(firstPlays >= 2, $"the first run ended in play {firstPlays}, before endless mode");

        var recorder = run.Scene!.Menu.gameplayScript!.ballScript.GetComponent<LandingRecorder>()!;
        Assert.InRange(recorder.audioErrors.Count, 10, int.MaxValue);
        Assert.True(firstTimed > 0);
        var (mean, spread) = recorder.HeardTimingMs()!.Value;
        Assert.InRange(mean, -1, 1);
        Assert.InRange(spread, 0, 1);
    }
}
