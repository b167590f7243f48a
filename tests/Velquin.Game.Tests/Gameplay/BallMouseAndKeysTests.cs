/*
 * Steers a ball in a small scene by mouse or keys, and checks how the player's settings change its
 * steering, effects and colours. Each test builds its own BallRig and changes settings through the
 * rig's menu; where input matters, it swaps the rig's touch or UI source for a scripted one. The
 * scene moves on only when the rig runs steps, so input has to be given before the step that
 * should read it. Reduced motion and the palette are taken up by startGame(), so those tests call
 * it after each change of setting.
 */
using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Config;
using Velquin.Game.Gameplay;

namespace Velquin.Game.Tests.Gameplay;

/// <summary>The desktop's hands on the ball: a mouse measured against the window, and held keys.</summary>
public sealed class BallMouseAndKeysTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// The move is a share of the window, so the distance in pixels grows with the width while the
    /// expected x doesn't. At 150 % the same share must carry the ball 1.5 lane widths instead of
    /// one.
    /// </summary>
    [Theory]
    // window width in picture pixels (540 is the picture itself; wider windows have bars), sensitivity %
    [InlineData(540f, 100)]
    [InlineData(1280f, 100)]
    [InlineData(1920f, 100)]
    [InlineData(1920f, 150)]
    public void A_mouse_moved_by_nine_hundredths_of_the_window_moves_the_ball_one_lane_at_the_middle(float window, int sensitivity)
    {
        using var rig = new BallRig();
        rig.menu.Settings.Set(Setting.Sensitivity, sensitivity);
        var mouse = new MouseTouchSource();
        rig.world.Input.Source = mouse;
        float before = Screen.windowWidth;
        Screen.windowWidth = window;
        try
        {
            // With gravity off and the run marked as started, the ball hangs at x 0, and the x
            // read at the end is the mouse's doing.
            rig.HoverPlaying(0f, 1f);
            var at = rig.Pixel(0f);
            mouse.Poll(new PointerSample { position = at, pressed = true, down = true, focused = true });
            rig.RunStep();
            // The first sample while held sets the anchor.
            mouse.Poll(new PointerSample { position = at, down = true, focused = true });
            rig.RunStep();

            float share = Ball.MouseLaneShare * window;
            mouse.Poll(new PointerSample { position = at + new Vector2(share, 0f), down = true, focused = true });
            rig.RunStep();

            Assert.Equal(Ball.LaneWidth * sensitivity / 100f, rig.ball.transform.localPosition.X, Tolerance);
        }
        finally
        {
            // The width is static state that outlives the rig, so it is put back even when an
            // assertion throws.
            Screen.windowWidth = before;
        }
    }

    /// <summary>
    /// The expected values fit a gain of 50 − 15·|x|: full speed is 5.2 units a second, or 0.043333
    /// in a step of 1/120 s. At x 1 the gain is 35, so the step is 0.043333 · 35 / 50 = 0.030333.
    /// </summary>
    [Theory]
    // ball x, key held, sensitivity %, x after one step: 8 lanes a second at the middle, with the finger's fall-off
    [InlineData(0f, Key.Right, 100, 0.043333f)]
    [InlineData(0f, Key.D, 100, 0.043333f)]
    [InlineData(0f, Key.Left, 100, -0.043333f)]
    [InlineData(0f, Key.A, 50, -0.021667f)]
    [InlineData(1f, Key.Right, 100, 1.030333f)]  // gain 35 of 50
    [InlineData(-1.1f, Key.Left, 100, -1.129033f)] // gain 33.5 of 50
    public void A_held_key_moves_the_ball_smoothly_with_the_fall_off(float x, Key key, int sensitivity, float after)
    {
        using var rig = new BallRig();
        rig.menu.Settings.Set(Setting.Sensitivity, sensitivity);
        var keys = new ScriptedUiInput();
        rig.world.UiInput.Source = keys;
        rig.HoverPlaying(x, 1f);
        keys.Hold(key);
        rig.RunStep();

        Assert.Equal(after, rig.ball.transform.localPosition.X, 1e-4f);
        // Keys shift the position itself; a sideways velocity would let the physics carry the ball
        // on after the key is let go.
        Assert.Equal(0f, rig.body.velocity.X);
        rig.RunStep();
        // Twice the first step would be too much to ask: moving outwards lowers the gain, so from
        // x 0 the second step is about 0.987 of the first. A factor of 1.9 leaves room for that.
        Assert.True(MathF.Abs(rig.ball.transform.localPosition.X - x) > MathF.Abs(after - x) * 1.9f, "the key still held keeps moving the ball");
    }

    [Theory]
    [InlineData(PlayerSettings.ArrowsOnly, Key.D, false)]
    [InlineData(PlayerSettings.ArrowsOnly, Key.Right, true)]
    [InlineData(PlayerSettings.LettersOnly, Key.Right, false)]
    [InlineData(PlayerSettings.LettersOnly, Key.A, true)]
    public void The_key_setting_chooses_which_keys_steer(int steerKeys, Key key, bool steers)
    {
        using var rig = new BallRig();
        rig.menu.Settings.Set(Setting.SteerKeys, steerKeys);
        var keys = new ScriptedUiInput();
        rig.world.UiInput.Source = keys;
        rig.HoverPlaying(0f, 1f);
        keys.Hold(key);
        rig.RunSteps(3);
        // Comparing with exactly 0 works because nothing else pushes the hovering ball sideways,
        // so an ignored key leaves x untouched.
        Assert.Equal(steers, rig.ball.transform.localPosition.X != 0f);
    }

    [Fact]
    public void Space_drops_the_waiting_ball_and_a_key_thaws_it_after_a_freeze()
    {
        using var rig = new BallRig();
        rig.AddTile(0.5f);
        // The tiles' parent is shifted by −3.45, so x 2.8 stands at −0.65 in the world, beside the
        // straight line of the other tiles.
        rig.AddTile(1.0f, x: 2.8f);
        var keys = new ScriptedUiInput();
        rig.world.UiInput.Source = keys;
        // Ten steps without input show that the ball waits for a key and doesn't start by itself.
        rig.RunSteps(10);
        Assert.Equal(STATE.PAUSE, rig.gc.state);

        keys.Press(Key.Space);
        rig.RunUntil(() => rig.gc.state == STATE.PLAYING, 240);

        Assert.True(rig.trail.isPlaying);
        rig.ball.pause();
        Assert.True(rig.ball.isPause);
        // The frozen ball leaves no trail, so the paused picture stands still.
        Assert.False(rig.trail.isPlaying);
        // A quarter of a second without input must not thaw the ball; the single step after Enter
        // must.
        rig.RunSteps(30);
        Assert.True(rig.ball.isPause);
        keys.Press(Key.Enter);
        rig.RunStep();
        Assert.False(rig.ball.isPause);
        Assert.Equal(STATE.PLAYING, rig.gc.state);
        Assert.True(rig.trail.isPlaying);

        // A run left while frozen gets its trail back when the next run starts.
        rig.ball.pause();
        rig.ball.reset();
        Assert.True(rig.trail.isPlaying);
    }

    [Fact]
    public void Reduced_motion_is_taken_at_the_start_of_a_run_and_can_be_taken_back()
    {
        using var rig = new BallRig();
        var tile = rig.AddTile(0.5f);
        float rate = rig.trail.emissionRate;
        rig.menu.Settings.Set(Setting.ReducedMotion, 1);
        rig.gc.startGame();
        Assert.True(tile.reducedMotion);
        Assert.Equal(rate * GameplayController.ReducedParticleShare, rig.trail.emissionRate, 1e-4f);

        rig.menu.Settings.Set(Setting.ReducedMotion, 0);
        rig.gc.startGame();
        Assert.False(tile.reducedMotion);
        // No tolerance here: the rate has to return to the very value read before the first start,
        // with no rounding left from scaling it down and up.
        Assert.Equal(rate, rig.trail.emissionRate);
    }

    [Fact]
    public void The_colour_blind_palette_is_taken_at_the_start_of_a_run_and_can_be_taken_back()
    {
        using var rig = new BallRig();
        // Assert.Same compares references, so what counts is which array and which material the
        // controller holds, not what they contain. The usual set must survive while the other one
        // is in its place.
        var usual = new[] { new Material("a"), new Material("b"), new Material("c"), new Material("d") };
        var safe = new[] { new Material("e", Color.White, "square"), new Material("f"), new Material("g"), new Material("h") };
        var usualPressed = rig.gc.pressedMat;
        var safePressed = new Material("blue");
        rig.gc.matDiamondParticles = usual;
        rig.gc.colourBlindDiamonds = safe;
        rig.gc.colourBlindPressedMat = safePressed;

        rig.menu.Settings.Set(Setting.ColourBlind, 1);
        rig.gc.startGame();
        Assert.Same(safe, rig.gc.matDiamondParticles);
        Assert.Same(safePressed, rig.gc.pressedMat);

        rig.menu.Settings.Set(Setting.ColourBlind, 0);
        rig.gc.startGame();
        Assert.Same(usual, rig.gc.matDiamondParticles);
        Assert.Same(usualPressed, rig.gc.pressedMat);
    }
}
