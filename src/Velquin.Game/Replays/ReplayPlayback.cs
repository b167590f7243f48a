using Velquin.Engine;
using Velquin.Game.Gameplay;

namespace Velquin.Game.Replays;

/// <summary>
/// Drives a run from a replay in place of the player's hands: the ball's input on each physics
/// step is what the replay holds for it (its steered place, a drop, a freeze or thaw), a moment
/// recorded between steps (a continue, a freeze from the pause menu) is applied at the start of
/// the step that followed it, as the game's clock read then, and the song clock takes the recorded corrections instead of measuring the heard song.
/// The first drop comes as many steps after the run was set up as it came in the recording.
/// </summary>
public sealed class ReplayPlayback : IWorldSystem
{
    public readonly Replay replay;
    private readonly List<ReplayEvent> events;
    private int input, between, clock, wrap;
    private long baseStep = -1;
    private Ball? ball;

    public ReplayPlayback(Replay replay)
    {
        this.replay = replay;
        // A copy: taking a clock event marks it, and the replay itself stays as it was.
        events = new List<ReplayEvent>(replay.events);
    }

    /// <summary>The run's first drop has been played.</summary>
    public bool Started => baseStep >= 0;

    /// <summary>
    /// After a frame: whether the replay's last step has been played, so the recorded run ends
    /// here. What was recorded after that step (an answer to a continue in the run's last frame)
    /// is applied first.
    /// </summary>
    public bool Ended(World w)
    {
        if (!Started || ball == null || w.Time.fixedStepCount - baseStep < replay.endStep) return false;
        while (between < events.Count)
        {
            var e = events[between++];
            if (e.between) ApplyBetween(ball, e, w);
        }
        return true;
    }

    /// <summary>Steps still to play to the replay's end; before the first drop, more than any.</summary>
    public int StepsLeft(World w) => Started ? replay.endStep - Step(w) : int.MaxValue;

    /// <summary>The step counted from the first drop that the world is in.</summary>
    private int Step(World w) => (int)(w.Time.fixedStepCount - baseStep);

    /// <summary>The ball's input on this step: called by the ball in place of reading touches and keys.</summary>
    public void InStep(Ball b, World w)
    {
        if (ball == null)
        {
            ball = b;
            w.AddSystem(this);
        }
        if (!Started)
        {
            if (w.Time.fixedStepCount < b.recorder.SetupStep + replay.leadSteps) return;
            baseStep = w.Time.fixedStepCount;
        }
        int s = Step(w);
        while (input < events.Count && events[input].step <= s)
        {
            var e = events[input++];
            if (e.between || e.kind is ReplayEventKind.Correction or ReplayEventKind.ResumeGap or ReplayEventKind.Wrap) continue;
            Apply(b, e, w);
        }
    }

    /// <summary>At the start of each step, before anything of it: what was recorded between the step before and this one.</summary>
    public void BeginStep(World w)
    {
        if (!Started || ball == null) return;
        int next = Step(w);
        while (between < events.Count && events[between].step <= next)
        {
            var e = events[between++];
            if (e.between) ApplyBetween(ball, e, w);
        }
    }

    private static void ApplyBetween(Ball b, ReplayEvent e, World w)
    {
        // As between the steps: the recorder counts it so, and its moment is read from the next step's start.
        b.recorder.betweenSteps = true;
        try { Apply(b, e, w); }
        finally { b.recorder.betweenSteps = false; }
    }

    /// <summary>The recorded value of a clock event on this step (a correction, the gap after a continue); 0 when none was recorded.</summary>
    public double Clock(World w, ReplayEventKind kind)
    {
        if (!Started) return 0;
        int s = Step(w);
        while (clock < events.Count && events[clock].step < s) clock++;
        for (int i = clock; i < events.Count && events[i].step == s; i++)
        {
            if (events[i].kind != kind) continue;
            var e = events[i];
            // Taken once: the same kind later in the step is the next one.
            events[i] = e with { kind = (ReplayEventKind)255 };
            return e.seconds;
        }
        return 0;
    }

    /// <summary>
    /// Whether endless mode wraps to the song's next play on this step: where the recorded run's
    /// song wrapped (as its player heard it), whatever this world's clock says. Null for a replay
    /// that does not record its wraps (version 1): it wraps by the clock.
    /// </summary>
    public bool? WrapsNow(World w)
    {
        if (!replay.WrapsRecorded) return null;
        if (!Started) return false;
        int s = Step(w);
        while (wrap < events.Count && (events[wrap].step < s || events[wrap].kind != ReplayEventKind.Wrap)) wrap++;
        if (wrap < events.Count && events[wrap].step == s)
        {
            wrap++;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Whether the replay still holds an answer to a continue offer (a continue or a decline): the
    /// offer its player saw, which then shows whatever this installation's diamonds and waits for
    /// that answer.
    /// </summary>
    public bool AnswerAhead()
    {
        for (int i = between; i < events.Count; i++)
            if (events[i].kind is ReplayEventKind.ContinueDiamonds or ReplayEventKind.ContinueVideo or ReplayEventKind.Decline) return true;
        return false;
    }

    /// <summary>Stops driving the world (the run ended or was left).</summary>
    public void Detach(World w) => w.RemoveSystem(this);

    private static void Apply(Ball b, ReplayEvent e, World w)
    {
        var gc = b.gameplayController;
        if (gc == null) return;
        switch (e.kind)
        {
            case ReplayEventKind.Steer: b.SteerTo(e.value); break;
            case ReplayEventKind.Drop: b.Drop(); break;
            case ReplayEventKind.Freeze: b.pause(b.recorder.StepStart(w) + e.seconds); break;
            case ReplayEventKind.Thaw: b.restore(b.recorder.StepStart(w) + e.seconds); break;
            case ReplayEventKind.Decline: gc.declineContinue(); break;
            case ReplayEventKind.ContinueDiamonds:
                gc.subtractDiamondToResume();
                gc.doResume();
                break;
            case ReplayEventKind.ContinueVideo:
                // The video's reward: the continue, and the diamonds it gives beside it.
                gc.doResume();
                gc.menuController?.countVideoReward();
                break;
        }
    }
}
