using Velquin.Engine;
using Velquin.Game.Gameplay;

namespace Velquin.Game.Replays;

/// <summary>
/// Writes down, as a run goes, what drives it: the ball calls in whenever it is steered, dropped,
/// frozen or thawed, takes a clock correction, or a continue puts it back; every run of the ball
/// is recorded, played by a hand or by a replay. The moments are counted in physics steps from the
/// run's first drop. Nothing is allocated per step once the list has grown to the run's length.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly List<ReplayEvent> events = new(1 << 12);
    private long baseStep = -1;
    private long setupStep;
    private Replay? header;
    private int landingsBefore;
    private World? world;

    /// <summary>The run has begun (its first drop) and is being recorded.</summary>
    public bool Recording => baseStep >= 0;

    /// <summary>Set while a replay applies, at the start of a step, what was recorded between that step and the one before: it is recorded as between steps again.</summary>
    public bool betweenSteps;

    /// <summary>The step counted from the first drop that the world is in (inside a step) or comes to next (between steps).</summary>
    public int StepNow(World w, out bool between)
    {
        between = betweenSteps || !w.Time.inFixedStep;
        long n = w.Time.fixedStepCount + (w.Time.inFixedStep ? 0 : 1);
        return (int)(n - baseStep);
    }

    /// <summary>The ball stands waiting for the run's first drop from this moment (a new run is set up).</summary>
    public void MarkSetup(World w)
    {
        world = w;
        setupStep = w.Time.fixedStepCount;
        baseStep = -1;
        header = null;
        events.Clear();
    }

    public long SetupStep => setupStep;

    /// <summary>The first drop: the run's step 0, with what fixes its outcome.</summary>
    public void Begin(World w, GameplayController gc)
    {
        world = w;
        events.Clear();
        baseStep = w.Time.fixedStepCount;
        // The landing counter on the ball counts every run of the gameplay: this run's start from here.
        landingsBefore = gc.ball.gameObject.GetComponent<LandingRecorder>()?.landings ?? 0;
        var music = gc.musicController;
        var practice = gc.menuController?.practice;
        header = new Replay
        {
            songId = string.IsNullOrEmpty(gc.songInfo.assetName) ? gc.songInfo.name : gc.songInfo.assetName,
            songHash = SongContentHash.Of(music, gc.songInfo),
            seed = gc.runSeed,
            trackStartX = gc.trackStartX,
            trackLastSecond = gc.trackLastSecond,
            diamondsCarried = gc.ballScript.countDiamond,
            stepsPerSecond = (int)Math.Round(1.0 / w.Time.fixedDeltaTimeAsDouble),
            audioOffsetMs = gc.menuController?.Settings[Config.Setting.AudioOffset] ?? 0,
            practiceMarker = practice?.Marker ?? 0,
            practiceSpeedPercent = practice is { } p ? (int)Math.Round(p.Speed * 100) : 100,
            leadSteps = (int)Math.Max(1, baseStep - setupStep),
        };
    }

    /// <summary>
    /// Where the moment <paramref name="at"/> falls from the start of its step: inside a step the
    /// step's start, between steps the start of the next one (the end of the physics so far).
    /// </summary>
    public double SinceStepStart(World w, double at) => at - StepStart(w);

    public double StepStart(World w) => w.Time.inFixedStep ? w.Time.fixedTimeAsDouble : w.Time.physicsTimeAsDouble;

    public void Add(ReplayEventKind kind, int value = 0, double seconds = 0)
    {
        if (!Recording || world == null) return;
        int step = StepNow(world, out bool between);
        events.Add(new ReplayEvent(step, kind, between, value, seconds));
    }

    /// <summary>
    /// The replay of the run so far, ending now, with what it came to. Null before the run's first
    /// drop. The recording goes on (a later call gives the longer run).
    /// </summary>
    public Replay? Finish(GameplayController gc)
    {
        if (header == null || world == null) return null;
        int end = (int)(world.Time.fixedStepCount - baseStep);
        var r = new Replay
        {
            songId = header.songId, songHash = header.songHash, seed = header.seed, stepsPerSecond = header.stepsPerSecond,
            trackStartX = header.trackStartX, trackLastSecond = header.trackLastSecond, diamondsCarried = header.diamondsCarried,
            audioOffsetMs = header.audioOffsetMs, practiceMarker = header.practiceMarker, practiceSpeedPercent = header.practiceSpeedPercent,
            leadSteps = header.leadSteps, endStep = end,
            score = gc.score, landings = gc.ball.gameObject.GetComponent<LandingRecorder>() is { } counter ? counter.landings - landingsBefore : gc.score, plays = gc.musicController.getNumLoopTimes(),
            archivement = gc.calculateArchivement().ToString(),
            events = new List<ReplayEvent>(events.Count),
        };
        foreach (var e in events)
            if (e.step <= end || (e.between && e.step == end + 1)) r.events.Add(e);
        return r;
    }
}
