using System.Numerics;
using Velquin.Engine;
using Velquin.Game.Gameplay;
using Velquin.Game.Menu;

namespace Velquin.App.Tests.Menu;

/// <summary>
/// A button that starts or resumes a run is not the run's first touch: after Play again, Restart,
/// Resume or Continue, pressed with the mouse, Enter or the pad's A, the ball waits for a new press.
/// </summary>
public sealed class RunStartTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly MenuRig rig;
    private readonly ScriptedGamepad pad = new();

    public RunStartTests()
    {
        rig = new MenuRig("http://127.0.0.1:9/", dir.Path);
        rig.scene.Config.SetTotalDiamonds(30 - rig.scene.Config.GetTotalDiamonds());
        rig.World.UiInput.Gamepad = pad;
    }

    public void Dispose()
    {
        rig.Dispose();
        dir.Dispose();
    }

    private GameplayController gc => rig.Menu.gameplayScript!;

    public enum Hand { Mouse, Enter, PadA }

    /// <summary>Presses <paramref name="button"/> as the hand does; the mouse's press is held a few frames, as a player's click is.</summary>
    private void Press(Button button, Hand hand)
    {
        switch (hand)
        {
            case Hand.Mouse:
                rig.touches.Press(MenuRig.Centre(button));
                for (int i = 0; i < 4; i++) rig.host.RunFrame();
                rig.touches.Release();
                rig.host.RunFrame();
                break;
            case Hand.Enter:
                rig.Menu.eventSystem!.SetFocus(button);
                rig.Key(Key.Enter);
                break;
            case Hand.PadA:
                rig.Menu.eventSystem!.SetFocus(button);
                pad.Set(PadButtons.A, true);
                for (int i = 0; i < 4; i++) rig.host.RunFrame();
                pad.Set(PadButtons.A, false);
                rig.host.RunFrame();
                break;
        }
    }

    /// <summary>Half a second after the button the ball still waits where a run starts, and the next new press drops it.</summary>
    private void AssertWaitsThenDrops(Hand hand)
    {
        rig.RunSeconds(0.5);
        Assert.Equal(STATE.PAUSE, gc.state);
        Assert.Equal(Vector3.Zero, rig.World.Physics.gravity);
        if (hand == Hand.Mouse)
        {
            rig.touches.Press(new Vector2(270f, 300f));
            rig.host.RunFrame();
            rig.touches.Release();
        }
        else if (hand == Hand.Enter) rig.Key(Key.Space);
        else
        {
            pad.Set(PadButtons.A, true);
            rig.host.RunFrame();
            pad.Set(PadButtons.A, false);
        }
        rig.PumpUntil(() => gc.state == STATE.PLAYING, "the first landing after the new press");
    }

    private void FallToResult()
    {
        rig.touches.Press(new Vector2(270f, 300f));
        rig.host.RunFrame();
        rig.touches.Release();
        rig.host.RunFrame();
        rig.PumpUntil(() => rig.Menu.countdownView!.gameObject.activeSelf || rig.Menu.gameOverShown, "the fall", realSeconds: 20);
    }

    private void StartSong()
    {
        rig.Tap(MenuRig.ButtonIn(rig.Row(1), "PlayArea"));
        rig.PumpUntil(() => rig.Menu.gameplayScript != null, "the song");
    }

    [Theory]
    [InlineData(Hand.Mouse)]
    [InlineData(Hand.Enter)]
    [InlineData(Hand.PadA)]
    public void Play_again_and_Continue_leave_the_ball_waiting(Hand hand)
    {
        StartSong();
        // The song's row itself is not the first touch either.
        AssertWaitsThenDrops(Hand.Mouse);
        FallToResult();
        Assert.True(rig.Menu.countdownView!.gameObject.activeSelf);
        rig.host.RunFrame();
        // The offer's primary control has the focus.
        Assert.Equal("Resume", rig.Menu.eventSystem!.focused?.gameObject.name);
        Press(MenuRig.ButtonIn(rig.Menu.countdownView, "Resume"), hand);
        rig.RunSeconds(0.4); // the paid diamond flies
        Assert.False(rig.Menu.countdownView.gameObject.activeSelf);
        Assert.True(gc.ballScript.waitForNewTouch);
        rig.RunSeconds(0.5);
        Assert.Equal(STATE.PAUSE, gc.state);
        AssertWaitsThenDrops(hand);

        rig.PumpUntil(() => rig.Menu.countdownView.gameObject.activeSelf || rig.Menu.gameOverShown, "the second fall", realSeconds: 20);
        if (!rig.Menu.gameOverShown) rig.Tap(MenuRig.ButtonIn(rig.Menu.countdownView, "NoThanks"));
        rig.PumpUntil(() => rig.Menu.gameOverShown, "the result");
        rig.host.RunFrame();
        Assert.Equal("PlayAgain", rig.Menu.eventSystem.focused?.gameObject.name);
        Press(MenuRig.ButtonIn(rig.Menu.rootGameOver!.transform, "PlayAgain"), hand);
        Assert.False(rig.Menu.gameOverShown);
        AssertWaitsThenDrops(hand);
    }

    [Theory]
    [InlineData(Hand.Mouse)]
    [InlineData(Hand.Enter)]
    [InlineData(Hand.PadA)]
    public void Resume_and_Restart_from_the_pause_leave_the_ball_waiting(Hand hand)
    {
        StartSong();
        AssertWaitsThenDrops(Hand.Mouse);
        rig.Key(Key.Escape);
        var pause = rig.Menu.pauseMenu!;
        Assert.True(pause.isOpen);
        Press(pause.resumeButton!, hand);
        Assert.False(pause.isOpen);
        rig.RunSeconds(0.5);
        Assert.True(gc.ballScript.isPause, "the frozen ball waits for a new press");

        rig.Key(Key.P);
        Assert.True(pause.isOpen);
        Press(MenuRig.ButtonIn(pause.panel.transform, "Restart"), hand);
        AssertWaitsThenDrops(hand);
    }
}
