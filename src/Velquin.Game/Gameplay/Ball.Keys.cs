using System.Numerics;
using Velquin.Engine;

namespace Velquin.Game.Gameplay;

/// <summary>
/// Steering by keys: a held Left/Right or A/D (as the player's key setting chooses) moves the ball sideways at a steady speed with
/// the finger's fall-off towards the edges; Space or Enter drops the waiting ball, and a key
/// thaws a frozen one as a new touch does. Presses are read once a frame and kept until a step
/// takes them, so a frame without a physics step loses none.
/// </summary>
public sealed partial class Ball
{
    /// <summary>Lanes a held key moves the ball per second over the middle lane, at the default sensitivity.</summary>
    public const float KeyLanesPerSecond = 8f;

    private long keysReadAtFrame = -1;
    private bool startKeyPending;
    private bool steerKeyPending;

    private float steeringFactor => gameplayController?.menuController?.Settings.SteeringFactor ?? 1f;

    private bool inputHeldByMenu() => gameplayController?.menuController?.RunInputHeld == true;

    protected override void Update() => latchKeyPresses();

    private void latchKeyPresses()
    {
        long frame = Time.frameCount;
        if (frame == keysReadAtFrame) return;
        keysReadAtFrame = frame;
        if (inputHeldByMenu()) return;
        var keys = world!.UiInput;
        if (keys.GetKeyDown(Key.Space) || keys.GetKeyDown(Key.Enter)) startKeyPending = true;
        if (steerKey(keys, Key.Left, Key.A, down: true) || steerKey(keys, Key.Right, Key.D, down: true)) steerKeyPending = true;
    }

    /// <summary>The arrow or the letter of one side, as the player's key setting allows; held, or gone down in this frame.</summary>
    private bool steerKey(UiInput keys, Key arrow, Key letter, bool down)
    {
        var settings = gameplayController?.menuController?.Settings;
        bool arrows = settings?.ArrowsSteer ?? true, letters = settings?.LettersSteer ?? true;
        return down
            ? (arrows && keys.GetKeyDown(arrow)) || (letters && keys.GetKeyDown(letter))
            : (arrows && keys.GetKey(arrow)) || (letters && keys.GetKey(letter));
    }

    /// <summary>The keys' part of this step: a press drops or thaws the ball, a held key steers.</summary>
    private void processKeys()
    {
        latchKeyPresses();
        var gc = gameplayController!;
        bool playing = gc.state == STATE.PLAYING;
        bool start = startKeyPending, steer = steerKeyPending;
        startKeyPending = steerKeyPending = false;
        if (start && (firstTimeRun || isContinue) && !playing)
        {
            gc.computeGravity(0.5f);
            gc.hideStartScreen();
            return;
        }
        if ((start || steer) && isPause)
        {
            restore();
            return;
        }
        if (!playing || isPause) return;

        var keys = world!.UiInput;
        int dir = (steerKey(keys, Key.Right, Key.D, down: false) ? 1 : 0) - (steerKey(keys, Key.Left, Key.A, down: false) ? 1 : 0);
        if (dir == 0) return;
        var body = ballRigidbody!;
        var v = body.velocity;
        body.velocity = new Vector3(0f, v.Y, v.Z);
        var p = transform.localPosition;
        float k = touchSensitive - MathF.Min(GainFalloff * MathF.Abs(p.X), MaxGainLoss);
        float move = dir * KeyLanesPerSecond * LaneWidth * steeringFactor * Time.fixedDeltaTime * k / touchSensitive;
        transform.localPosition = new Vector3(p.X + move, p.Y, p.Z);
    }
}
