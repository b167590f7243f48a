/*
 * Checks how polled mouse samples turn into touches when frames and steps run at different rates.
 * Frame feeds one pointer sample, as a rendered frame would, and Step asks for the touches of one
 * fixed step and writes them as text such as "Began@10". The order and number of these calls in a
 * test set the ratio of frames to steps, and the source carries its state from one call to the
 * next.
 */
using System.Numerics;

namespace Velquin.Engine.Tests.Input;

public sealed class MouseTouchSourceTests
{
    private readonly MouseTouchSource mouse = new();
    private readonly List<Touch> touches = new();
    private double time;

    /// <summary>
    /// Only x varies between samples; y stays at 100, so a change of x is the whole movement.
    /// </summary>
    private void Frame(bool down, float x, bool pressed = false, bool released = false, bool focused = true) =>
        mouse.Poll(new PointerSample { position = new Vector2(x, 100f), down = down, pressed = pressed, released = released, focused = focused });

    private string Step()
    {
        touches.Clear();
        mouse.GetTouches(time, touches);
        time += 1.0 / 120;
        // Describes the first touch, or gives "-" for a step without one.
        return touches.Count == 0 ? "-" : $"{touches[0].phase}@{touches[0].position.X}";
    }

    [Fact]
    public void A_drag_is_finger_0_beginning_moving_resting_and_ending_with_two_steps_per_frame()
    {
        var seen = new List<string>();
        Frame(true, 10f, pressed: true);
        seen.Add(Step()); seen.Add(Step());
        // One frame followed by two steps: the first reports the move from 10 to 30, the second
        // has no new movement and reports Stationary.
        Frame(true, 30f);
        seen.Add(Step()); seen.Add(Step());
        Frame(true, 30f);
        seen.Add(Step());
        Frame(false, 30f, released: true);
        seen.Add(Step()); seen.Add(Step());
        Assert.Equal(new[] { "Began@10", "Stationary@10", "Moved@30", "Stationary@30", "Stationary@30", "Ended@30", "-" }, seen);
        // The last step left the list empty, so this compares FingerId with 0.
        Assert.Equal(MouseTouchSource.FingerId, touches.Count == 0 ? 0 : touches[0].fingerId);
    }

    [Fact]
    public void A_click_within_one_frame_still_begins_and_ends()
    {
        // The button is already up when polled, so the press and release flags are the sole trace
        // of the click. Its two phases need two steps.
        Frame(false, 50f, pressed: true, released: true);
        Assert.Equal("Began@50", Step());
        Assert.Equal("Ended@50", Step());
        Assert.Equal("-", Step());
    }

    [Fact]
    public void Moves_between_steps_merge_and_carry_their_delta()
    {
        Frame(true, 0f, pressed: true);
        Step();
        // Frames faster than steps: three polls before the next step.
        Frame(true, 5f);
        Frame(true, 8f);
        Frame(true, 12f);
        touches.Clear();
        mouse.GetTouches(time, touches);
        var t = Assert.Single(touches);
        Assert.Equal(TouchPhase.Moved, t.phase);
        // The delta runs from the last step's x of 0 to 12, not from the previous poll's 8.
        Assert.Equal(12f, t.deltaPosition.X);
    }

    [Fact]
    public void Losing_the_focus_while_held_cancels_and_the_button_must_be_pressed_again()
    {
        Frame(true, 20f, pressed: true);
        Step();
        Frame(true, 20f, focused: false);
        Assert.Equal("Canceled@20", Step());
        Assert.Equal("-", Step());
        // Focus back with the button still held: nothing until a new press.
        Frame(true, 25f);
        Assert.Equal("-", Step());
        Frame(false, 25f, released: true);
        Frame(true, 26f, pressed: true);
        Assert.Equal("Began@26", Step());
    }

    [Fact]
    public void Steady_steps_allocate_nothing()
    {
        Frame(true, 1f, pressed: true);
        Step();
        long bytes = Allocations.LeastOf(3, () =>
        {
            for (int i = 0; i < 1000; i++)
            {
                // The value i % 7 differs from the one before, so each round takes the moving path
                // first and the resting path on the second GetTouches.
                Frame(true, i % 7);
                touches.Clear();
                mouse.GetTouches(time, touches);
                mouse.GetTouches(time, touches);
            }
        });
        Assert.Equal(0, bytes);
    }
}
