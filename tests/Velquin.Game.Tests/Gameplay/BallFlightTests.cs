/*
 * Steps a ball through its flights from tile to tile on a simulated physics clock and checks that
 * it lands on the beat, or that the run ends when it cannot. A test adds tiles with their beat
 * times, drops the ball onto the first tile and runs steps until the probe records a contact. A
 * landing picks the next target, and the step after it plans the flight, so expected flight times
 * are one step shorter than the gap between beats. The song clock is step time minus the ball's
 * start time and minus the time lost to pauses, and the pause and continue tests check that it
 * stays aligned with the tiles.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Gameplay;

namespace Velquin.Game.Tests.Gameplay;

public sealed class BallFlightTests
{
    private const float Step = BallRig.Step;

    private static Color Bytes(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>
    /// In the order the trail takes them, one per diamond; the colour after the fourth is the first
    /// again.
    /// </summary>
    private static readonly Color[] TailCycle = { Bytes(0xCD, 0x94, 0xE7), Bytes(0xD4, 0x48, 0xB9), Bytes(0x2F, 0x8F, 0xEE), Bytes(0x2F, 0xEE, 0x97) };

    /// <summary>Landing time minus the tile's beat, both on the ball's song clock.</summary>
    private static double Lateness(BallRig rig, BallProbe.Contact landing, PlaneInfo tile) =>
        landing.time - rig.ball.timeStart - rig.ball.deltaTimeAfterResume - tile.second;

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the three axes together.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_ball_waits_without_gravity_and_the_first_touch_drops_it_onto_the_first_tile()
    {
        using var rig = new BallRig();
        var next = rig.AddTile(0.6f, diamond: true);
        var first = rig.gc.firstPlaneInfo!;
        first.pSystem!.SetActive(true);
        var ball = rig.ball;

        Assert.Same(rig.gc, ball.gameplayController);
        Assert.Same(rig.body, ball.ballRigidbody);
        Assert.Same(rig.trail, ball.particle);
        Assert.Equal(TailCycle, ball.ballTailColor);
        Assert.Equal(Bytes(0x00, 0xBA, 0xFF), ball.defaultBallTailColor);
        Assert.Equal(Color.White, rig.trail.startColor);

        // Exact equality after 30 steps: without gravity the ball must not drift at all.
        rig.RunSteps(30);
        Assert.Equal(BallRig.StartHeight, ball.transform.localPosition.Y);

        rig.touches.Press(rig.Pixel(0f));
        rig.RunStep();
        // This is the gravity of a half-second flight, 19.62 / 0.5 = 39.24, already in force for
        // the drop.
        AssertNear(new Vector3(0f, -39.24f, 0f), rig.world.Physics.gravity, 1e-4f);
        Assert.False(rig.startScreen.gameObject.activeSelf);
        // The touch sets the ball falling, but the run counts as paused until it lands.
        Assert.Equal(STATE.PAUSE, rig.gc.state);

        rig.touches.Release();
        var landing = rig.RunToNextLanding(240);

        Assert.Same(rig.gc.firstPlane.gameObject, landing.other);
        Assert.Equal(STATE.PLAYING, rig.gc.state);
        Assert.Equal(1, rig.gc.score);
        Assert.False(ball.firstTimeRun);
        Assert.Equal(landing.stepTime, ball.timeStart);
        // The landing has chosen the next tile but not yet planned the flight: the velocity is
        // zero and the update flag is set for the next step.
        Assert.Same(next, ball.info);
        Assert.Equal(0, ball.nextTarget);
        Assert.True(ball.isNeedUpdateVelocity);
        Assert.Equal(Vector3.Zero, rig.body.velocity);
        Assert.Same(rig.pressedMat, rig.gc.firstPlane.GetComponent<MeshRenderer>()!.sharedMaterial);
        // The first tile's border flashes; no diamond is looked for, there or on the target.
        Assert.True(first.isTouchable());
        Assert.False(next.isTouchable());
        Assert.True(first.pSystem.activeSelf);
        Assert.True(next.pSystem!.activeSelf);
        Assert.Equal(0, ball.countDiamond);
        Assert.Equal(0, rig.diamondSounds);

        // The tile dips by 0.2 and comes back.
        var tile = rig.gc.firstPlane;
        // Tracks the lowest point over 40 steps, since the dip is over by the time the loop ends.
        float lowest = 0f;
        for (int i = 0; i < 40; i++)
        {
            rig.RunStep();
            lowest = MathF.Min(lowest, tile.localPosition.Y);
        }
        Assert.Equal(-0.2f, lowest, 0.01f);
        Assert.Equal(0f, tile.localPosition.Y, 1e-5f);
    }

    [Fact]
    public void A_half_second_flight_five_units_ahead_lands_on_time_after_an_arc_of_1_22625()
    {
        using var rig = new BallRig();
        // The flight is planned one step after the landing that starts the clock.
        var target = rig.AddTile(0.5f + Step, z: -5f);
        rig.AddTile(1.5f);
        rig.DropOntoFirstTile();
        // Time of the step that will plan the flight, taken before it runs; the landing is
        // expected 0.5 s after it.
        double planned = rig.nextStepTime;

        rig.RunStep();

        var ball = rig.ball;
        Assert.Equal(0.5f, ball.secondToNextSpot, 1e-5f);
        AssertNear(new Vector3(0f, -39.24f, 0f), rig.world.Physics.gravity, 1e-3f);
        // The numbers follow from the flight time T = 0.5: forward speed is 5 / 0.5 = 10, and
        // upward speed is gravity times half the flight, 39.24 * 0.25 = 9.81.
        AssertNear(new Vector3(0f, 9.81f, -10f), ball.saveSpeed, 1e-3f);
        Assert.False(ball.isNeedUpdateVelocity);
        Assert.Equal(1, ball.nextTarget);

        float apex = float.MinValue;
        int before = rig.probe.landings.Count;
        while (rig.probe.landings.Count == before)
        {
            rig.RunStep();
            apex = MathF.Max(apex, rig.probe.position.Y);
        }
        var landing = rig.probe.landings[before];

        Assert.Same(target.tf.gameObject, landing.other);
        Assert.Equal(planned + 0.5, landing.time, 1e-5);
        // Height of the arc is speed squared over twice the gravity: 9.81 * 9.81 / 78.48 =
        // 1.22625.
        Assert.Equal(1.22625f, apex, 1e-4f);
        var at = rig.ball.transform.localPosition;
        Assert.Equal(0f, at.Y, 1e-4f);
        Assert.Equal(-5f, at.Z, 1e-4f);
        Assert.Equal(2, rig.gc.score);
    }

    /// <summary>
    /// 0.125 s is still a possible flight, while 0.115 s in the next test is not, so the shortest
    /// flight lies between the two.
    /// </summary>
    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.7f)]
    public void A_flight_takes_the_time_left_to_the_next_beat_and_lands_on_it(float left)
    {
        using var rig = new BallRig();
        var target = rig.AddTile(left + Step);
        rig.AddTile(left + Step + 1f);
        rig.DropOntoFirstTile();

        rig.RunStep();

        Assert.Equal(left, rig.ball.secondToNextSpot, 1e-5f);
        // Gravity grows as the flight gets shorter, which keeps the take-off speed at 9.81: 0.125
        // s gives 156.96 and 0.7 s about 28.03.
        Assert.Equal(-19.62f / left, rig.world.Physics.gravity.Y, 1e-2f);
        var landing = rig.RunToNextLanding();
        Assert.Same(target.tf.gameObject, landing.other);
        Assert.True(Math.Abs(Lateness(rig, landing, target)) < 1e-4);
        Assert.False(rig.ball.beatOutOfReach);
    }

    /// <summary>
    /// A beat sooner than the shortest flight (the rising pitch of endless mode brings them in the
    /// end) cannot be met: a late flight would land off the beat and every later landing later
    /// still. The ball rolls off its tile instead and the run ends there.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.115f)]
    public void A_beat_sooner_than_the_shortest_flight_ends_the_run_by_a_fall(float left)
    {
        using var rig = new BallRig();
        var target = rig.AddTile(left + Step);
        rig.AddTile(left + Step + 1f);
        rig.DropOntoFirstTile();
        // Taken after the first landing, so that the fall can be shown to add nothing.
        int score = rig.gc.score;

        rig.RunStep();

        Assert.True(rig.ball.beatOutOfReach);
        Assert.Equal(STATE.GAMEOVER, rig.gc.state);
        // The planned time is a fixed 0.3 s here and not the time left to the beat.
        Assert.Equal(0.3f, rig.ball.secondToNextSpot, 1e-5f);
        var v = rig.body.velocity;
        // Sideways speed without forward or upward speed takes the ball off its own tile and keeps
        // it from reaching the target.
        Assert.True(v.Y <= 0f && v.X != 0f && v.Z == 0f, $"the ball should roll off the side of its tile, not jump: {v}");
        rig.RunSteps(60);
        Assert.Equal(score, rig.gc.score);
        Assert.True(rig.ball.transform.localPosition.Y < -1f, "the ball should have dropped below the tiles");
    }

    [Fact]
    public void A_run_over_many_tiles_lands_each_on_its_beat_and_keeps_three_passed_tiles()
    {
        using var rig = new BallRig();
        float[] seconds = { 0.5f, 0.9f, 1.25f, 1.7f, 2.0f, 2.4f, 2.75f, 3.2f, 3.5f };
        foreach (float s in seconds) rig.AddTile(s);
        var tiles = rig.tiles;
        var gc = rig.gc;
        var ball = rig.ball;
        rig.DropOntoFirstTile();

        for (int k = 1; k <= seconds.Length; k++)
        {
            rig.RunStep();
            // Flight k is planned, towards tile k − 1.
            Assert.Same(tiles[k - 1], ball.info);
            // The target index is one past the target's place in the tracked list. It stops at 4
            // because the list then drops its oldest tile per landing: at k = 5 the list starts
            // with tile 1 and the target, tile 4, sits at index 3 behind three passed tiles.
            Assert.Equal(Math.Min(k, 4), ball.nextTarget);
            Assert.Same(tiles[Math.Max(0, k - 4)], gc.trackedPlanes[0]);
            Assert.Equal(Math.Min(k - 1, 3), gc.trackedPlanes.IndexOf(ball.info!));

            var landing = rig.RunToNextLanding();
            Assert.Same(tiles[k - 1].tf.gameObject, landing.other);
            Assert.True(Math.Abs(Lateness(rig, landing, tiles[k - 1])) < 1e-4, $"landing {k} is {Lateness(rig, landing, tiles[k - 1])} s off its beat");
            // The starting tile already scored 1, so landing k brings the score to k + 1, except
            // for the last.
            if (k < seconds.Length) Assert.Equal(k + 1, gc.score);
        }

        // The last tile has none after it: that landing counts nothing and the target index starts over.
        Assert.Equal(seconds.Length, gc.score);
        Assert.Equal(0, ball.nextTarget);
        Assert.False(ball.isNeedUpdateVelocity);
    }

    [Fact]
    public void A_cancelled_touch_freezes_a_flight_for_two_seconds_and_a_new_touch_resumes_it_on_the_song_clock()
    {
        using var rig = new BallRig();
        var target = rig.AddTile(0.6f);
        var after = rig.AddTile(1.2f);
        rig.DropOntoFirstTile();
        var ball = rig.ball;
        // Brings the ball into mid-flight, where both velocity and gravity are worth preserving.
        rig.RunSteps(20);
        rig.touches.Press(rig.Pixel(0f));
        rig.RunStep();

        // Read before the cancel, because freezing sets the gravity to zero and the saved values
        // must match these.
        var velocity = rig.body.velocity;
        var gravity = rig.world.Physics.gravity;
        var place = ball.transform.localPosition;
        // Time of the step that will handle the cancel, which is the time the pause must record.
        double frozeAt = rig.nextStepTime;
        rig.touches.Cancel();
        rig.RunStep();

        Assert.True(ball.isPause);
        Assert.Equal(velocity, ball.freezeObj!.velocity);
        Assert.Equal(gravity, ball.freezeObj.physics);
        Assert.Equal(frozeAt, ball.timeAtPause);
        Assert.Equal(STATE.PAUSE, rig.gc.state);
        Assert.True(rig.pauseScreen.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, rig.world.Physics.gravity);
        // With the freezing step this makes 240 steps, or two seconds, during which the ball must
        // not move.
        rig.RunSteps(239);
        Assert.Equal(place, ball.transform.localPosition);

        rig.touches.Press(rig.Pixel(0f));
        rig.RunStep();

        Assert.False(ball.isPause);
        Assert.Null(ball.freezeObj);
        Assert.Equal(STATE.PLAYING, rig.gc.state);
        Assert.False(rig.pauseScreen.gameObject.activeSelf);
        Assert.Equal(gravity, rig.world.Physics.gravity);
        Assert.Equal(velocity, rig.probe.velocity);
        // The whole pause goes into the clock's offset, so beats are still met although two
        // seconds have passed.
        Assert.Equal(2f, ball.deltaTimeAfterResume, 1e-5f);

        var landing = rig.RunToNextLanding();
        Assert.Same(target.tf.gameObject, landing.other);
        Assert.True(Math.Abs(Lateness(rig, landing, target)) < 1e-4);

        rig.RunStep();
        // The offset must hold for later flights too: 1.2 - 0.6 less one step is left when this
        // one is planned.
        Assert.Equal(after.second - target.second - Step, ball.secondToNextSpot, 1e-4f);
        landing = rig.RunToNextLanding();
        Assert.True(Math.Abs(Lateness(rig, landing, after)) < 1e-4);
    }

    [Fact]
    public void Every_second_diamond_is_a_gift_and_the_trail_cycles_through_four_colours()
    {
        using var rig = new BallRig();
        for (int i = 0; i < 5; i++) rig.AddTile(0.5f + 0.4f * i, diamond: true);
        // The closing tile has no diamond; it gives the fifth diamond's landing a tile after it,
        // since a landing on the last tile counts nothing.
        rig.AddTile(2.5f);
        int startDiamonds = rig.config.GetTotalDiamonds();
        rig.DropOntoFirstTile();

        // The count goes back to 0 with each gift, while the gifts add up: after diamonds 1 to 5
        // there have been 0, 1, 1, 2 and 2.
        int[] count = { 1, 0, 1, 0, 1 };
        int[] gifts = { 0, 1, 1, 2, 2 };
        for (int i = 0; i < 5; i++)
        {
            rig.RunToNextLanding();
            Assert.False(rig.tiles[i].pSystem!.activeSelf);
            Assert.Equal(i + 1, rig.diamondSounds);
            Assert.Equal(count[i], rig.ball.countDiamond);
            Assert.Equal(startDiamonds + gifts[i], rig.config.GetTotalDiamonds());
            Assert.Equal(TailCycle[i % 4], rig.trail.startColor);
        }

        rig.ball.reset();

        // A new run keeps the diamond towards the next gift.
        Assert.Equal(1, rig.ball.countDiamond);
        Assert.Equal(0, rig.ball.indexColor);
        Assert.Equal(rig.ball.defaultBallTailColor, rig.trail.startColor);
        Assert.True(rig.ball.firstTimeRun);
        Assert.Equal(0, rig.ball.nextTarget);
        Assert.Null(rig.ball.info);
    }

    [Theory]
    [InlineData(-1f, false)]  // the ground is met first
    [InlineData(-8f, true)]   // the drop below the target ends the run first
    public void A_miss_ends_the_run_once(float groundTop, bool fallCheckFirst)
    {
        using var rig = new BallRig(groundTop);
        // The tile stands where the flight goes but beside the ball.
        rig.AddTile(0.5f, x: BallRig.LaneOffset + 5f);
        rig.AddTile(1.0f);
        rig.DropOntoFirstTile();
        // Runs on to the ground contact in both cases, so that its time can be compared with the
        // time the run ended.
        rig.RunUntil(() => rig.probe.contacts.Exists(c => c.tag == "Ground"), 240);

        var ground = rig.probe.contacts.Find(c => c.tag == "Ground");
        Assert.Equal(STATE.GAMEOVER, rig.gc.state);
        Assert.Equal(1, rig.gc.score);
        Assert.Equal(1, rig.ball.nextTarget);
        // The recorded time tells what ended the run: the ground contact's own step, or an earlier
        // one when the fall check came first.
        if (fallCheckFirst) Assert.True(rig.ball.timeAtPause < ground.stepTime);
        else Assert.Equal(ground.stepTime, rig.ball.timeAtPause);

        // More steps on the ground must not count a landing or move the target.
        rig.RunSteps(30);
        Assert.Equal(1, rig.gc.score);
        Assert.Equal(1, rig.ball.nextTarget);
    }

    [Fact]
    public void After_a_fall_and_a_continue_the_song_clock_reads_the_tile_landed_on()
    {
        using var rig = new BallRig();
        rig.AddTile(0.5f);
        var missed = rig.AddTile(1.0f, x: BallRig.LaneOffset + 5f);
        var after = rig.AddTile(1.5f);
        rig.AddTile(2.0f);
        // Gives the tiles their time on the track, equal to the beat here.
        foreach (var t in rig.tiles) t.currentSecondTrack = (float)t.second;
        var ball = rig.ball;
        var gc = rig.gc;
        rig.DropOntoFirstTile();
        rig.RunToNextLanding();
        rig.RunUntil(() => gc.state == STATE.GAMEOVER, 240);

        // The fall recorded its time; the song stood where the ball's clock stood.
        double fellAt = ball.timeAtPause;
        // The music is set to the song time of the fall, computed with the same formula as the
        // ball's clock.
        rig.music.timeAtPause = (float)(fellAt - ball.timeStart - ball.deltaTimeAfterResume);
        // Lets 200 steps pass after the fall, a gap the song clock has to leave out after the
        // continue.
        rig.RunSteps(200);

        // The continue: the passed tile goes, the ball waits over the missed one.
        gc.clearPlanesAt(0);
        ball.decreaseNextTarget();
        var p = missed.tf.localPosition;
        // Moves the missed tile into the lane, so that the drop from height 2 meets it.
        missed.tf.localPosition = new Vector3(BallRig.LaneOffset, p.Y, p.Z);
        ball.gameObject.SetActive(true);
        ball.transform.localPosition = new Vector3(0f, 2f, p.Z);
        ball.resetAtPause();
        gc.disableGravity();
        gc.state = STATE.PAUSE;
        Assert.True(ball.isContinue);
        Assert.Equal(Vector3.Zero, ball.startPosition);

        rig.touches.Press(rig.Pixel(0f));
        rig.RunStep();
        rig.touches.Release();
        var landing = rig.RunToNextLanding(240);
        Assert.Same(missed.tf.gameObject, landing.other);
        Assert.Equal(STATE.PLAYING, gc.state);
        Assert.Same(after, ball.info);

        // The song went on from the missed tile's time on the step of the drop; the flight is
        // planned a step later, on a clock that has run on from that same step.
        double lagBefore = ball.deltaTimeAfterResume;
        // One step before the next one is the step that has just run, the one with the landing.
        double resumedAt = rig.nextStepTime - rig.world.Time.fixedDeltaTimeAsDouble;
        double planningAt = rig.nextStepTime;
        rig.RunStep();

        Assert.False(ball.isContinue);
        // The new offset is the old one plus the time between fall and landing plus the music's
        // own correction.
        Assert.Equal(lagBefore + (resumedAt - fellAt) + rig.music.diffTimeAfterResume, ball.deltaTimeAfterResume, 1e-4f);
        // Read at the landing step, the song clock gives the tile's own beat, 1.0 s.
        Assert.Equal(missed.second, resumedAt - ball.timeStart - ball.deltaTimeAfterResume, 1e-4f);
        // From beat 1.0 to 1.5 there is half a second, less the one step between landing and
        // planning.
        Assert.Equal(after.second - missed.second - (planningAt - resumedAt), ball.secondToNextSpot, 1e-4f);
        landing = rig.RunToNextLanding();
        Assert.Same(after.tf.gameObject, landing.other);
        Assert.True(Math.Abs(Lateness(rig, landing, after)) < 1e-4);
    }

    [Fact]
    public void Steady_play_allocates_nothing_on_the_physics_step()
    {
        using var rig = new BallRig();
        for (int i = 0; i < 9; i++) rig.AddTile(0.45f + 0.4f * i);
        // Room is reserved up front so that the probe's own lists do not grow, and allocate,
        // during the measured steps.
        rig.probe.landings.Capacity = 64;
        rig.probe.contacts.Capacity = 64;
        rig.DropOntoFirstTile();
        rig.touches.Press(rig.Pixel(0f));
        rig.RunToNextLanding();
        float dx = 0f;

        void ToNextLanding()
        {
            int before = rig.probe.landings.Count;
            for (int i = 0; rig.probe.landings.Count == before; i++)
            {
                // 240 steps are two seconds, far more than the 0.4 s between tiles, so reaching
                // them means the ball was lost.
                if (i == 240) throw new TimeoutException("no landing");
                // A finger weaving a little keeps the steering at work.
                dx = dx == 0f ? 0.001f : 0f;
                rig.touches.Move(rig.Pixel(dx));
                rig.RunStep();
            }
            // One step past the landing brings the planning of the next flight into the measured
            // part.
            rig.RunStep();
        }

        // An unmeasured pass first, so that one-time costs of running this code do not count as
        // allocations of steady play.
        ToNextLanding();
        Assert.Equal(0, Allocations.LeastOf(3, ToNextLanding));
        // Confirms that the measured steps belonged to a live run and not to one that had already
        // ended.
        Assert.Equal(STATE.PLAYING, rig.gc.state);
    }
}
