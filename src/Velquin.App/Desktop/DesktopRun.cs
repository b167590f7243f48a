using System.Diagnostics;
using System.Runtime;
using Velquin.Engine;
using Velquin.Engine.Raylib;
using Velquin.Game.Autoplay;
using Velquin.Game.Scene;
using Velquin.Game.Song;

namespace Velquin.App.Desktop;

/// <summary>
/// One song in the game window: the scene built as the game builds it, the song chosen and
/// loaded, then played with the mouse or by the autoplay. A run that ends (a fall, with the
/// result due) starts again at once until the window is closed; with the autoplay or a
/// screenshot the program ends instead and reports the run.
/// </summary>
public sealed class DesktopRun
{
    public const string PracticeSong = "practice";

    /// <summary>Title, asset name or row number of the song; "practice" makes the practice song.</summary>
    public string songName = "1";

    /// <summary>The data folder whose song library is searched after the catalogue; none for the catalogue only.</summary>
    public string? dataDirectory;
    public bool autoplay;

    /// <summary>Save frame <see cref="screenshotFrame"/> to this PNG file and end.</summary>
    public string? screenshotPath;
    public int screenshotFrame;

    /// <summary>With the autoplay, end when this play of the song begins; 0 for the song and two plays of endless mode.</summary>
    public int stopAtPlay;
    public int missAt;
    public int seed;

    /// <summary>End after this many seconds of play (the benchmark's window); 0 for no limit.</summary>
    public double maxPlaySeconds;

    /// <summary>Show the song in this theme instead of its own (pictures of every theme).</summary>
    public THEME? themeOverride;

    public bool vsync = true;

    /// <summary>Advance the clock by this much per frame instead of the real time; screenshots use 1/60 s.</summary>
    public double? fixedFrameDelta;

    /// <summary>Use the sound device (when there is one); off means virtual audio.</summary>
    public bool sound = true;

    public string contentBaseUrl = SongCatalogue.DefaultContentBaseUrl;
    public PreferenceStore? placementStore;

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

        var options = new DesktopHostOptions
        {
            window = new WindowOptions { vsync = vsync, placementStore = placementStore },
            fixedFrameDelta = fixedFrameDelta,
            mouseAsTouch = !autoplay,
        };
        using var host = new DesktopHost(world, options);
        IDisposable? audio = sound && fixedFrameDelta == null ? DesktopAudio.Start(world) : null;
        try
        {
            var touches = new ScriptedTouchSource();
            if (autoplay) world.Input.Source = touches;
            var scene = GameScene.Create(world, contentBaseUrl, resources: resources);
            if (audio is RaylibAudio device)
            {
                // Effects first heard mid-run must not be loaded (and allocated) then.
                foreach (var clip in scene.Materials.effects)
                    if (clip != null) device.Preload(clip);
                if (scene.Materials.explosionSound != null) device.Preload(scene.Materials.explosionSound);
            }
            var song = practice ?? scene.FindSong(songName, dataDirectory == null ? null : SongLibrary.List(dataDirectory)) ?? throw new InvalidOperationException($"no song \"{songName}\" (see velquin songs)");
            if (themeOverride is { } theme) song.theme = theme;
            DesktopLooks.Apply(host.Renderer, song.theme);
            host.Window.SetTitle($"Velquin - {song.name}");

            scene.Menu.play(song, scene.Menu.songs.IndexOf(song));
            var loading = Stopwatch.StartNew();
            while (scene.Menu.gameplayScript == null && scene.Menu.loadFailure == null)
            {
                if (host.CloseRequested) return null;
                if (loading.Elapsed.TotalSeconds > 30) throw new InvalidOperationException($"\"{song.name}\" did not load");
                host.RunFrame();
                if (ScreenshotDue(host)) break;
            }
            var gc = scene.Menu.gameplayScript
                ?? (scene.Menu.loadFailure != null ? throw new InvalidOperationException(scene.Menu.loadFailure) : null);
            if (gc == null) return null;
            DesktopLooks.TintAmbient(gc, song.theme);
            host.Renderer.Prepare(world);

            var recorder = gc.ball.gameObject.AddComponent(new LandingRecorder { ball = gc.ballScript });
            if (autoplay) scene.Root.AddComponent(new AutoPlayer { menu = scene.Menu, source = touches, missAt = missAt });
            onAttached?.Invoke(host, scene);

            int stopAt = stopAtPlay > 0 ? stopAtPlay : 4;
            int diamondsBefore = scene.Config.GetTotalDiamonds();
            double start = world.Time.timeAsDouble;
            var wall = Stopwatch.StartNew();
            var music = scene.Music;
            bool ended = false;
            var latency = GCSettings.LatencyMode;
            GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
            try
            {
                while (!host.CloseRequested)
                {
                    host.RunFrame();
                    onFrame?.Invoke(host, scene);
                    if (ScreenshotDue(host)) { ended = true; break; }
                    if (maxPlaySeconds > 0 && wall.Elapsed.TotalSeconds >= maxPlaySeconds) { ended = true; break; }
                    if (autoplay && music.numLoopTime >= stopAt) { ended = true; break; }
                    if (scene.Menu.gameOverShown)
                    {
                        if (autoplay) { ended = true; break; }
                        // The result screen comes with the menus; until then the next run starts at once.
                        scene.Menu.gameOverShown = false;
                        gc.reload();
                    }
                }
            }
            finally
            {
                GCSettings.LatencyMode = latency;
            }
            if (!ended && screenshotPath == null && !autoplay) return null;
            return RunResult.Of(scene, recorder, song.name, world.Time.timeAsDouble - start, wall.Elapsed.TotalSeconds, diamondsBefore);
        }
        finally
        {
            audio?.Dispose();
        }
    }

    private bool ScreenshotDue(DesktopHost host)
    {
        if (screenshotPath == null || host.FrameCount != screenshotFrame) return false;
        host.SaveScreenshot(screenshotPath);
        return true;
    }
}
