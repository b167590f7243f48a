/*
 * Plays generated songs from start to finish without a window and checks landings, scoring,
 * markers, scenery, saving and restarts. A test writes a song into its own temporary folder,
 * configures a HeadlessRun that reads from that folder, and calls Play, which returns the totals
 * and leaves the scene in run.Scene for further checks. What happens during play is sampled by an
 * onFrame callback, which has to be set before Play and gathers its findings in locals that are
 * asserted afterwards. Forward is towards negative z throughout, so "ahead" and "past" mean a
 * smaller z.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Autoplay;
using Velquin.Game.Gameplay;
using Velquin.Game.Menu;
using Velquin.Game.Scene;
using Velquin.Game.Song;

namespace Velquin.Game.Tests.Gameplay;

/// <summary>Whole runs of a generated song, headless, the autoplay at the controls.</summary>
public sealed class RunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a folder.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("velquin-run-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passing test into a failing one, so a folder that
        // can't be deleted is left behind.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Song and run share the same folder, because the run loads its resources from where the song
    /// was written. The run comes back unplayed, so the caller can still set where it stops, misses
    /// or reports.
    /// </summary>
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
        // At 10,800 s neighbouring single-precision values lie 1/1024 s apart, so rounding could
        // shift a time by about 0.49 ms. Three hours is thus late enough for a loss of precision
        // to show against the fresh run.
        var late = new HeadlessRun { resources = new ResourceFolder(dir), stopAtPlay = 3, clockStartSeconds = 3 * 3600 };
        var afterHours = late.Play(_ => song);

        // Proves that the late start reached the ball's own clock; without it the two runs could
        // agree simply because both began near zero.
        Assert.True(late.Scene!.Menu.gameplayScript!.ballScript.timeStart > 3 * 3600);
        Assert.Equal(atStart.landings, afterHours.landings);
        // On a single-precision clock three hours in, a landing would be off by up to half a millisecond.
        Assert.InRange(afterHours.MaxAbsErrorMs, 0, atStart.MaxAbsErrorMs + 1e-6);
        Assert.InRange(afterHours.MaxAbsAudioErrorMs, 0, atStart.MaxAbsAudioErrorMs + 1e-6);
    }

    [Fact]
    public void Three_plays_of_endless_mode_land_every_tile_on_its_beat()
    {
        // Stopping at play 4 means that three plays are complete, at pitches 1, 1.1 and 1.2.
        var (run, song) = Practice();
        run.stopAtPlay = 4;
        var result = run.Play(_ => song);

        Assert.False(result.fell);
        Assert.Equal(4, result.plays);
        Assert.Equal(ARCHIVEMENT.TWO_CROWN.ToString(), result.archivement);
        Assert.Equal(result.landings, result.score);
        Assert.True(result.landings > 3 * 25, $"only {result.landings} landings");
        // One landing has no error entry, so the two counts differ by exactly one.
        Assert.Equal(result.landings - 1, result.landingErrors.Count);
        Assert.InRange(result.MaxAbsErrorMs, 0, 0.5);
        // Three plays, each faster than the last, after the drop onto the first tile.
        double e = run.Scene!.Music.audioLength - 0.2;
        // A play at pitch p lasts e / p. For an e of 19.8 s that gives 19.8 + 18 + 16.5 = 54.3 s,
        // and the extra second in the upper bound covers the drop at the start.
        Assert.InRange(result.simSeconds, e + e / 1.1 + e / 1.2, e + e / 1.1 + e / 1.2 + 1);
    }

    [Fact]
    public void Each_distance_marker_sounds_once_when_the_ball_passes_it_and_the_first_bounce_is_silent()
    {
        var (run, song) = Practice(seconds: 60);
        run.stopAtPlay = 6;
        var placed = new List<(string text, float z)>();
        var heard = new List<(int score, float ballZ)>();
        // Stays −1 until a frame with score 3 is seen, so a run that never gets there fails the
        // check for 0 instead of passing it.
        int soundsInFirstBounces = -1;
        run.onFrame = scene =>
        {
            var gc = scene.Menu.gameplayScript!;
            var marker = gc.textStatus!;
            var at = marker.transform.localPosition;
            // A passed marker is parked at x −100 with a new z, so that x is skipped. A marker
            // that stays where it is keeps its z and is listed once, however many frames see it.
            if (at.X != -100f && (placed.Count == 0 || placed[^1].z != at.Z)) placed.Add((marker.text, at.Z));
            int sounds = scene.Menu.soundHelper!.playCounts[SoundHelper.REACH_NEW_DISTANCE];
            // The list grows by one when the sound count is ahead of it, which pairs each new
            // sound with the ball's position in the frame where it was noticed.
            if (sounds > heard.Count) heard.Add((gc.score, gc.ball.localPosition.Z));
            if (gc.score == 3 && soundsInFirstBounces < 0) soundsInFirstBounces = sounds;
        };
        var result = run.Play(_ => song);

        Assert.False(result.fell);
        Assert.Equal(0, soundsInFirstBounces);
        Assert.Equal(new[] { "40%", "70%", "EndlessMode" }, placed.Select(p => p.text));
        // The run goes on well over 1000 units past the last marker, where a parked marker would be passed.
        float end = run.Scene!.Menu.gameplayScript!.ball.localPosition.Z;
        Assert.True(end < placed[^1].z - 1000f, $"the run ended at {end}, the last marker stood at {placed[^1].z}");
        // A marker that sounded twice, or a parked one passed later on, would make the second list
        // longer than the first.
        Assert.Equal(placed.Count, heard.Count);
        // The sound may come up to 2 units late but not early: for a marker at z −400 the ball
        // must be between −402 and −400.
        for (int i = 0; i < placed.Count; i++)
            Assert.InRange(heard[i].ballZ, placed[i].z - 2f, placed[i].z);
    }

    /// <summary>
    /// The gaps are 0.143 s at pitch 1, 0.130 s at 1.1 and 0.119 s at 1.2. The test therefore holds
    /// only while the shortest flight lies between the last two; moving that limit means choosing
    /// another tempo.
    /// </summary>
    [Fact]
    public void Endless_mode_ends_by_a_fall_on_the_play_whose_beats_come_sooner_than_the_shortest_flight()
    {
        // Beats 1/7 s apart: within reach at pitch 1 and 1.1, out of reach at 1.2 (play 3).
        var song = TestSong.Write(dir, 10, bpm: 420, halfBeats: false);
        var run = new HeadlessRun { resources = new ResourceFolder(dir), continueChoice = ContinueChoice.No };
        var result = run.Play(_ => song);

        Assert.True(result.fell);
        Assert.True(result.beatOutOfReach);
        Assert.Equal(3, result.plays);
        // Ten seconds at 7 beats a second give about 70 landings a play, so more than 120 can't be
        // reached without most of the second play.
        Assert.True(result.landings > 2 * 60, $"only {result.landings} landings");
        Assert.InRange(result.MaxAbsErrorMs, 0, 0.5);
        // Declined, the continue offer leaves the run paused behind the result.
        Assert.Equal(STATE.PAUSE, run.Scene!.Menu.gameplayScript!.state);
        Assert.True(run.Scene.Menu.gameOverShown);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(20)]
    public void A_miss_ends_the_run_there_with_the_share_of_the_song_reached(int tile)
    {
        var (run, song) = Practice();
        run.missAt = tile;
        run.continueChoice = ContinueChoice.No;
        var result = run.Play(_ => song);

        Assert.True(result.fell);
        Assert.Equal(1, result.plays);
        // The score stops at the number of the missed tile, so the miss itself earns nothing.
        Assert.Equal(tile, result.score);
        Assert.Equal(0, result.continues);
        var gc = run.Scene!.Menu.gameplayScript!;
        // The declined offer left the run paused with the ball gone, as the result shows.
        Assert.Equal(STATE.PAUSE, gc.state);
        Assert.False(gc.ball.gameObject.activeSelf);
        // The share is read from the music after the fall, so the expected award follows from
        // where the song really stopped: 0.45 would give one star, 0.6 already two.
        float share = run.Scene.Music.computePercentSongPlay();
        var expected = share >= 0.6 ? ARCHIVEMENT.TWO_STAR : share >= 0.3 ? ARCHIVEMENT.ONE_STAR : ARCHIVEMENT.EMPTY;
        Assert.Equal(expected.ToString(), result.archivement);
        Assert.True(run.Scene.Menu.gameOverShown);
    }

    [Fact]
    public void A_seeded_run_is_repeatable_and_another_seed_lays_other_lanes()
    {
        // Plays a whole run and returns its trace as plain numbers: beat times and x positions of
        // the newest tile, with the final score at the end.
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

        // Lists are compared element by element and without tolerance, so the same seed must give
        // the same values to the last bit.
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
        // The controller's own saved start is the yardstick for ball and camera, so the test needs
        // no copy of the scene's layout.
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
        // The controller is reloaded directly, not through the menu, so the test itself clears the
        // result flag and the autoplay's planned miss and target. With the old miss left in place
        // the second run could fall at tile 8 again.
        scene.Menu.gameOverShown = false;
        gc.reload();
        var player = scene.Root.GetComponent<AutoPlayer>()!;
        player.missAt = 0;
        player.targetNumber = 0;

        // A new host takes over the world the finished run left behind, so anything reload fails
        // to reset would carry over into this run.
        var host = new HeadlessHost(scene.World, 1.0 / 60, 1f / 120);
        // Reload puts the loop count back to 1, so reaching 2 means that the second run got
        // through the song.
        Assert.True(host.RunUntil(() => scene.Music.numLoopTime == 2, 60));
        Assert.Equal(STATE.PLAYING, gc.state);
        Assert.True(gc.score > first.score);
    }

    [Theory]
    [InlineData(THEME.SNOW)]
    [InlineData(THEME.SPRING)]
    [InlineData(THEME.DESERT)]
    public void Scenery_fills_both_sides_of_the_track_and_never_stands_on_it_through_every_play(THEME theme)
    {
        // Large shapes are judged apart from the near ones: a mountain far off to the side must
        // not count as filling an empty stretch beside the track.
        static bool IsLargePiece(Transform p) => p.GetComponent<MeshRenderer>()?.mesh is "mountain" or "hill" or "mesa";
        var (run, song) = Practice(seconds: 40);
        song.theme = theme;
        run.stopAtPlay = 3;
        // Faults are collected and asserted after the run, so a failure can report how many there
        // were along with the first.
        var gaps = new List<string>();
        var onTrack = new List<string>();
        float travelled = 0f, widestTile = 0f;
        run.onFrame = scene =>
        {
            var gc = scene.Menu.gameplayScript;
            if (gc == null || gc.state != STATE.PLAYING) return;
            // With the camera at z −100, the window from 30 to 60 ahead covers z −130 down to
            // −160. Each side needs a small piece in every such window.
            float cam = gc.mainCamera.transform.localPosition.Z;
            travelled = GameplayTemplate.CameraStart.Z - cam;
            // Near pieces on each side: none of the 30-unit windows up to the fog may be empty.
            foreach (int side in new[] { -1, 1 })
                for (float ahead = 0f; ahead < 110f; ahead += 30f)
                    if (!Array.Exists(gc.grass, p => Math.Sign(p.localPosition.X) == side && !IsLargePiece(p)
                            && p.localPosition.Z <= cam - ahead && p.localPosition.Z > cam - ahead - 30f))
                        gaps.Add($"play {scene.Music.numLoopTime} camera {cam:0}: side {side} empty {ahead}-{ahead + 30} ahead");
            if (!Array.Exists(gc.grass, p => IsLargePiece(p) && p.localPosition.Z < cam - 20f && p.localPosition.Z > cam - 150f))
                gaps.Add($"play {scene.Music.numLoopTime} camera {cam:0}: no far piece in sight");

            // Every piece's ground box, turned and moved as the piece stands, keeps off the corridor.
            foreach (var piece in gc.grass)
            {
                var box = SceneryShapes.Of(piece.GetComponent<MeshRenderer>()!.mesh!);
                // The limits start out reversed, so the first corner sets both.
                float xMin = float.MaxValue, xMax = float.MinValue;
                foreach (var (x, z) in new[] { (box.xMin, box.zMin), (box.xMin, box.zMax), (box.xMax, box.zMin), (box.xMax, box.zMax) })
                {
                    // All four corners are needed because a turned piece changes its reach: after
                    // a quarter turn about the upright axis, the depth of its box counts as its
                    // width.
                    float wx = piece.position.X + Vector3.Transform(new Vector3(x, 0f, z), piece.rotation).X;
                    xMin = Math.Min(xMin, wx);
                    xMax = Math.Max(xMax, wx);
                }
                // This is an overlap of two intervals, the piece's reach and the corridor from
                // −TrackCorridor to +TrackCorridor. The 1e-3 lets a piece touch the edge without
                // being reported.
                if (xMax > -GameplayTemplate.TrackCorridor + 1e-3f && xMin < GameplayTemplate.TrackCorridor - 1e-3f)
                    onTrack.Add($"play {scene.Music.numLoopTime} camera {cam:0}: {piece.gameObject.name} reaches x {xMin:0.0}..{xMax:0.0} at z {piece.position.Z:0}");
            }
            // The corridor holds the track: every tile, with a metre to spare.
            foreach (var tile in gc.trackedPlanes)
                widestTile = Math.Max(widestTile, Math.Abs(tile.tf.position.X) + GameplayTemplate.TileSize / 2f);
        };
        var result = run.Play(_ => song);

        Assert.Equal(3, result.plays);
        // Pieces leap ahead as the camera passes them, so a short trip would test only the
        // starting layout. More than three lengths puts the recycled positions to the test as
        // well.
        Assert.True(travelled > 3 * GameplayTemplate.SceneryLength, $"the camera went only {travelled:0}");
        Assert.True(gaps.Count == 0, $"{gaps.Count} frames with gaps, first: {gaps.FirstOrDefault()}");
        Assert.True(onTrack.Count == 0, $"{onTrack.Count} pieces on the track, first: {onTrack.FirstOrDefault()}");
        // The lower bound shows that tiles were really measured, since the value starts at 0.
        Assert.InRange(widestTile, 1f, GameplayTemplate.TrackCorridor - 1f);

        // A restart puts every piece back where the first run found it.
        var g = run.Scene!.Menu.gameplayScript!;
        g.reload();
        Assert.Equal(g.orginalStateM!.grassPos, g.grass.Select(p => p.localPosition).ToArray());
    }

    [Theory]
    [InlineData(THEME.SNOW)]
    [InlineData(THEME.SPRING)]
    [InlineData(THEME.DESERT)]
    public void In_the_widest_window_the_ground_at_both_edges_of_the_view_has_scenery_on_it(THEME theme)
    {
        // 12:5, the widest shape the picture widens to.
        Screen.SetResolution(2304, 960, false);
        try
        {
            var (run, song) = Practice(seconds: 40);
            song.theme = theme;
            run.stopAtPlay = 2;
            var gaps = new List<string>();
            int frame = 0, looked = 0;
            run.onFrame = scene =>
            {
                var gc = scene.Menu.gameplayScript;
                // The counter advances only while a run is playing, because the earlier conditions
                // cut the check short; one frame in twenty is examined.
                if (gc == null || gc.state != STATE.PLAYING || frame++ % 20 != 0) return;
                looked++;
                var cam = gc.mainCamera;
                var eye = cam.transform.position;
                // The ground seen along the left and right edges of the picture, from near its bottom to halfway up.
                foreach (float x in new[] { 0f, Screen.width })
                    foreach (float y in new[] { 0.05f, 0.2f, 0.35f, 0.5f })
                    {
                        // The direction of sight through a point on the picture's edge: a point at
                        // depth 1 behind that pixel, less the camera's position.
                        var dir = cam.ScreenToWorldPoint(new Vector3(x, y * Screen.height, 1f)) - eye;
                        // A ray that is level or rises never meets the ground ahead, and a slope
                        // near zero would blow up the division below.
                        if (dir.Y >= -1e-3f) continue;
                        // Stretches the ray until it reaches ground height: from an eye at 3 to
                        // ground at −3 with a slope of −0.5, the factor is 12.
                        var ground = eye + dir * ((GameplayTemplate.GroundTop - eye.Y) / dir.Y);
                        if (Vector3.Distance(ground, eye) > 90f) continue; // in the fog
                        if (!Array.Exists(gc.grass, p => p.gameObject.activeInHierarchy && Near(p, ground, 6f)))
                            gaps.Add($"camera {eye.Z:0}: bare ground at x {ground.X:0} z {ground.Z:0} ({(x == 0 ? "left" : "right")} edge, {y:0.00} up)");
                    }
            };
            run.Play(_ => song);
            // Guards against an empty pass: without frames looked at, the list of gaps would be
            // empty too.
            Assert.True(looked > 20, $"only {looked} frames looked at");
            Assert.True(gaps.Count == 0, $"{gaps.Count} bare edges, first: {gaps.FirstOrDefault()}");
        }
        finally
        {
            // The resolution is static and would otherwise leak into tests that run later.
            Screen.SetResolution(540, 960, false);
        }

        // Within `margin` of the piece's ground box, turned and moved as the piece stands.
        static bool Near(Transform piece, Vector3 at, float margin)
        {
            var box = SceneryShapes.Of(piece.GetComponent<MeshRenderer>()!.mesh!);
            // The point is turned back into the piece's own frame, where the box is aligned with
            // the axes and four comparisons are enough.
            var local = Vector3.Transform(at - piece.position, Quaternion.Inverse(piece.rotation));
            return local.X >= box.xMin - margin && local.X <= box.xMax + margin && local.Z >= box.zMin - margin && local.Z <= box.zMax + margin;
        }
    }

    [Fact]
    public void Saves_during_a_run_are_held_to_one_a_second_and_the_fall_writes_what_waits()
    {
        // A clock that stands still: once the run has written, nothing more may go out until it ends.
        var store = new PreferenceStore(Path.Combine(dir, "prefs", "preferences.json")) { Clock = () => 0 };
        using var scope = Prefs.Use(store);
        var (run, song) = Practice(seconds: 40);
        run.missAt = 400;
        int writesInPlay = 0, writesBefore = -1;
        run.onFrame = scene =>
        {
            // Also leaves when there is no gameplay script yet, since null differs from PLAYING.
            if (scene.Menu.gameplayScript?.state != STATE.PLAYING) return;
            // Writes made before play, while the menu and song are set up, are taken off by this
            // first reading.
            if (writesBefore < 0) writesBefore = store.WriteCount;
            writesInPlay = store.WriteCount - writesBefore;
        };
        var result = run.Play(_ => song);

        Assert.True(result.fell, $"the run did not fall: {result.plays} plays, score {result.score}");
        // With hardly any diamonds there would be little to save, and a low write count would
        // prove nothing.
        Assert.True(result.diamondsAwarded >= 3, $"only {result.diamondsAwarded} diamonds: too few to show anything");
        Assert.InRange(writesInPlay, 0, 1);
        Assert.False(store.HasPendingWrite);
        // A second store reads the file afresh, so the total is compared with what is on disk and
        // not with the first store's memory. The default of −1 makes a missing entry fail.
        Assert.Equal(run.Scene!.Config.GetTotalDiamonds(), new PreferenceStore(store.FilePath!).GetInt("PREF_TOTAL_DIAMONDS", -1));
    }
}
