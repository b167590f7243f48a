using System.Numerics;
using Velquin.Engine;
using Velquin.Testing;
using Velquin.Game.Autoplay;
using Velquin.Game.Gameplay;
using Velquin.Game.Menu;
using Velquin.Game.Replays;
using Velquin.Game.Scene;
using Velquin.Game.Song;

namespace Velquin.Game.Tests.Replays;

/// <summary>Runs recorded headless on the virtual clock, played back from their replay files, and the files refused.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("velquin-replay-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public enum Disturbance { None, Freezes, Corrections }

    public static TheoryData<string, AutoInput, int, ContinueChoice, int, int, Disturbance> Runs => new()
    {
        // name, hands, miss at, continue, practice marker, offset ms, what else happens in the run
        { "touch, fall", AutoInput.Touch, 40, ContinueChoice.No, 0, 0, Disturbance.None },
        { "mouse, continues with diamonds", AutoInput.Mouse, 30, ContinueChoice.Diamonds, 0, 0, Disturbance.None },
        { "touch, continue by video, offset", AutoInput.Touch, 30, ContinueChoice.Video, 0, 120, Disturbance.None },
        { "keys, continue declined", AutoInput.Keys, 0, ContinueChoice.No, 0, 0, Disturbance.None },
        { "gamepad, practice from 40 %", AutoInput.Gamepad, 0, ContinueChoice.Wait, 40, -80, Disturbance.None },
        { "touch, frozen and thawed between steps", AutoInput.Touch, 0, ContinueChoice.Wait, 0, 0, Disturbance.Freezes },
        { "mouse, clock corrections from a drifting device", AutoInput.Mouse, 0, ContinueChoice.Wait, 0, 0, Disturbance.Corrections },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_played_from_its_file_lands_and_ends_exactly_as_it_did(string name, AutoInput input, int missAt,
        ContinueChoice choice, int marker, int offsetMs, Disturbance disturbance)
    {
        // A store of this run's own: the diamonds are counted against it alone.
        using var scope = Prefs.Use(new PreferenceStore(Path.Combine(dir, "prefs.json")) { Clock = () => 0 });
        var song = TestSong.Write(dir, 24);
        var run = new HeadlessRun
        {
            resources = new ResourceFolder(dir), input = input, missAt = missAt, continueChoice = choice, seed = 7,
            audioOffsetMs = offsetMs, stopAtPlay = 3, practice = marker == 0 ? null : new PracticeRun(marker, 0.75f),
        };
        int frames = 0;
        run.onFrame = scene => Disturb(scene, disturbance, ++frames);
        var played = run.Play(_ => song);
        var gc = run.Scene!.Menu.gameplayScript!;
        var replay = gc.ballScript.recorder.Finish(gc)!;
        string path = Path.Combine(dir, "run.replay");
        replay.Save(path);

        var loaded = Replay.Load(path);
        var watched = ReplayRun.Play(loaded, song, new ResourceFolder(dir));

        Assert.True(played.landings > 20, $"{name}: only {played.landings} landings");
        if (choice is ContinueChoice.Diamonds or ContinueChoice.Video) Assert.True(played.continues > 0, name);
        Assert.Equal(Figures(played), Figures(watched));
        Assert.Equal(played.landingErrors, watched.landingErrors);
        // The sound (virtual here) pauses on the frame's clock, which a freeze between steps
        // reads from its step's start and the time since, some 1e-14 s apart: the heard landings
        // agree to far below the nanosecond the figures are given in, not to the bit.
        Assert.Equal(played.audioErrors, watched.audioErrors, (a, b) => Math.Abs(a - b) < 1e-10);
        Assert.Equal((replay.score, replay.landings, replay.archivement), (played.score, played.landings, played.archivement));
        // A server's check, on frames of many steps: the same landings, score and achievement.
        var checkedRun = ReplayRun.Play(loaded, song, new ResourceFolder(dir), ReplayRun.CheckFrameSteps);
        Assert.Equal((played.score, played.landings, played.archivement, played.continues), (checkedRun.score, checkedRun.landings, checkedRun.archivement, checkedRun.continues));
        // What moves once a frame (a landed tile's dip) reaches the landings' moments by nanoseconds.
        Assert.Equal(played.landingErrors, checkedRun.landingErrors, (a, b) => Math.Abs(a - b) < 1e-6);
        // The watched run, recorded in its turn, is the same replay to the byte.
        watched = ReplayRun.Play(loaded, song, new ResourceFolder(dir));
        var again = ReplayRun.LastScene!.Menu.gameplayScript!;
        Assert.Equal(File.ReadAllBytes(path), again.ballScript.recorder.Finish(again)!.ToBytes());
    }

    [Fact]
    public void A_run_played_again_on_the_same_gameplay_replays_in_a_fresh_one()
    {
        using var scope = Prefs.Use(new PreferenceStore(Path.Combine(dir, "prefs.json")) { Clock = () => 0 });
        var song = TestSong.Write(dir, 24);
        // The offer runs out in the frame (no answer after it), so the result is seen before the run is over.
        var run = new HeadlessRun { resources = new ResourceFolder(dir), input = AutoInput.Mouse, missAt = 45, continueChoice = ContinueChoice.Wait };
        bool again = false;
        int carried = -1, landingsBefore = 0;
        long diamondsBefore = 0;
        double startedAt = 0;
        run.onFrame = scene =>
        {
            // The first run's result: Play again, on the same gameplay and the same world.
            if (again || !scene.Menu.gameOverShown) return;
            again = true;
            var ball = scene.Menu.gameplayScript!.ballScript;
            // The first run picked up one diamond (its 14th tile's): the award waits for the second one.
            carried = ball.countDiamond;
            landingsBefore = ball.GetComponent<LandingRecorder>()!.landings;
            diamondsBefore = scene.Config.DiamondsAddedHere();
            scene.Menu.ReloadGame();
            startedAt = scene.World.Time.timeAsDouble;
        };
        var both = run.Play(_ => song);
        var scene = run.Scene!;
        var gc = scene.Menu.gameplayScript!;
        Assert.Equal(1, carried);
        var second = gc.ballScript.recorder.Finish(gc)!;
        Assert.Equal(1, second.diamondsCarried);
        string path = Path.Combine(dir, "again.replay");
        second.Save(path);
        // The second run's own line: what the game would print had it been the only run.
        var played = RunResult.Of(scene, gc.ballScript.GetComponent<LandingRecorder>()!, both.song,
            scene.World.Time.timeAsDouble - startedAt, 0, diamondsBefore);
        played.landings -= landingsBefore;
        Assert.True(played.diamondsAwarded > 0, "the second run completes an award with its first diamond");

        var watched = ReplayRun.Play(Replay.Load(path), song, new ResourceFolder(dir));

        // The same line: the game time from set-up to the end counted from a clock 30 s further on
        // comes to the same to 1e-10 s, not to the bit; every other figure to the bit.
        Assert.Equal(played.simSeconds, watched.simSeconds, 1e-9);
        played.simSeconds = watched.simSeconds;
        Assert.Equal(Figures(played), Figures(watched));
        // The second run's landings, each at the same moment of the song: the same flights, from a
        // game clock 30 s further on, so to 1e-15 s rather than to the bit.
        Assert.Equal(played.landingErrors.TakeLast(watched.landingErrors.Count), watched.landingErrors, (a, b) => Math.Abs(a - b) < 1e-12);
    }

    [Fact]
    public void Later_plays_are_laid_on_the_same_lanes_whatever_the_frames_and_the_step_the_song_wraps_on()
    {
        using var scope = Prefs.Use(new PreferenceStore(Path.Combine(dir, "prefs.json")) { Clock = () => 0 });
        var song = TestSong.Write(dir, 24);
        // Recorded on frames of uneven length, its song running ahead of the steps before each
        // wrap as a sound device's may (so endless mode wraps some steps sooner than on the
        // virtual clock), then watched on even frames of the virtual clock.
        double[] frames = [0.004, 0.0231, 0.0117, 0.041, 0.0166];
        var playedLanes = new Dictionary<double, float>();
        var playedWraps = new List<long>();
        var run = new HeadlessRun
        {
            resources = new ResourceFolder(dir), input = AutoInput.Mouse, seed = 11, missAt = 95,
            frameDeltaOf = n => frames[n % frames.Length],
            onAttached = scene => scene.World.AddSystem(new WrapWatch(scene, playedWraps)),
        };
        int nudgedPlay = 0;
        run.onFrame = scene =>
        {
            Lanes(scene, playedLanes);
            var music = scene.Music;
            var audio = music.audioCom!;
            if (music.numLoopTime != nudgedPlay && audio.timeAsDouble > music.audioLength - 0.3)
            {
                nudgedPlay = music.numLoopTime;
                audio.timeAsDouble += 0.03;
            }
        };
        var played = run.Play(_ => song);
        var gc = run.Scene!.Menu.gameplayScript!;
        var replay = gc.ballScript.recorder.Finish(gc)!;

        // Watched as a replay that does not record its wraps (version 1), so that it wraps by the virtual clock.
        var watchedLanes = new Dictionary<double, float>();
        var watchedWraps = new List<long>();
        var watch = new HeadlessRun
        {
            replay = WithoutWraps(replay), resources = new ResourceFolder(dir),
            onAttached = scene => scene.World.AddSystem(new WrapWatch(scene, watchedWraps)),
            onFrame = scene => Lanes(scene, watchedLanes),
        };
        var watched = watch.Play(_ => song);

        // The run falls in the third play, well after the wraps.
        Assert.True(played.fell);
        Assert.Equal(3, played.plays);
        Assert.Equal(2, playedWraps.Count);
        // The song wrapped on other steps in the two runs (the recorded ones 3 to 7 steps sooner)...
        Assert.Equal(2, watchedWraps.Count);
        Assert.All(playedWraps.Zip(watchedWraps), w => Assert.InRange(w.Second - w.First, 2, 10));
        // ...and every tile of every play stood on the same lane, the same tiles (the last few
        // laid in the frame of the fall may be missing from one of them).
        var both = watchedLanes.Keys.Intersect(playedLanes.Keys).ToList();
        Assert.True(both.Count > 60 && both.Count >= playedLanes.Count - 10 && both.Count == watchedLanes.Count,
            $"{both.Count} tiles in both, {playedLanes.Count} played, {watchedLanes.Count} watched");
        Assert.Equal(both.Select(t => playedLanes[t]), both.Select(t => watchedLanes[t]));
        Assert.Equal((played.score, played.landings, played.plays, played.archivement, played.diamondsAwarded),
            (watched.score, watched.landings, watched.plays, watched.archivement, watched.diamondsAwarded));
        // What moves once a frame (a landed tile's dip) moves the landings' moments by well under a microsecond.
        Assert.Equal(played.landingErrors, watched.landingErrors, (a, b) => Math.Abs(a - b) < 1e-6);
    }

    [Fact]
    public void A_run_ending_a_few_steps_after_a_wrap_heard_early_replays_in_the_same_play()
    {
        using var scope = Prefs.Use(new PreferenceStore(Path.Combine(dir, "prefs.json")) { Clock = () => 0 });
        var song = TestSong.Write(dir, 24);
        // The song runs 30 ms ahead of the steps before each wrap, as a sound device's may, so
        // endless mode wraps some steps before the virtual clock would; the run ends in the frame
        // of its third wrap, a few steps into play 4.
        var playedWraps = new List<long>();
        var run = new HeadlessRun
        {
            resources = new ResourceFolder(dir), input = AutoInput.Mouse, seed = 11, stopAtPlay = 4,
            onAttached = scene => scene.World.AddSystem(new WrapWatch(scene, playedWraps)),
        };
        int nudgedPlay = 0;
        run.onFrame = scene =>
        {
            var music = scene.Music;
            var audio = music.audioCom!;
            if (music.numLoopTime != nudgedPlay && audio.timeAsDouble > music.audioLength - 0.3)
            {
                nudgedPlay = music.numLoopTime;
                audio.timeAsDouble += 0.03;
            }
        };
        var played = run.Play(_ => song);
        var gc = run.Scene!.Menu.gameplayScript!;
        var replay = Replay.Parse(gc.ballScript.recorder.Finish(gc)!.ToBytes());

        RunResult Watch(Replay r, List<long> wraps) => new HeadlessRun
        {
            replay = r, resources = new ResourceFolder(dir),
            onAttached = scene => scene.World.AddSystem(new WrapWatch(scene, wraps)),
        }.Play(_ => song);
        var watchedWraps = new List<long>();
        var watched = Watch(replay, watchedWraps);

        Assert.Equal(4, played.plays);
        Assert.Equal("TWO_CROWN", played.archivement);
        Assert.Equal(3, replay.events.Count(e => e.kind == ReplayEventKind.Wrap));
        Assert.Equal(playedWraps, watchedWraps);
        Assert.Equal((played.score, played.landings, played.plays, played.archivement, played.diamondsAwarded),
            (watched.score, watched.landings, watched.plays, watched.archivement, watched.diamondsAwarded));
        Assert.Equal(played.landingErrors, watched.landingErrors, (a, b) => Math.Abs(a - b) < 1e-6);

        // The same run without its wraps, as a version 1 replay (read still, wrapping by the
        // clock): its last wrap comes after its end, a play short.
        var oldWraps = new List<long>();
        var oldWatched = Watch(WithoutWraps(replay), oldWraps);
        Assert.Equal(2, oldWraps.Count);
        Assert.All(playedWraps.Zip(oldWraps), w => Assert.InRange(w.Second - w.First, 2, 10));
        Assert.Equal((3, "ONE_CROWN"), (oldWatched.plays, oldWatched.archivement));
    }

    /// <summary>The replay as a version 1 file holds it: without its wraps, read back.</summary>
    private static Replay WithoutWraps(Replay replay)
    {
        var old = Replay.Parse(replay.ToBytes());
        old.version = 1;
        old.events.RemoveAll(e => e.kind == ReplayEventKind.Wrap);
        return Replay.Parse(old.ToBytes());
    }

    private static void Lanes(GameScene scene, Dictionary<double, float> lanes)
    {
        var gc = scene.Menu.gameplayScript;
        if (gc == null) return;
        foreach (var tile in gc.trackedPlanes) lanes.TryAdd(tile.second, tile.tf.localPosition.X);
    }

    /// <summary>Notes the physics step on which endless mode wrapped to its next play.</summary>
    private sealed class WrapWatch(GameScene scene, List<long> wraps) : IWorldSystem
    {
        private int play = scene.Music.numLoopTime;

        public void FixedStep(World world)
        {
            if (scene.Music.numLoopTime == play) return;
            play = scene.Music.numLoopTime;
            wraps.Add(world.Time.fixedStepCount - (scene.Menu.gameplayScript?.ballScript.recorder.SetupStep ?? 0));
        }
    }

    private static void Disturb(GameScene scene, Disturbance d, int frame)
    {
        var ball = scene.Menu.gameplayScript?.ballScript;
        if (ball == null || ball.firstTimeRun) return;
        switch (d)
        {
            // The pause menu's freeze and thaw come between steps, in the frame.
            case Disturbance.Freezes when frame % 400 == 100: ball.pause(); break;
            case Disturbance.Freezes when frame % 400 == 190: ball.restore(); break;
            // A real device's clock drifts: the follower hands the ball corrections to take.
            case Disturbance.Corrections when frame % 37 == 0: ball.clock.pendingCorrection = (frame % 3 - 1) * 0.0013; break;
        }
    }

    private static object Figures(RunResult r) => new
    {
        r.song, r.score, r.plays, r.archivement, r.landings, r.fell, r.beatOutOfReach, r.simSeconds, r.diamondsAwarded,
        r.missed, r.practice, r.continues, r.diamondsSpent,
    };

    [Fact]
    public void Watching_a_replay_earns_spends_and_stores_nothing()
    {
        var store = new PreferenceStore(Path.Combine(dir, "prefs", "preferences.json")) { Clock = () => 0 };
        using var scope = Prefs.Use(store);
        var song = TestSong.Write(dir, 24);
        var run = new HeadlessRun { resources = new ResourceFolder(dir), missAt = 30, continueChoice = ContinueChoice.Diamonds, stopAtPlay = 3 };
        var played = run.Play(_ => song);
        var gc = run.Scene!.Menu.gameplayScript!;
        var replay = gc.ballScript.recorder.Finish(gc)!;
        int diamonds = run.Scene.Config.GetTotalDiamonds();
        store.Flush();
        string prefs = File.ReadAllText(store.FilePath!);

        // The watcher opens the pause menu for a while: the watched run goes on under it.
        int frames = 0;
        var watching = new HeadlessRun { replay = replay, resources = new ResourceFolder(dir) };
        watching.onFrame = scene =>
        {
            frames++;
            if (frames == 300) scene.Menu.pauseMenu!.Open();
            if (frames == 420) scene.Menu.pauseMenu!.Resume();
            if (frames == 350) Assert.False(scene.Menu.gameplayScript!.ballScript.isPause);
        };
        var watched = watching.Play(_ => song);
        Assert.True(frames > 420);
        Assert.Equal((played.score, played.landings), (watched.score, watched.landings));
        ReplayRun.LastScene = watching.Scene;

        Assert.True(played.diamondsAwarded > 0 && played.diamondsSpent > 0);
        Assert.Equal((played.diamondsAwarded, played.diamondsSpent), (watched.diamondsAwarded, watched.diamondsSpent));
        Assert.Equal(diamonds, ReplayRun.LastScene!.Config.GetTotalDiamonds());
        store.Flush();
        Assert.Equal(prefs, File.ReadAllText(store.FilePath!));
    }

    /// <summary>
    /// A watched run is watch-only: during its continue offer the watcher presses Enter on the
    /// focused control, Space, taps each of the offer's controls and steers; none of it answers
    /// the offer, and the run ends as recorded (declined at its fall, or continued with diamonds)
    /// with the player's diamonds as they were. Back on the watched offer opens the pause menu.
    /// </summary>
    [Theory]
    [InlineData(ContinueChoice.No)]
    [InlineData(ContinueChoice.Diamonds)]
    public void The_watcher_cannot_answer_a_watched_runs_continue_offer(ContinueChoice recorded)
    {
        var store = new PreferenceStore(Path.Combine(dir, "prefs", "preferences.json")) { Clock = () => 0 };
        using var scope = Prefs.Use(store);
        var song = TestSong.Write(dir, 24);
        var run = new HeadlessRun { resources = new ResourceFolder(dir), missAt = 8, continueChoice = recorded, stopAtPlay = 3 };
        var played = run.Play(_ => song);
        var gc = run.Scene!.Menu.gameplayScript!;
        var replay = gc.ballScript.recorder.Finish(gc)!;
        Assert.Equal(recorded == ContinueChoice.Diamonds ? 1 : 0, played.continues);
        int diamonds = run.Scene.Config.GetTotalDiamonds();
        Assert.True(diamonds >= GameplayController.numDiamondResume, "the watcher could pay a continue");

        var keys = new ScriptedUiInput();
        var touches = new ScriptedTouchSource();
        // The keys' hands keep the widgets listening, as in the window.
        var watching = new HeadlessRun { replay = replay, resources = new ResourceFolder(dir), input = AutoInput.Keys };
        watching.onAttached = scene =>
        {
            scene.World.UiInput.Source = keys;
            scene.World.Input.Source = touches;
        };
        int offerFrames = 0;
        bool pausedFromOffer = false, focusedAnswer = false;
        watching.onFrame = scene =>
        {
            var offer = scene.Menu.countdownView!;
            if (!offer.gameObject.activeSelf || scene.Menu.gameOverShown) return;
            offerFrames++;
            focusedAnswer |= scene.Menu.eventSystem?.focused is { } f && offer.answers.Contains(f);
            var controls = offer.answers.Where(b => b.isActiveAndEnabled).ToArray();
            switch (offerFrames % 12)
            {
                case 1: keys.Press(Key.Enter); break;
                case 2: keys.Release(Key.Enter); break;
                case 3: keys.Press(Key.Space); keys.Press(Key.Left); break;
                case 4: keys.Release(Key.Space); keys.Release(Key.Left); break;
                case 5: touches.Press(Centre(controls[offerFrames / 12 % controls.Length])); break;
                case 6: touches.Release(); break;
                case 7 when offerFrames > 24 && !pausedFromOffer: keys.Press(Key.Escape); break;
                case 8 when offerFrames > 24 && !pausedFromOffer:
                    keys.Release(Key.Escape);
                    break;
                case 10 when offerFrames > 24 && !pausedFromOffer:
                    pausedFromOffer = scene.Menu.pauseMenu!.isOpen;
                    scene.Menu.pauseMenu.Resume();
                    break;
            }
        };
        var watched = watching.Play(_ => song);

        Assert.True(offerFrames > 30, $"the offer showed for {offerFrames} frames");
        Assert.True(pausedFromOffer, "Back on the watched offer opens the pause menu");
        Assert.False(focusedAnswer, "no control of the watched offer takes the focus");
        Assert.Equal((played.score, played.landings, played.continues, played.diamondsSpent, played.fell),
            (watched.score, watched.landings, watched.continues, watched.diamondsSpent, watched.fell));
        if (recorded == ContinueChoice.No) Assert.True(watching.Scene!.Menu.gameOverShown, "the watched run ended at its fall, as recorded");
        Assert.Equal(diamonds, watching.Scene!.Config.GetTotalDiamonds());
    }

    private static Vector2 Centre(Component widget)
    {
        var r = widget.GetComponent<RectTransform>()!.screenRect;
        return new Vector2(r.x + r.width / 2, Screen.height - (r.y + r.height / 2));
    }

    [Fact]
    public void A_new_best_keeps_its_run_and_the_ghost_of_it_flies_with_a_run_played_the_same_way()
    {
        var store = new PreferenceStore(Path.Combine(dir, "prefs.json")) { Clock = () => 0 };
        using var scope = Prefs.Use(store);
        var song = TestSong.Write(dir, 24);
        string data = Path.Combine(dir, "data");
        HeadlessRun Run() => new() { resources = new ResourceFolder(dir), dataFolder = data, missAt = 40, continueChoice = ContinueChoice.No };

        var first = Run();
        var played = first.Play(_ => song);
        string kept = first.Scene!.Menu.BestRunPath(song.eventID)!;
        var best = Replay.Load(kept);
        Assert.Equal((played.score, played.landings), (best.score, best.landings));
        Assert.True(first.Scene.Menu.HasBestRun(song));
        Assert.True(first.Scene.Menu.watchBestRunControl!.activeSelf, "the result screen offers to watch the best run");

        // A run that does not beat it leaves it; the ghost shows in the next run with the setting on.
        store.SetInt("settings.ghost", 1);
        var second = Run();
        int shown = 0, frames = 0;
        double worst = 0;
        long allocated = long.MaxValue;
        // The run on the virtual clock outpaces the worker making the ghost's track: it waits for it.
        second.onAttached = scene => Assert.NotNull(scene.Menu.gameplayScript!.ghost!.Pending?.GetAwaiter().GetResult());
        second.onFrame = scene =>
        {
            var gc = scene.Menu.gameplayScript!;
            var ghost = gc.ghost!;
            frames++;
            if (!ghost.look!.enabled) return;
            shown++;
            // Played the same way on the same lanes, the ghost is where the ball is.
            worst = Math.Max(worst, Vector3.Distance(ghost.transform.localPosition, gc.ball.localPosition));
            allocated = Math.Min(allocated, Allocations.LeastOf(3, ghost.Place));
        };
        var again = second.Play(_ => song);

        Assert.Equal(played.score, again.score);
        Assert.Equal(best.seed, second.Scene!.Menu.gameplayScript!.runSeed);
        Assert.True(shown > frames / 2, $"the ghost showed in {shown} of {frames} frames");
        Assert.InRange(worst, 0, 1e-3);
        Assert.Equal(0, allocated);
        Assert.Equal(File.ReadAllBytes(kept), best.ToBytes());
    }

    [Fact]
    public void A_three_minute_run_steered_by_the_mouse_keeps_in_a_small_file()
    {
        var song = TestSong.Write(dir, 180);
        var run = new HeadlessRun { resources = new ResourceFolder(dir), input = AutoInput.Mouse, stopAtPlay = 2 };
        run.Play(_ => song);
        var gc = run.Scene!.Menu.gameplayScript!;
        var bytes = gc.ballScript.recorder.Finish(gc)!.ToBytes();

        Assert.InRange(bytes.Length, 100, 20 * 1024);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "version", "a replay of version 3; this game reads versions 1 and 2" },
        { "magic", "not a replay file" },
        { "cut", "the replay is damaged (cut short or garbled)" },
        { "trailing", "the replay has bytes after its end" },
        { "empty", "not a replay file" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_file_of_another_version_or_damaged_is_refused_in_one_line(string damage, string message)
    {
        var bytes = SmallReplay().ToBytes();
        bytes = damage switch
        {
            "version" => Patch(bytes, 4, 3),
            "magic" => Patch(bytes, 0, (byte)'X'),
            "cut" => bytes[..(bytes.Length - 3)],
            "trailing" => [.. bytes, 0],
            _ => [],
        };
        string path = Path.Combine(dir, damage + ".replay");
        File.WriteAllBytes(path, bytes);

        var e = Assert.Throws<InvalidDataException>(() => Replay.Load(path));
        Assert.Equal($"{path}: {message}", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_replay_is_refused_on_other_content_of_its_song_and_on_another_song()
    {
        var song = TestSong.Write(dir, 24);
        var run = new HeadlessRun { resources = new ResourceFolder(dir), stopAtPlay = 2 };
        run.Play(_ => song);
        var gc = run.Scene!.Menu.gameplayScript!;
        var replay = gc.ballScript.recorder.Finish(gc)!;

        // The same song's name and files, its beats at another tempo.
        string other = Path.Combine(dir, "other");
        var moved = TestSong.Write(other, 24, bpm: 120);
        var e = Assert.Throws<InvalidDataException>(() => ReplayRun.Play(replay, moved, new ResourceFolder(other)));
        Assert.StartsWith("the replay is of other song content", e.Message);

        var another = TestSong.Write(Path.Combine(dir, "another"), 24, assetName: "VelquinOther");
        another.name = "Other";
        e = Assert.Throws<InvalidDataException>(() => ReplayRun.Play(replay, another, new ResourceFolder(Path.Combine(dir, "another"))));
        Assert.Equal("the replay is of \"VelquinPractice\", not \"Other\"", e.Message);
    }

    private static byte[] Patch(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    private static Replay SmallReplay() => new()
    {
        songId = "Song", seed = 3, leadSteps = 5, endStep = 500,
        events = { new ReplayEvent(0, ReplayEventKind.Drop, false), new ReplayEvent(10, ReplayEventKind.Steer, false, 4000), new ReplayEvent(11, ReplayEventKind.Steer, false, -3000) },
    };
}
