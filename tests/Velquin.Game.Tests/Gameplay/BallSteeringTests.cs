/*
 * Checks how a finger's movement and the pull at the lane edges set the ball's sideways place.
 * Steering gives the finger tests a hovering ball with finger 0 already anchored over the middle;
 * the lane-edge test hovers the ball with no finger down. Each test scripts a touch and then runs
 * a step of the rig, because a touch reaches the ball only in the step that follows.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Gameplay;

namespace Velquin.Game.Tests.Gameplay;

public sealed class BallSteeringTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>A run going with the ball held at (x, 1) and finger 0 down over the middle.</summary>
    private static BallRig Steering(float x)
    {
        var rig = new BallRig();
        rig.HoverPlaying(x, 1f);
        rig.touches.Press(rig.Pixel(0f));
        // This step takes the finger up and anchors it, so a test's first move already shifts the
        // ball.
        rig.RunStep();
        return rig;
    }

    /// <summary>
    /// The gain is 50 − 15·|x|, but not below 1. At x = −1 it is 35, so a movement of 0.01 shifts
    /// the ball by 0.35 to −0.65; at 4 the formula gives −10, so 1 applies. The speed left is −4
    /// times the new x, as in −4 · 1.35 = −5.4.
    /// </summary>
    [Theory]
    // ball x before, x after a finger movement of +0.01, sideways speed left by the step
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(-1f, -0.65f, 0f)]
    [InlineData(1f, 1.35f, -5.4f)]     // gain 35; now outside the lanes, the wall pulls from the new place
    [InlineData(4f, 4.01f, -16.04f)]   // gain 1
    public void The_ball_follows_the_finger_with_a_gain_that_falls_off_from_the_middle(float x, float moved, float vx)
    {
        using var rig = Steering(x);
        // Any sideways speed is replaced by the move.
        rig.Place(x, 1f, new Vector3(3f, 0f, 0f));

        rig.touches.Move(rig.Pixel(0.01f));
        rig.RunStep();

        // Read from the probe, because the ball's own transform would already include the travel
        // caused by the pull in this step.
        Assert.Equal(moved, rig.probe.position.X, Tolerance);
        Assert.Equal(1f, rig.probe.position.Y);
        Assert.Equal(vx, rig.probe.velocity.X, Tolerance);
    }

    [Fact]
    public void A_creeping_finger_moves_nothing_until_a_sample_moves_far_enough_which_applies_all_of_it()
    {
        using var rig = Steering(0f);
        float dx = 0f;
        for (int i = 0; i < 10; i++)
        {
            dx += 0.0001f;
            rig.touches.Move(rig.Pixel(dx));
            rig.RunStep();
            Assert.Equal(0f, rig.ball.transform.localPosition.X);
        }

        // Distance is judged per sample: 0.001 crept over ten samples moved nothing, yet a single
        // 0.0003 is enough. The shift then covers all 0.0013 since the anchor, 0.065 at gain 50.
        dx += 0.0003f;
        rig.touches.Move(rig.Pixel(dx));
        rig.RunStep();

        float crept = 0.0013f * Ball.touchSensitive;
        Assert.Equal(crept, rig.ball.transform.localPosition.X, Tolerance);

        // That move became the new anchor: the next one counts from there, with the gain at the new place.
        dx += 0.01f;
        rig.touches.Move(rig.Pixel(dx));
        rig.RunStep();
        Assert.Equal(crept + 0.01f * (Ball.touchSensitive - 15f * crept), rig.ball.transform.localPosition.X, Tolerance);
    }

    [Fact]
    public void A_second_finger_waits_until_the_first_is_lifted_and_its_first_movement_only_anchors()
    {
        using var rig = Steering(0f);
        rig.touches.Press(rig.Pixel(-0.05f), fingerId: 1);
        rig.RunStep();
        rig.touches.Move(rig.Pixel(0.05f), fingerId: 1);
        rig.RunStep();
        Assert.Equal(0f, rig.ball.transform.localPosition.X);
        Assert.Equal(0, rig.ball.savedTouchCover!.fingerId);

        // In the step the first finger ends, the second is taken up; its movement sets the anchor.
        rig.touches.Release(0);
        rig.touches.Move(rig.Pixel(0.02f), fingerId: 1);
        rig.RunStep();
        Assert.Equal(1, rig.ball.savedTouchCover!.fingerId);
        Assert.Equal(0f, rig.ball.transform.localPosition.X);
        Assert.NotEqual(Vector3.Zero, rig.ball.startPosition);

        // Counted from the anchor at 0.02, this is a movement of 0.01 and so 0.5 at gain 50.
        rig.touches.Move(rig.Pixel(0.03f), fingerId: 1);
        rig.RunStep();
        Assert.Equal(0.5f, rig.ball.transform.localPosition.X, Tolerance);
    }

    [Theory]
    // x, height, sideways pull
    [InlineData(2f, 1f, -8f)]
    [InlineData(2f, 3f, -8f)]
    [InlineData(2f, 0.5f, -8f / 1.5f)]
    [InlineData(-2f, 1f, 8f)]
    public void Outside_the_lanes_the_ball_is_pulled_back_and_stops_once_inside(float x, float y, float pull)
    {
        using var rig = new BallRig();
        rig.HoverPlaying(x, y);

        rig.RunStep();
        Assert.Equal(pull, rig.body.velocity.X, Tolerance);

        rig.RunUntil(() => MathF.Abs(rig.ball.transform.localPosition.X) < 1.2f, 60);
        float inside = rig.ball.transform.localPosition.X;
        // The pull shrinks with x, so the first step is the fastest. The step that crosses 1.2 can
        // overshoot by no more than that step's travel, 8/120 or about 0.067 for a pull of 8.
        Assert.True(MathF.Abs(inside) > 1.2f - MathF.Abs(pull) * BallRig.Step - Tolerance);

        rig.RunSteps(10);
        Assert.Equal(0f, rig.body.velocity.X);
        Assert.Equal(inside, rig.ball.transform.localPosition.X);
        Assert.Equal(y, rig.ball.transform.localPosition.Y);
    }

    [Fact]
    public void While_frozen_a_moving_finger_only_drops_the_anchor_and_a_new_touch_thaws()
    {
        using var rig = Steering(0f);
        var ball = rig.ball;
        rig.world.SetApplicationPaused(true);
        Assert.True(ball.isPause);
        Assert.True(rig.pauseScreen.gameObject.activeSelf);
        Assert.Equal(STATE.PAUSE, rig.gc.state);

        rig.touches.Move(rig.Pixel(0.01f));
        rig.RunStep();
        Assert.Null(ball.savedTouchCover);
        Assert.Equal(Vector3.Zero, ball.startPosition);
        Assert.True(ball.isPause);
        Assert.Equal(0f, ball.transform.localPosition.X);

        rig.touches.Release();
        rig.RunStep();
        Assert.True(ball.isPause);

        // The press that thaws the ball also anchors the finger, so the next movement steers at
        // once.
        rig.touches.Press(rig.Pixel(0f));
        rig.RunStep();
        Assert.False(ball.isPause);
        Assert.Equal(STATE.PLAYING, rig.gc.state);
        Assert.False(rig.pauseScreen.gameObject.activeSelf);

        rig.touches.Move(rig.Pixel(0.01f));
        rig.RunStep();
        Assert.Equal(0.5f, ball.transform.localPosition.X, Tolerance);
    }
}
