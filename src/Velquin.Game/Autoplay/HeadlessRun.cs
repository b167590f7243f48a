using System.Diagnostics;
using Velquin.Engine;
using Velquin.Game.Scene;
using Velquin.Game.Song;

namespace Velquin.Game.Autoplay;

/// <summary>
/// Plays one song with no window on the virtual clock, the autoplay at the controls, as fast as
/// the machine allows, and reports how the run went.
/// </summary>
public sealed class HeadlessRun
{
    public double frameDelta = 1.0 / 60;

    /// <summary>
    /// The length of each frame once the run plays, by its number from 1 (none: <see cref="frameDelta"/>
    /// throughout): frames of uneven length, as a window's.
    /// </summary>
    public Func<int, double>? frameDeltaOf;
    public float stepDelta = 1f / 120;
    public int seed;

    /// <summary>End the run when this play of the song begins (0: play until the ball falls).</summary>
    public int stopAtPlay;

    /// <summary>Tile number to miss on purpose; 0 for none.</summary>
    public int missAt;

    /// <summary>What the scripted player does when a continue is offered.</summary>
    public ContinueChoice continueChoice = ContinueChoice.Wait;

    /// <summary>Longest run on the virtual clock, so a run that never falls still ends.</summary>
    public double maxSimSeconds = 4 * 3600;

    /// <summary>The autoplay's hands: touches (the default), the mouse or the keys.</summary>
    public AutoInput input = AutoInput.Touch;

    /// <summary>The audio offset of this run in milliseconds; null keeps the player's setting.</summary>
    public int? audioOffsetMs;

    /// <summary>Plays the song as a practice from this marker at this speed; none for a real run.</summary>
    public Gameplay.PracticeRun? practice;

    public string contentBaseUrl = SongCatalogue.DefaultContentBaseUrl;
    public ResourceFolder? resources;

    /// <summary>
    /// Seconds the game clock has already run when the scene is made, as after hours in the game
    /// before this run; the clock runs them on an empty world first.
    /// </summary>
    public double clockStartSeconds;

    /// <summary>Where the song's bundle is opened; runs side by side each need their own (default: the shared one).</summary>
    public ContentLibrary? bundles;

    /// <summary>Where downloaded songs are kept; without one only built-in songs play.</summary>
    public string? dataFolder;

    /// <summary>Longest wait, in real seconds, for a song to download and load.</summary>
    public double maxLoadSeconds = 60;

    /// <summary>Called once the gameplay is attached, before the first touch; benchmarks hook in here.</summary>
    public Action<GameScene>? onAttached;

    /// <summary>Called after every frame while the run plays.</summary>
    public Action<GameScene>? onFrame;

    /// <summary>Plays this replay instead of the autoplay: its seed, offset and practice, its steering (the song must be its song).</summary>
    public Replays.Replay? replay;

    /// <summary>
    /// With a replay, physics steps a frame once the run is attached (0: <see cref="frameDelta"/>
    /// throughout). Longer frames check a replay faster: its steps, and so its landings, score and
    /// achievement, are the same, each landing's moment to well under a microsecond (a landed
    /// tile's dip moves once a frame); what runs once a frame (the result screen's moment,
    /// simSeconds) comes to the frame. The last frame is cut to end on the replay's last step.
    /// </summary>
    public int replayFrameSteps;

    public GameScene? Scene { get; private set; }

    /// <summary>Plays the catalogue row chosen by <paramref name="pick"/> (or <paramref name="song"/> itself).</summary>
    /// <exception cref="InvalidOperationException">The song could not be loaded.</exception>
    public RunResult Play(Func<GameScene, SongDataModel?> pick)
    {
        var host = new HeadlessHost(null, frameDelta, replay != null ? 1f / replay.stepsPerSecond : stepDelta);
        var world = host.World;
        while (world.Time.timeAsDouble < clockStartSeconds) world.Frame(Math.Min(1.0, clockStartSeconds - world.Time.timeAsDouble));
        world.Random = new Random(seed);
        var touches = new ScriptedTouchSource();
        var hands = AutoHands.Attach(world, input, touches);
        var scene = GameScene.Create(world, contentBaseUrl, bundles: bundles, resources: resources, dataFolder: dataFolder);
        Scene = scene;
        // A replay takes no pointer and no keys: its player's hands are in its events, which it puts
        // straight into the ball and the continue panel. The widgets' hover and focus answer those
        // alone, so the walk of the widget tree every frame that keeps them is left out.
        if (replay != null && input == AutoInput.Touch && scene.Menu.eventSystem is { } widgets) widgets.enabled = false;
        if (audioOffsetMs is { } offset) scene.Menu.Settings.SetForRun(Config.Setting.AudioOffset, offset);
        var song = pick(scene) ?? throw new InvalidOperationException("no such song");

        var driver = new AutoplayDriver { stopAtPlay = stopAtPlay, continueChoice = continueChoice, maxGameSeconds = maxSimSeconds };
        if (replay != null)
        {
            // A replay plays whatever the song's lock: it was played on it.
            if (!scene.Menu.watchReplay(replay, song)) throw new InvalidDataException($"the replay is of \"{replay.songId}\", not \"{song.name}\"");
        }
        else if (song.isLock) throw new InvalidOperationException($"locked: {song.pointUnlock} diamonds to unlock");
        else if (practice is { } run) scene.Menu.playPractice(song, scene.Menu.songs.IndexOf(song), run);
        else scene.Menu.play(song, scene.Menu.songs.IndexOf(song));
        var gc = WaitForGameplay(host, scene, song);
        var playback = gc.ballScript.playback;
        if (replay != null)
        {
            var hash = Replays.SongContentHash.Of(scene.Music, gc.songInfo);
            if (replay.RefusalFor(song.name, hash) is { } refusal) throw new InvalidDataException(refusal);
        }

        driver.Attach(scene, gc);
        if (replay == null) scene.Root.AddComponent(hands.Player(scene.Menu, missAt));
        onAttached?.Invoke(scene);

        driver.Start(scene, restartWall: false);
        int frame = 0;
        while (!driver.Over(scene) && playback?.Ended(world) != true)
        {
            if (frameDeltaOf != null) host.FrameDelta = frameDeltaOf(++frame);
            if (playback != null && replayFrameSteps > 0)
                host.FrameDelta = Math.Clamp(playback.StepsLeft(world), 1, replayFrameSteps) * world.Time.fixedDeltaTimeAsDouble;
            host.RunFrame();
            onFrame?.Invoke(scene);
            driver.AfterFrame(scene);
        }
        return driver.Result(scene, song.name);
    }

    /// <summary>
    /// Runs frames until the chosen song is attached. A download is paced by the real clock, as
    /// its bytes come in real time and the stall rule counts seconds of the game clock.
    /// </summary>
    private Gameplay.GameplayController WaitForGameplay(HeadlessHost host, GameScene scene, SongDataModel song)
    {
        var menu = scene.Menu;
        var waited = Stopwatch.StartNew();
        double frames = 0;
        while (menu.gameplayScript == null)
        {
            if (menu.panelFail is { activeSelf: true } || (menu.loadFailure != null && menu.loading is not { activeSelf: true }))
                throw new InvalidOperationException(menu.loadFailure ?? $"\"{song.name}\" could not be prepared");
            if (waited.Elapsed.TotalSeconds > maxLoadSeconds) throw new InvalidOperationException($"\"{song.name}\" did not load");
            host.RunFrame();
            frames = menu.isDownloading ? frames + 1 : waited.Elapsed.TotalSeconds / frameDelta;
            double ahead = frames * frameDelta - waited.Elapsed.TotalSeconds;
            if (menu.isDownloading && ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        return menu.gameplayScript;
    }
}
