using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Velquin.Engine;
using Velquin.Game.Services.Online;
using Velquin.Engine.Raylib;
using Velquin.Game.Autoplay;
using Velquin.Game.Config;
using Velquin.Game.Gameplay;
using Velquin.Game.Scene;
using Velquin.Game.Song;

namespace Velquin.App.Desktop;

/// <summary>
/// The game in its window: the scene built as the game builds it, opening on the song list or
/// straight on a chosen song (downloaded first, with the download panel), played with the mouse
/// or by the autoplay. A run that ends shows its result; from there the player plays again or
/// goes back to the list, until the window is closed. With the autoplay or a screenshot the
/// program ends instead and reports the run.
/// </summary>
public sealed class DesktopRun
{
    public const string PracticeSong = "practice";

    /// <summary>Title, asset name or row number of the song to start with; "practice" makes the practice song; null opens on the song list.</summary>
    public string? songName;

    /// <summary>The data folder whose song library is searched after the catalogue; none for the catalogue only.</summary>
    public string? dataDirectory;
    public bool autoplay;

    /// <summary>Save frame <see cref="screenshotFrame"/> to this PNG file and end.</summary>
    public string? screenshotPath;
    public int screenshotFrame;

    /// <summary>With the autoplay, end when this play of the song begins; 0 for the song and two plays of endless mode.</summary>
    public int stopAtPlay;
    public int missAt;
    public ContinueChoice continueChoice = ContinueChoice.Wait;
    public int seed;

    /// <summary>End after this many seconds of play (the benchmark's window); 0 for no limit.</summary>
    public double maxPlaySeconds;

    /// <summary>Show the song in this theme instead of its own (pictures of every theme).</summary>
    public THEME? themeOverride;

    public bool vsync = true;

    /// <summary>The window's size when it opens; null for the stored one (or 540×960).</summary>
    public (int width, int height)? windowSize;

    /// <summary>The audio offset of this run in milliseconds; null keeps the player's setting.</summary>
    public int? audioOffsetMs;

    /// <summary>Advance the clock by this much per frame instead of the real time; screenshots use 1/60 s.</summary>
    public double? fixedFrameDelta;

    /// <summary>Use the sound device (when there is one); off means virtual audio.</summary>
    public bool sound = true;

    public string contentBaseUrl = SongCatalogue.DefaultContentBaseUrl;

    /// <summary>When set, gives the content address instead, asked once the window shows its opening card (a server still starting).</summary>
    public Func<string>? contentBaseUrlSource;

    /// <summary>The score server runs are sent to (with their replays); none keeps them on this machine.</summary>
    public string? scoreServerUrl;

    /// <summary>
    /// Set to anything, this environment variable makes the run write one line to standard error
    /// once its first screen is up: "startup: card T1 interactive T2 ticks-per-second F", the
    /// moments on the system's monotonic clock (<see cref="Stopwatch.GetTimestamp"/>) when the
    /// opening card and the first frame of the scene were shown. "exit" also ends the run there.
    /// </summary>
    public const string StartupTimesVariable = "VELQUIN_STARTUP_TIMES";

    /// <summary>
    /// Set to a number of seconds, this environment variable ends the run after that much real
    /// time with one line on standard error: "frames: run N drawn M, in a run R drawn D", the
    /// frames run and those whose picture was drawn (a picture that stands still is not drawn
    /// again), in all and while a run was being played.
    /// </summary>
    public const string FrameCountsVariable = "VELQUIN_FRAME_COUNTS";

    /// <summary>Plays this replay (watched: it earns and stores nothing) and ends with its result, as the autoplay does.</summary>
    public Velquin.Game.Replays.Replay? replay;

    /// <summary>Writes the replay of each run that ends here to this file (the last one stays).</summary>
    public string? recordPath;

    /// <summary>The download cache.</summary>
    public string? dataFolder;
    public PreferenceStore? placementStore;

    /// <summary>Told why when no window can be opened and the library leaves no way back (the process then ends with exit 1).</summary>
    public Action<string>? onNoWindow;

    /// <summary>Called once the gameplay is attached and before the first touch.</summary>
    public Action<DesktopHost, GameScene>? onAttached;

    /// <summary>Called after every frame of play.</summary>
    public Action<DesktopHost, GameScene>? onFrame;

    /// <summary>The song's practice files live here while it plays.</summary>
    private string? practiceDir;

    /// <summary>Plays the run; the result when it ended by itself (autoplay, screenshot, time limit), null when the window was closed.</summary>
    /// <exception cref="InvalidOperationException">The window cannot open, or the song is unknown or cannot load.</exception>
    public RunResult? Play()
    {
        try
        {
            return PlayInWindow();
        }
        finally
        {
            if (practiceDir != null) try { Directory.Delete(practiceDir, true); } catch (IOException) { }
        }
    }

    private RunResult? PlayInWindow()
    {
        var world = new World { Random = new Random(seed) };
        ResourceFolder? resources = null;
        SongDataModel? practice = null;
        if (string.Equals(songName, PracticeSong, StringComparison.OrdinalIgnoreCase))
        {
            practiceDir = Directory.CreateTempSubdirectory("velquin-practice-").FullName;
            practice = TestSong.Write(practiceDir);
            resources = new ResourceFolder(practiceDir);
        }

        using var host = new DesktopHost(world, HostOptions());
        IDisposable? audio = sound && fixedFrameDelta == null ? DesktopAudio.Start(world) : null;
        try
        {
            var touches = new ScriptedTouchSource();
            if (autoplay) world.Input.Source = touches;
            var scene = OpenScene(world, resources, audio);
            var chosen = StartChosenSong(scene, practice);
            host.Window.SetTitle("Velquin");
            return RunLoop(host, scene, chosen, touches);
        }
        finally
        {
            audio?.Dispose();
        }
    }

    private DesktopHostOptions HostOptions() => new()
    {
        window = new WindowOptions
        {
            vsync = vsync, placementStore = placementStore, onCannotOpen = onNoWindow,
            openWidth = windowSize?.width ?? 0, openHeight = windowSize?.height ?? 0,
            iconPath = Path.Combine(AppContext.BaseDirectory, "resources", "icon", "velquin.png"),
        },
        fixedFrameDelta = fixedFrameDelta,
        mouseAsTouch = !autoplay,
        // A replay is not paused by a window that loses focus: its run would no longer be the recorded one.
        pauseOnFocusLoss = !autoplay && replay == null,
        openingCard = "Loading...",
        screenshotFolder = dataFolder == null ? null : Path.Combine(dataFolder, "screenshots"),
    };

    /// <summary>The game's scene in the window, with its sound effects loaded on the device before any run.</summary>
    private GameScene OpenScene(World world, ResourceFolder? resources, IDisposable? audio)
    {
        if (contentBaseUrlSource != null) contentBaseUrl = contentBaseUrlSource();
        var scene = GameScene.Create(world, contentBaseUrl, resources: resources, dataFolder: dataFolder);
        if (!string.IsNullOrEmpty(dataFolder)) scene.Menu.importFile = DroppedSongs.Importer(dataFolder);
        scene.Menu.beatFollower = clip => Velquin.Content.Import.BeatFollower.Of(clip).Follow;
        if (scoreServerUrl != null && !string.IsNullOrEmpty(dataFolder) && scene.Menu.gameServices is { } services
            && Prefs.Current.FilePath is { } prefs)
        {
            try
            {
                services.online = OnlineScores.Open(scoreServerUrl, Path.GetDirectoryName(prefs)!, dataFolder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"Runs stay on this machine: the player's key cannot be kept ({e.Message})");
            }
        }
        if (audio is RaylibAudio device)
        {
            // Effects first heard mid-run must not be loaded (and allocated) then.
            foreach (var clip in scene.Materials.effects)
                if (clip != null) device.Preload(clip);
            if (scene.Materials.explosionSound != null) device.Preload(scene.Materials.explosionSound);
        }
        if (audioOffsetMs is { } offset) scene.Menu.Settings.SetForRun(Setting.AudioOffset, offset);
        return scene;
    }

    /// <summary>Starts the song the command line chose, if any (downloading it first, as its row would).</summary>
    private SongDataModel? StartChosenSong(GameScene scene, SongDataModel? practice)
    {
        if (songName == null) return null;
        var menu = scene.Menu;
        var chosen = practice ?? scene.FindSong(songName, dataDirectory == null ? null : SongLibrary.List(dataDirectory)) ?? throw new InvalidOperationException($"no song \"{songName}\" (see velquin songs)");
        if (chosen.isLock && replay == null) throw new InvalidOperationException($"locked: {chosen.pointUnlock} diamonds to unlock");
        if (themeOverride is { } theme) chosen.theme = theme;
        if (replay != null)
        {
            if (!menu.watchReplay(replay, chosen)) throw new InvalidDataException($"the replay is of \"{replay.songId}\", not \"{chosen.name}\"");
        }
        else menu.play(chosen, menu.songs.IndexOf(chosen));
        return chosen;
    }

    /// <summary>
    /// The game loop: a frame, the player's display settings, the start-up figures, a run attached
    /// or left, a screenshot due, and with the autoplay its driver; until the window closes or the
    /// run ends by itself (then its result).
    /// </summary>
    private RunResult? RunLoop(DesktopHost host, GameScene scene, SongDataModel? chosen, ScriptedTouchSource touches)
    {
        var menu = scene.Menu;
        var driver = new AutoplayDriver
        {
            // Without a number of plays the autoplay ends with the song's fourth play: the song and two of endless mode.
            stopAtPlay = stopAtPlay > 0 ? stopAtPlay : 4,
            continueChoice = continueChoice,
            maxRealSeconds = maxPlaySeconds,
            // With a screenshot due the result screen stays up until its frame.
            holdResult = screenshotPath != null,
        };
        var startup = new StartupFigures();
        using var gcMode = new GcModeInRuns();
        GameplayController? attached = null;
        var loading = Stopwatch.StartNew();
        bool ended = false;
        bool scripted = autoplay || replay != null;
        Velquin.Game.Replays.Replay? written = null;
        while (!host.CloseRequested)
        {
            // Out of a run (the menus, a paused run, its result) frames are paced and a
            // picture that stands still is not drawn again.
            host.InRun = menu.gameplayScript?.isPlaying() == true;
            host.RunFrame();
            ApplyDisplaySettings(host, menu.Settings);
            if (startup.EndsRun(host)) return null;
            if (!ReferenceEquals(menu.gameplayScript, attached))
            {
                attached = menu.gameplayScript;
                gcMode.Set(inRun: attached != null);
                if (attached != null)
                {
                    OnAttached(host, scene, attached, touches, driver);
                    driver.Start(scene, restartWall: true);
                }
                else host.Window.SetTitle("Velquin");
            }
            if (attached != null) onFrame?.Invoke(host, scene);
            KeepRecord();
            if (ScreenshotDue(host)) { ended = true; break; }
            if (!scripted) continue;
            if (attached == null)
            {
                // The autoplay has nobody to press Retry: a failed download ends the program.
                if (menu.panelFail is { activeSelf: true } || menu.msgBox is { activeSelf: true })
                    throw new InvalidOperationException(menu.loadFailure ?? "the song could not be prepared");
                if (loading.Elapsed.TotalSeconds > 60) throw new InvalidOperationException($"\"{chosen?.name}\" did not load");
                continue;
            }
            driver.AfterFrame(scene);
            if (driver.Over(scene) || attached.ballScript.playback?.Ended(scene.World) == true) { ended = true; break; }
        }
        // The autoplay's answer to a continue offer may have ended the run after the frame's check.
        KeepRecord();
        if (!ended || attached == null || driver.recorder == null) return null;
        // A run the autoplay ended before its result (its plays were done) is kept as it stood.
        if (recordPath != null && !menu.gameOverShown && attached.ballScript.recorder.Finish(attached) is { } cut) cut.Save(recordPath);
        return driver.Result(scene, attached.songInfo.name);

        // Each run that ends is written to the record file (the last one stays).
        void KeepRecord()
        {
            if (recordPath == null || menu.lastReplay is not { } last || ReferenceEquals(last, written)) return;
            written = last;
            last.Save(recordPath);
        }
    }

    /// <summary>
    /// The figures a start-up measurement asks for through the environment (<see cref="StartupTimesVariable"/>,
    /// <see cref="FrameCountsVariable"/>), written to standard error once they are known.
    /// </summary>
    private sealed class StartupFigures
    {
        private readonly string? startupTimes = Environment.GetEnvironmentVariable(StartupTimesVariable);
        private readonly double countFor = double.TryParse(Environment.GetEnvironmentVariable(FrameCountsVariable), NumberStyles.Float,
            CultureInfo.InvariantCulture, out double c) ? c : 0;
        private readonly Stopwatch counting = Stopwatch.StartNew();

        /// <summary>After a frame: writes what is due; true when the measurement ends the run.</summary>
        public bool EndsRun(DesktopHost host)
        {
            if (startupTimes != null && host.FrameCount == 1)
            {
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"startup: card {host.CardShownAt} interactive {Stopwatch.GetTimestamp()} ticks-per-second {Stopwatch.Frequency}"));
                if (startupTimes == "exit") return true;
            }
            if (countFor > 0 && counting.Elapsed.TotalSeconds >= countFor)
            {
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames: run {host.FrameCount} drawn {host.FramesDrawn}, in a run {host.FramesInRun} drawn {host.FramesDrawnInRun}"));
                return true;
            }
            return false;
        }
    }

    /// <summary>
    /// The collector's latency mode: sustained low latency while a run is attached, so no long
    /// pause falls into play; the program's own mode otherwise and when the loop ends.
    /// </summary>
    private sealed class GcModeInRuns : IDisposable
    {
        private readonly GCLatencyMode outside = GCSettings.LatencyMode;

        public void Set(bool inRun) => GCSettings.LatencyMode = inRun ? GCLatencyMode.SustainedLowLatency : outside;

        public void Dispose() => GCSettings.LatencyMode = outside;
    }

    /// <summary>A song's gameplay has just been attached: its theme's looks, the run's recorder, the autoplay.</summary>
    private void OnAttached(DesktopHost host, GameScene scene, GameplayController gc, ScriptedTouchSource touches, AutoplayDriver driver)
    {
        var song = gc.songInfo;
        DesktopLooks.Apply(host.Renderer, song.theme);
        DesktopLooks.TintAmbient(gc, song.theme);
        host.Window.SetTitle($"Velquin - {song.name}");
        host.Renderer.Prepare(scene.World);
        driver.Attach(scene, gc);
        if (autoplay && scene.Root.GetComponent<AutoPlayer>() == null)
            scene.Root.AddComponent(new AutoPlayer { menu = scene.Menu, source = touches, missAt = missAt });
        onAttached?.Invoke(host, scene);
    }

    private int displayVersion = -1;
    private WindowMode appliedMode;

    /// <summary>The window mode, vsync and frame cap of the player's settings, applied when they change (not for pictures of a fixed clock).</summary>
    private void ApplyDisplaySettings(DesktopHost host, PlayerSettings settings)
    {
        if (fixedFrameDelta != null) return;
        // F11 and Alt+Enter switch the window themselves; the setting follows them.
        if (displayVersion >= 0 && host.Window.Mode != appliedMode)
        {
            appliedMode = host.Window.Mode;
            settings.Set(Setting.WindowMode, (int)appliedMode);
        }
        if (settings.version == displayVersion) return;
        displayVersion = settings.version;
        appliedMode = (WindowMode)settings[Setting.WindowMode];
        host.Window.SetMode(appliedMode);
        host.Window.SetPacing(vsync && settings[Setting.VSync] != 0, settings[Setting.FrameCap]);
    }

    private bool ScreenshotDue(DesktopHost host)
    {
        if (screenshotPath == null || host.FrameCount != screenshotFrame) return false;
        host.SaveScreenshot(screenshotPath);
        return true;
    }
}
