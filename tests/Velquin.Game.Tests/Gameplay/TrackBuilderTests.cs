/*
 * Checks how the gameplay controller lays the track: tiles come from a pool of ten, are placed by
 * beat time, and go back to the pool when they are cleared. The tests build a rig, set public
 * values on its music controller to stand for a state of the song, place tiles through the rig,
 * then read the controller's lists and the tile transforms. The rig's Next recycles the oldest
 * tile when the pool is empty, while Place does not. A lane picked during one placement shows only
 * on the following tile, so the lane checks look one tile ahead.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Gameplay;

namespace Velquin.Game.Tests.Gameplay;

public class TrackBuilderTests
{
    /// <summary>
    /// Finds the lane by exact float equality, so it works only for an x copied unchanged from the
    /// set. Gives -1 when x is not in the set; index 1 is the middle lane, 0 and 2 are the sides.
    /// </summary>
    private static int Lane(float[] set, float x) => Array.IndexOf(set, x);

    [Fact]
    public void Set_up_makes_ten_tiles_under_the_tile_root_where_the_template_puts_them()
    {
        var rig = new TrackRig();
        var gc = rig.gc;

        Assert.Equal(10, gc.stackPlanes!.Count);
        Assert.Empty(gc.trackedPlanes);
        Assert.True(gc.canCreateEvents());
        Assert.Equal(10, gc.stackPlanes.Select(p => p.tf).Distinct().Count());
        foreach (var info in gc.stackPlanes)
        {
            Assert.Same(gc.rootPlanes, info.tf.parent);
            Assert.NotSame(rig.tilePrefab.transform, info.tf);
            Assert.Equal(TrackRig.TemplatePosition, info.tf.localPosition);
            // The record holds the tile's own parts, not the template's.
            Assert.Same(info.tf, info.borderSprite!.transform.parent);
            Assert.Same(info.tf, info.pSystem!.transform.parent);
            Assert.Same(info.pSystem, info.particleSystemRenderer!.gameObject);
            Assert.Equal(TrackRig.BorderScale, info.borderScale);
            Assert.Equal(0f, info.second);
        }
        Assert.DoesNotContain(gc.stackPlanes, p => p.tf == gc.firstPlane);
    }

    [Fact]
    public void After_a_restart_the_track_is_laid_as_after_set_up_but_for_the_first_tile_at_2_45_and_the_marker_stays()
    {
        // Copies plain values as it goes, because with ten tiles in the pool the later placements
        // of the 30 reuse and move the earlier records.
        static List<(float x, float z, bool diamond)> Lay(TrackRig rig)
        {
            // Reseeding right before laying makes both runs draw the same random numbers, whatever
            // the rig drew before.
            rig.world.Random = new Random(3);
            var laid = new List<(float, float, bool)>();
            for (int i = 0; i < 30; i++)
            {
                var t = rig.Next();
                laid.Add((t.tf.localPosition.X, t.tf.localPosition.Z, t.pSystem!.activeSelf));
            }
            return laid;
        }
        var fresh = Lay(new TrackRig());

        var rig = new TrackRig();
        for (int i = 0; i < 12; i++) rig.Next(i == 10 ? "70%" : "");
        // A run that reached the second play of the song.
        rig.gc.setDistanceAlreadyMoved(4f);
        rig.music.saveLoopTimes = 1;
        rig.music.numLoopTime = 2;
        rig.music.savedPitch = 1.1f;
        var marker = rig.marker.transform.localPosition;

        rig.Restart();

        Assert.Empty(rig.gc.trackedPlanes);
        Assert.Equal(10, rig.gc.stackPlanes!.Count);
        Assert.Equal(marker, rig.marker.transform.localPosition);
        Assert.Equal("70%", rig.marker.text);
        var again = Lay(rig);
        Assert.Equal(3.45f, fresh[0].x);
        Assert.Equal(2.45f, again[0].x);
        Assert.Equal(fresh[0].z, again[0].z);
        // Only the first x may differ. Its z and the other 29 entries, diamonds included, must
        // match, which shows that the pitch, loop counts and moved distance set above do not leak
        // into the new run.
        Assert.Equal(fresh.Skip(1), again.Skip(1));
    }

    [Fact]
    public void Every_tile_returns_to_the_pool_and_the_pool_keeps_ten()
    {
        var rig = new TrackRig();
        var gc = rig.gc;
        // 35 placements exceed the pool, so from the 11th on each one first returns the oldest
        // tile. A tile must be in exactly one of the two lists at any time.
        for (int i = 0; i < 35; i++)
        {
            rig.Next();
            Assert.Equal(10, gc.stackPlanes!.Count + gc.trackedPlanes.Count);
            Assert.Empty(gc.trackedPlanes.Intersect(gc.stackPlanes));
        }
        var placed = gc.trackedPlanes.ToArray();
        // The track runs towards negative z, so a later tile has the smaller z. Recycling relies
        // on this order, since it takes the first tracked tile as the oldest.
        for (int i = 1; i < placed.Length; i++)
            Assert.True(placed[i].tf.localPosition.Z < placed[i - 1].tf.localPosition.Z, "tracked tiles are in placement order");
    }

    /// <summary>
    /// The second row gives (3 + 2) * 8.6 = 43. The last gives 2.5 * 1.2 * 8.6 = 25.8, plus 86
    /// already moved, makes 111.8; its extra 10 seconds do not enter the distance.
    /// </summary>
    [Theory]
    // second, extraSecond, saveLoopTimes, savedPitch, distanceAlreadyMoved, expected z (distance factor 8.6)
    [InlineData(3f, 0f, 0, 1f, 0f, -25.8f)]
    [InlineData(3f, 2f, 0, 1f, 0f, -43f)]         // before the first repeat the earlier plays count in the time
    [InlineData(3f, 2f, 1, 1f, 10f, -35.8f)]      // after it the track length already moved counts instead
    [InlineData(2.5f, 10f, 1, 1.2f, 86f, -111.8f)]
    public void A_tile_stands_at_the_distance_of_its_audio_position(
        float second, float extra, int saveLoopTimes, float pitch, float moved, float z)
    {
        var rig = new TrackRig(kFactor: 2f);
        rig.music.saveLoopTimes = saveLoopTimes;
        rig.music.savedPitch = pitch;
        rig.gc.distanceAlreadyMoved = moved;

        var tile = rig.Place(second, extra)!;

        Assert.Equal(8.6f, rig.gc.distanceFactor, 1e-5f);
        Assert.Equal(z, tile.tf.localPosition.Z, 1e-3f);
        Assert.Equal(0f, tile.tf.localPosition.Y);
        // The record's second includes the earlier plays even where z ignores them, while
        // currentSecondTrack is the time within the current play alone.
        Assert.Equal(second + extra, tile.second);
        Assert.Equal(second, tile.currentSecondTrack);
    }

    /// <summary>
    /// A higher pitch shortens the time to a beat but moves the track faster by the same ratio, so
    /// the pitch cancels out. With audio at 3 and a play length of 9.8, the second play's tile
    /// stands at -8.6 * (3 + 9.8) = -110.08 for either starting pitch.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(1.25f)]
    public void Tiles_of_later_plays_continue_at_the_length_of_the_earlier_plays_whatever_the_pitch(float pitch)
    {
        const float end = 9.8f, audioAt = 3f;
        var rig = new TrackRig(kFactor: 2f);
        var music = rig.music;
        float df = rig.gc.distanceFactor;
        music.savedPitch = pitch;
        float extra = 0f;
        for (int play = 0; play < 3; play++)
        {
            var tile = rig.Place(audioAt / music.savedPitch, extra)!;
            Assert.Equal(-df * (audioAt + play * end), tile.tf.localPosition.Z, 1e-3f);

            // What the music does before the next play: the track grows by this play, then the pitch rises.
            float len = end / music.savedPitch;
            extra += len;
            music.saveLoopTimes = music.numLoopTime;
            // Takes the length of this play only and adds it to the distance so far. It has to run
            // before the pitch rises, because the seconds in len were measured at the pitch of the
            // play that just ended.
            rig.gc.setDistanceAlreadyMoved(len);
            music.savedPitch += 0.1f;
            music.numLoopTime++;
        }
    }

    /// <summary>
    /// The placement counter starts at 1 and has already moved on when the diamond is decided, so
    /// tile 14 is checked with counter 15. Each diamond shown raises the threshold by 40: 15, 55,
    /// 95, then 135.
    /// </summary>
    [Fact]
    public void Diamonds_come_on_the_14th_54th_and_94th_tile_in_the_four_colours_in_turn_across_restarts()
    {
        var rig = new TrackRig();
        var shown = new List<(int tile, Material mat)>();

        void Play(int tiles)
        {
            for (int i = 1; i <= tiles; i++)
            {
                var t = rig.Next();
                if (t.pSystem!.activeSelf)
                {
                    shown.Add((i, t.particleSystemRenderer!.sharedMaterial!));
                    t.hidePSystemIfNeeded(null); // collected, as the ball does on landing
                }
            }
        }

        Play(100);
        Assert.Equal(new[] { (14, rig.diamonds[0]), (54, rig.diamonds[1]), (94, rig.diamonds[2]) }, shown);
        Assert.Equal(135, rig.gc.numberPlaneShouldShowDiamond);

        shown.Clear();
        rig.Restart();
        Play(20);
        rig.Restart();
        Play(20);
        // A restart brings the tile count back to the start but not the colour index, so the
        // fourth colour comes next and then the first again. The index itself keeps growing, to 5
        // after five diamonds, and is wrapped only when a colour is picked.
        Assert.Equal(new[] { (14, rig.diamonds[3]), (14, rig.diamonds[0]) }, shown);
        Assert.Equal(5, rig.gc.incrementalParticles);
    }

    /// <summary>
    /// The threshold stays at 15 when the text takes the diamond's place, and a diamond is due when
    /// the counter is a multiple of it. The next multiple is 30, which is the counter at tile 29.
    /// </summary>
    [Fact]
    public void A_status_text_on_a_diamond_tile_takes_its_place_and_the_next_diamond_waits_for_the_next_multiple()
    {
        var rig = new TrackRig();
        var withDiamond = new List<int>();
        for (int i = 1; i <= 40; i++)
        {
            var t = rig.Next(i == 14 ? "40%" : "");
            if (t.pSystem!.activeSelf) withDiamond.Add(i);
            if (i == 14) Assert.Equal(15, rig.gc.numberPlaneShouldShowDiamond);
        }

        Assert.Equal(new[] { 29 }, withDiamond); // counter 30
        Assert.Equal(1, rig.gc.incrementalParticles);
    }

    [Fact]
    public void A_status_text_puts_the_marker_in_line_with_its_tile_and_an_empty_one_leaves_it()
    {
        var rig = new TrackRig();
        var marker = rig.marker.transform;
        rig.Next();
        Assert.Equal(TrackRig.MarkerStart, marker.localPosition);
        Assert.Equal("", rig.marker.text);

        var tile = rig.Next("70%");

        Assert.Equal("70%", rig.marker.text);
        var tp = tile.tf.localPosition;
        // Marker and tile have different parents: the tile root is shifted by -3.45 and the
        // marker's parent is not, so the tile's local x needs that shift. The marker keeps its own
        // height.
        Assert.Equal(new Vector3(tp.X - 3.45f, TrackRig.MarkerStart.Y, tp.Z), marker.localPosition);
        // In the ball's space the marker stands straight beside the tile.
        Assert.Equal(tile.tf.position.X, marker.position.X, 1e-5f);

        rig.Next();
        // A null text must behave like an empty one and leave both the words and the position
        // alone.
        rig.Next(null!);
        Assert.Equal("70%", rig.marker.text);
        Assert.Equal(new Vector3(tp.X - 3.45f, TrackRig.MarkerStart.Y, tp.Z), marker.localPosition);
    }

    [Fact]
    public void With_the_pool_empty_a_placement_changes_nothing_not_even_the_marker()
    {
        var rig = new TrackRig();
        var gc = rig.gc;
        // Uses Place rather than Next, because Next would return a tile first and the pool would
        // never run empty.
        for (int i = 0; i < 10; i++) rig.Place(i + 1f);
        Assert.False(gc.canCreateEvents());
        var before = (gc.defaultXPos, gc.savedLastIdxPos, gc.countTimesSetPlane, gc.numberPlaneShouldShowDiamond, gc.saveLastSecond);
        float lastZ = gc.trackedPlanes[^1].tf.localPosition.Z;

        Assert.Null(rig.Place(20f, 0f, "EndlessMode"));

        Assert.Equal(10, gc.trackedPlanes.Count);
        Assert.Equal(before, (gc.defaultXPos, gc.savedLastIdxPos, gc.countTimesSetPlane, gc.numberPlaneShouldShowDiamond, gc.saveLastSecond));
        Assert.Equal(lastZ, gc.trackedPlanes[^1].tf.localPosition.Z);
        Assert.Equal("", rig.marker.text);
        Assert.Equal(TrackRig.MarkerStart, rig.marker.transform.localPosition);
    }

    /// <summary>
    /// Tile 1 stands at the fixed start x, so it belongs to no set. The counter is read here before
    /// it moves on: placement 7 picks from the wide set, which shows on tile 8, then on tile 15 and
    /// so on.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]   // a difficult song alternates in every play
    [InlineData(4, true)]
    public void Lanes_alternate_between_side_and_middle_and_the_wide_set_follows_every_seventh_placement(int numLoopTime, bool difficult)
    {
        var rig = new TrackRig(isDifficult: difficult);
        rig.music.numLoopTime = numLoopTime;
        var gc = rig.gc;
        int previous = -1;
        for (int tile = 1; tile <= 50; tile++)
        {
            float x = rig.Next().tf.localPosition.X;
            if (tile == 1) { Assert.Equal(3.45f, x); continue; }
            // The lane of tile k was chosen at placement k−1, whose counter was k−1.
            var set = (tile - 1) % 7 == 0 ? gc.posXPlane2 : gc.posXPlane;
            int lane = Lane(set, x);
            Assert.True(lane >= 0, $"tile {tile}: x {x} is not in its lane set");
            // Exactly one of two neighbouring lanes must be the middle. Tile 2 has no lane before
            // it to compare with, hence the -1 start.
            if (previous != -1) Assert.Equal(previous == 1, lane != 1);
            previous = lane;
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void In_later_plays_of_a_song_not_flagged_difficult_a_lane_never_repeats_and_sides_may_jump(int numLoopTime)
    {
        var rig = new TrackRig(isDifficult: false);
        rig.music.numLoopTime = numLoopTime;
        var gc = rig.gc;
        var lanes = new List<int>();
        for (int tile = 1; tile <= 120; tile++)
        {
            float x = rig.Next().tf.localPosition.X;
            if (tile == 1) continue;
            int lane = Lane(gc.posXPlane3, x);
            Assert.True(lane >= 0, $"tile {tile}: x {x} is not a lane of the loop mode");
            lanes.Add(lane);
        }

        // Pairs each lane with its successor. The rig's fixed seed makes the draws repeatable, so
        // the checks that a side jump and a middle step occur do not depend on luck.
        var steps = lanes.Zip(lanes.Skip(1)).ToList();
        Assert.DoesNotContain(steps, s => s.First == s.Second);
        Assert.Contains(steps, s => s == (0, 2) || s == (2, 0));
        Assert.Contains(steps, s => s.First == 1 || s.Second == 1);
    }

    /// <summary>
    /// A gap counts as tight up to the smallest gap plus 0.11, here 0.3 + 0.11 = 0.41, so 0.4 is in
    /// and 0.42 is out. A gap below the smallest one is tight as well.
    /// </summary>
    [Theory]
    // gap to the previous placement, smallest gap of the song, narrow set expected
    [InlineData(0.3f, 0.3f, true)]
    [InlineData(0.4f, 0.3f, true)]     // within 0.11 s of the smallest gap
    [InlineData(0.2f, 0.3f, true)]
    [InlineData(0.42f, 0.3f, false)]
    [InlineData(0.6f, 0.3f, false)]
    public void In_a_song_with_a_difficult_part_tight_beats_use_the_narrow_set_and_do_not_count(float gap, float minDelta, bool narrow)
    {
        // Tightness has to win over the loop mode, so the narrow rows must give the same result in
        // the first and in a later play.
        foreach (int numLoopTime in new[] { 1, 2 })
        {
            var rig = new TrackRig(isDifficult: false);
            var music = rig.music;
            var gc = rig.gc;
            music.songHasDifficultPart = true;
            music.minDeltaSecond = minDelta;
            music.numLoopTime = numLoopTime;
            rig.Place(5f);
            Assert.Equal(5f, gc.saveLastSecond);
            int counter = gc.countTimesSetPlane;
            gc.savedLastIdxPos = 1; // a side lane must follow under the alternating rule

            var placed = rig.Place(5f + gap)!;

            Assert.Equal(5f + gap, gc.saveLastSecond);
            Assert.Equal(placed.second, gc.saveLastSecond);
            // This tile shows the lane chosen by the placement under test. Its own gap is over
            // four seconds, so it always counts, and the checks below subtract that one.
            float next = rig.Place(10f)!.tf.localPosition.X;
            if (narrow)
            {
                Assert.Equal(counter, gc.countTimesSetPlane - 1); // only the later placement counted
                Assert.Contains(next, new[] { gc.posXPlane1[0], gc.posXPlane1[2] });
            }
            else
            {
                Assert.Equal(counter + 1, gc.countTimesSetPlane - 1);
                var set = numLoopTime > 1 ? gc.posXPlane3 : gc.posXPlane;
                Assert.True(Lane(set, next) >= 0, $"x {next}");
            }
        }
    }

    [Fact]
    public void Without_a_difficult_part_the_time_of_the_last_placement_is_not_kept()
    {
        var rig = new TrackRig();
        rig.music.minDeltaSecond = 0.5f;
        rig.Place(1f);
        // The gap of 0.5 equals the smallest gap and would be tight in a song with a difficult
        // part. Here both placements count, taking the counter from 1 to 3.
        rig.Place(1.5f);
        Assert.Equal(0f, rig.gc.saveLastSecond);
        Assert.Equal(3, rig.gc.countTimesSetPlane);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_same_seed_gives_the_same_lanes(int numLoopTime)
    {
        float[] Lanes(int seed)
        {
            var rig = new TrackRig(seed: seed);
            rig.music.numLoopTime = numLoopTime;
            return Enumerable.Range(0, 40).Select(_ => rig.Next().tf.localPosition.X).ToArray();
        }

        Assert.Equal(Lanes(11), Lanes(11));
        Assert.NotEqual(Lanes(11), Lanes(12));
    }

    [Fact]
    public void A_returned_tile_is_parked_beside_the_track_at_rest_and_is_reused_first()
    {
        var rig = new TrackRig();
        var gc = rig.gc;
        var tile = rig.Next();
        var second = rig.Next();
        var mesh = tile.tf.gameObject.GetComponent<MeshRenderer>()!;
        // Material, border and diamond are all changed first, and some time is run, so that the
        // values checked after recycling can only come from a reset.
        gc.swapMat(tile.tf.gameObject);
        tile.doBorderAnimation();
        tile.showPSystem(rig.diamonds[2]);
        rig.RunSeconds(0.2);
        var placedAt = tile.tf.localPosition;

        gc.clearOldPlane();

        Assert.Equal(new Vector3(-100f, placedAt.Y, placedAt.Z), tile.tf.localPosition);
        Assert.True(tile.tf.gameObject.activeSelf);
        Assert.Same(rig.defaultMat, mesh.sharedMaterial);
        Assert.False(tile.touchable);
        Assert.Null(tile.sequence);
        Assert.Equal(TrackRig.BorderScale, tile.borderSprite!.transform.localScale);
        Assert.Equal(TrackRig.BorderColor, tile.borderSprite.color);
        Assert.True(tile.pSystem!.activeSelf, "recycling leaves the diamond to the next placement");
        Assert.Equal(new[] { second }, gc.trackedPlanes);

        var again = rig.Next();
        // Eight other tiles were free, yet the one just returned comes out first: the pool hands
        // out last in, first out, while the track gives back its oldest tile.
        Assert.Same(tile, again);
        Assert.False(again.pSystem!.activeSelf);
    }

    [Fact]
    public void Clearing_all_returns_every_tile_and_with_none_does_nothing()
    {
        var rig = new TrackRig();
        var gc = rig.gc;
        gc.clearAllPlane();
        Assert.Equal(10, gc.stackPlanes!.Count);
        Assert.True(gc.canCreateEvents());

        for (int i = 0; i < 10; i++) rig.Next();
        Assert.False(gc.canCreateEvents());
        gc.clearAllPlane();

        Assert.Empty(gc.trackedPlanes);
        Assert.Equal(10, gc.stackPlanes.Count);
        Assert.True(gc.canCreateEvents());
        Assert.All(gc.stackPlanes, p => Assert.Equal(-100f, p.tf.localPosition.X));
    }

    [Fact]
    public void Placing_landing_and_recycling_allocate_nothing_in_steady_play()
    {
        var rig = new TrackRig();
        var gc = rig.gc;
        int collected = 0;
        // Created once, outside the loop, so that passing the callback adds no allocation of its
        // own to the measured beats.
        Action collect = () => collected++;
        int n = 0;

        void Play(int beats)
        {
            for (int i = 0; i < beats; i++)
            {
                var tile = rig.Next(++n % 50 == 0 ? "70%" : "");
                // Picks the sixth tile from the end, or the first while fewer are tracked: with 10
                // tracked that is index 4, with 3 it is index 0.
                var target = gc.trackedPlanes[Math.Max(0, gc.trackedPlanes.Count - 6)];
                target.doBorderAnimation();
                target.hidePSystemIfNeeded(collect);
                rig.host.RunFrames(3);
            }
        }

        // Warm-up: fills the track and runs every path once, so that first-use allocations fall
        // outside the measurement.
        Play(200);
        Assert.Equal(0, Allocations.LeastOf(3, () => Play(200)));
        // Guards against an empty result: diamonds were really collected, so the zero above covers
        // that path too.
        Assert.True(collected > 0);
    }
}
