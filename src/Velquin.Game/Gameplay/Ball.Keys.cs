using System.Numerics;
using Velquin.Engine;

namespace Velquin.Game.Gameplay;

/// <summary>
/// Steering by keys and gamepad, through the input actions: a held Steer left/right (Left/Right
/// or A/D by default, as the player's key setting allows; the d-pad) moves the ball sideways at a
/// steady speed with the finger's fall-off towards the edges; the left stick's deflection places
/// the ball as a mouse moved as far would (one lane per <see cref="Ball.MouseLaneShare"/>, full
/// deflection one lane from where the stick rested); Drop (Space, Enter, the pad's A) drops the
/// waiting ball, and a key thaws a frozen one as a new touch does. Presses are read once a frame
/// and kept until a step takes them, so a frame without a physics step loses none. A press of
/// the frame in which a button started or resumed the run is that button's, never the ball's.
/// </summary>
public sealed partial class Ball
{
    /// <summary>Lanes a held key moves the ball per second over the middle lane, at the default sensitivity.</summary>
    public const float KeyLanesPerSecond = 8f;

    private long keysReadAtFrame = -1;
    private long keysArmedAtFrame = -1;
    private bool startKeyPending;
    private bool steerKeyPending;
    private float lastStick;

    private float steeringFactor => gameplayController?.menuController?.Settings.SteeringFactor ?? 1f;

    private bool inputHeldByMenu() => gameplayController?.menuController?.RunInputHeld == true;

    protected override void Update() => latchKeyPresses();

    /// <summary>
    /// The ball takes no touch, key or button that is already down: it waits for a new press (a
    /// button started or resumed the run; a continue put it back).
    /// </summary>
    public void WaitForNewPress()
    {
        waitForNewTouch = true;
        keysArmedAtFrame = Time.frameCount;
        startKeyPending = steerKeyPending = false;
    }

    private void latchKeyPresses()
    {
        long frame = Time.frameCount;
        if (frame == keysReadAtFrame) return;
        keysReadAtFrame = frame;
        if (inputHeldByMenu() || frame <= keysArmedAtFrame) return;
        var actions = world!.UiInput.Actions;
        if (actions.Pressed(InputAction.Drop)) startKeyPending = true;
        if (steerPressed(InputAction.SteerLeft) || steerPressed(InputAction.SteerRight)) steerKeyPending = true;
    }

    private bool steerPressed(InputAction action)
    {
        var actions = world!.UiInput.Actions;
        if (!actions.Pressed(action)) return false;
        return actions.PadPressed(action) || steerHeld(action);
    }

    /// <summary>The side's keys, as the player's key setting allows, or the d-pad.</summary>
    private bool steerHeld(InputAction action)
    {
        var ui = world!.UiInput;
        var actions = ui.Actions;
        if (actions.PadHeld(action)) return true;
        var settings = gameplayController?.menuController?.Settings;
        bool arrows = settings?.ArrowsSteer ?? true, letters = settings?.LettersSteer ?? true;
        if (arrows && letters) return actions.HeldBy(action, ui, AnyKey);
        return actions.HeldBy(action, ui, arrows ? NotLetters : NotArrows);
    }

    private static readonly Func<Key, bool> AnyKey = _ => true;
    private static readonly Func<Key, bool> NotLetters = k => k is not (Key.A or Key.D);
    private static readonly Func<Key, bool> NotArrows = k => k is not (Key.Left or Key.Right);

    /// <summary>The keys' and the pad's part of this step: a press drops or thaws the ball, a held key or the stick steers.</summary>
    private void processKeys()
    {
        latchKeyPresses();
        var gc = gameplayController!;
        bool playing = gc.state == STATE.PLAYING;
        bool start = startKeyPending, steer = steerKeyPending;
        startKeyPending = steerKeyPending = false;
        float stick = world!.UiInput.Actions.steerAxis;
        float stickMove = stick - lastStick;
        lastStick = stick;
        if (start && (firstTimeRun || isContinue) && !playing)
        {
            Drop();
            return;
        }
        if ((start || steer) && isPause)
        {
            waitForNewTouch = false;
            restore();
            return;
        }
        if (!playing || isPause) return;

        int dir = (steerHeld(InputAction.SteerRight) ? 1 : 0) - (steerHeld(InputAction.SteerLeft) ? 1 : 0);
        if (dir == 0 && stickMove == 0f) return;
        var p = transform.localPosition;
        float k = touchSensitive - MathF.Min(GainFalloff * MathF.Abs(p.X), MaxGainLoss);
        float move = dir * KeyLanesPerSecond * LaneWidth * steeringFactor * Time.fixedDeltaTime * k / touchSensitive;
        // The stick is a mouse that cannot run off: its change of deflection moves the ball as far
        // as the same share of the window would (full deflection: one lane at the middle).
        move += stickMove * LaneWidth * steeringFactor * k / touchSensitive;
        SteerTo(p.X + move);
    }
}
