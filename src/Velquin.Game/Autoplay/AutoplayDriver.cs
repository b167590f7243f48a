using System.Diagnostics;
using Velquin.Game.Gameplay;
using Velquin.Game.Scene;

namespace Velquin.Game.Autoplay;

/// <summary>
/// The autoplay's side of a run, the same with a window and without: once a song's gameplay is
/// attached it measures the run (landing recorder, diamonds, game and real time), answers the
/// continue offers after every frame, and says when the run is over by one set of rules: the
/// result is up (unless it is held for a picture), the play <see cref="stopAtPlay"/> has begun,
/// or a time limit has run out. Each run keeps its own defaults for these limits.
/// </summary>
public sealed class AutoplayDriver
{
    /// <summary>The run is over when this play of the song begins; 0: plays never end it.</summary>
    public int stopAtPlay;

    /// <summary>What the scripted player does when a continue is offered.</summary>
    public ContinueChoice continueChoice = ContinueChoice.Wait;

    /// <summary>Longest run in seconds of the game clock; 0 for no limit.</summary>
    public double maxGameSeconds;

    /// <summary>Longest run in real seconds since the gameplay was attached; 0 for no limit.</summary>
    public double maxRealSeconds;

    /// <summary>The result screen does not end the run (a picture of it is still to be taken).</summary>
    public bool holdResult;

    /// <summary>The recorder on the attached run's ball; null until a run is attached.</summary>
    public LandingRecorder? recorder;

    private readonly Stopwatch wall = Stopwatch.StartNew();
    private double startedAt;
    private long diamondsBefore;

    /// <summary>Puts the landing recorder on the run <paramref name="gc"/> of <paramref name="scene"/>, which has just been attached.</summary>
    public LandingRecorder Attach(GameScene scene, GameplayController gc)
    {
        recorder = LandingRecorder.On(gc, scene.Music);
        return recorder;
    }

    /// <summary>
    /// The run starts now: its diamonds and game time are counted from here (after the autoplay's
    /// hands are on it). With <paramref name="restartWall"/> the real time counts from here too;
    /// without, from this driver's making (a windowless run reports its load in it).
    /// </summary>
    public void Start(GameScene scene, bool restartWall)
    {
        diamondsBefore = scene.Config.DiamondsAddedHere();
        startedAt = scene.World.Time.timeAsDouble;
        // The run is set up from here: a replay's first drop comes as many steps later as it came in its run.
        scene.Menu.gameplayScript?.ballScript.recorder.MarkSetup(scene.World);
        if (restartWall) wall.Restart();
    }

    /// <summary>After a frame: answers a continue offer as <see cref="continueChoice"/> says.</summary>
    public void AfterFrame(GameScene scene) => ContinueTaker.Answer(scene, continueChoice);

    /// <summary>Whether the run is over by the rules above.</summary>
    public bool Over(GameScene scene)
    {
        if (maxRealSeconds > 0 && wall.Elapsed.TotalSeconds >= maxRealSeconds) return true;
        if (maxGameSeconds > 0 && GameSeconds(scene) >= maxGameSeconds) return true;
        if (stopAtPlay > 0 && scene.Music.numLoopTime >= stopAtPlay) return true;
        return scene.Menu.gameOverShown && !holdResult;
    }

    private double GameSeconds(GameScene scene) => scene.World.Time.timeAsDouble - startedAt;

    /// <summary>What the run came to, on song <paramref name="song"/>.</summary>
    public RunResult Result(GameScene scene, string song) =>
        RunResult.Of(scene, recorder ?? throw new InvalidOperationException("no run is attached"), song, GameSeconds(scene), wall.Elapsed.TotalSeconds, diamondsBefore);
}
