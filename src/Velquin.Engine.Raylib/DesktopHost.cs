using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velquin.Engine.Raylib.Audio;
using Velquin.Engine.Raylib.Drawing;
using Velquin.Engine.Raylib.Input;
using Velquin.Engine.Raylib.Ui;
using Velquin.Engine.Raylib.Window;

namespace Velquin.Engine.Raylib;

/// <summary>
/// Runs a world in a desktop window, one frame per call: the pointer is polled, the clock
/// advances by the real time since the last frame (fixed steps from the world's accumulator),
/// and the scene is drawn between the last two physics states and shown.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopHostOptions options;
    private readonly Stopwatch clock = new();
    private double lastFrameStart;
    private bool disposed;

    public World World { get; }
    public GameWindow Window { get; }
    public SceneRenderer Renderer { get; }
    public UiPainter Ui { get; }
    public MouseTouchSource Mouse { get; } = new();
    public RaylibGamepad Gamepad { get; } = new();

    private readonly MissedClicks missedClicks;

    /// <summary>Esc (the back key) went down in the last frame. Closing the window is what ends the program.</summary>
    public bool BackKeyPressed { get; private set; }

    /// <summary>When the opening card was shown (<see cref="Stopwatch.GetTimestamp"/>); 0 without one.</summary>
    public long CardShownAt { get; }

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Seconds of real time the last call of <see cref="RunFrame"/> took, from its start to the picture shown.</summary>
    public double LastFrameSeconds { get; private set; }

    /// <summary>Opens the window (raylib's GL context); throws when no display is available.</summary>
    public DesktopHost(World world, DesktopHostOptions? options = null)
    {
        this.options = options ?? new DesktopHostOptions();
        World = world;
        world.Time.fixedDeltaTime = this.options.fixedStep;
        var w = this.options.window;
        Screen.SetResolution(w.logicalWidth, w.logicalHeight, false);
        Clipboard.backend = Rl.SetClipboardText;
        Clipboard.reader = Rl.GetClipboardText_;
        Window = new GameWindow(w);
        if (this.options.openingCard != null)
        {
            Window.ShowCard(this.options.openingCard);
            CardShownAt = Stopwatch.GetTimestamp();
        }
        try
        {
            Screen.SetResolution(Window.LogicalWidth, Window.LogicalHeight, false);
            Renderer = new SceneRenderer(Window.LogicalWidth, Window.LogicalHeight);
        }
        catch
        {
            Window.Dispose();
            throw;
        }
        missedClicks = new MissedClicks();
        inputWake = InputWake.TryOpen();
        world.AddSystem(Renderer);
        Ui = new UiPainter(Renderer.TextPainter);
        world.UiInput.Source = new KeyboardUiSource(Window);
        world.UiInput.Gamepad = Gamepad;
        world.FileDrops = new WindowFileDrops();
        if (this.options.mouseAsTouch) world.Input.Source = Mouse;
    }

    /// <summary>Whether the user has asked to close the window.</summary>
    public bool CloseRequested => Window.ShouldClose || World.QuitRequested;

    /// <summary>Runs and shows one frame.</summary>
    public void RunFrame()
    {
        if (!clock.IsRunning) clock.Start();
        double eventsFrom = clock.Elapsed.TotalSeconds;
        Window.TakeEvents();
        Window.HandleKeys();
        FollowShape();
        FollowFocus();
        BackKeyPressed = Window.Keys.Pressed(KeyboardKey.Escape);
        PollPointer();

        // The frame's moment is read just before the world runs it: the sound device reads its
        // own clock there too, and whatever the window's events took before would otherwise
        // come between the two and move the song against the game by as much, frame by frame.
        double start = clock.Elapsed.TotalSeconds;
        double dt = options.fixedFrameDelta ?? (FrameCount == 0 ? World.Time.fixedDeltaTimeAsDouble : Math.Min(start - lastFrameStart, options.maxFrameDelta));
        lastFrameStart = start;
        World.Frame(Math.Max(dt, 0.0));
        double worldDone = clock.Elapsed.TotalSeconds;

        Renderer.Gather(World);
        bool ui = (Renderer.Hidden & ScenePart.Ui) == 0;
        if (ui) Ui.Gather(World);
        double gathered = clock.Elapsed.TotalSeconds, sceneDone = gathered, uiDone = gathered, presented = gathered;
        var picture = FrameHash.Start();
        picture.Add(Renderer.Signature);
        picture.Add(ui ? Ui.Signature : 0UL);
        picture.Add(Rl.GetScreenWidth());
        picture.Add(Rl.GetScreenHeight());
        picture.Add((int)Window.Mode);
        bool f12 = options.screenshotFolder != null && Window.Keys.Pressed(KeyboardKey.F12);
        // On a fixed clock (pictures) every frame is drawn: its cost is what paces the game's clock against the real one.
        bool same = options.drawOnlyChanges && options.fixedFrameDelta == null && FramesDrawn > 0 && picture.Value == lastPicture
            && !Renderer.Moving && !(ui && Ui.Moving) && !f12 && start - lastDrawnAt < RedrawSeconds;
        if (!same)
        {
            Window.BeginScene();
            Renderer.Render();
            sceneDone = clock.Elapsed.TotalSeconds;
            if (ui) Ui.Render();
            Window.EndScene();
            uiDone = clock.Elapsed.TotalSeconds;
            if (f12) SaveScreenshotToFolder(options.screenshotFolder!);
            Window.Present();
            presented = clock.Elapsed.TotalSeconds;
            if (!double.IsNaN(inputAt) && picture.Value != pictureAtInput)
            {
                LastInputLatency = presented - inputAt;
                LastAnswerPresentedAt = Stopwatch.GetTimestamp();
                InputsAnswered++;
                inputAt = double.NaN;
            }
            FramesDrawn++;
            if (InRun) FramesDrawnInRun++;
            lastPicture = picture.Value;
            lastDrawnAt = start;
        }
        if (!double.IsNaN(inputAt) && clock.Elapsed.TotalSeconds - inputAt > InputAnswerSeconds) inputAt = double.NaN;
        LastPhases = new FramePhases(start - eventsFrom, worldDone - start, RaylibAudio.Current?.LastFrameSeconds ?? 0,
            gathered - worldDone, sceneDone - gathered, uiDone - sceneDone, presented - uiDone);
        FrameCount++;
        if (InRun) FramesInRun++;
        LastFrameSeconds = clock.Elapsed.TotalSeconds - start;
        if (!InRun) Pace(start, drawn: !same);
    }

    /// <summary>Where the last frame's time went, in seconds.</summary>
    public FramePhases LastPhases { get; private set; }

    /// <summary>Frames whose picture was drawn and shown; a frame that would show the last picture again is not drawn.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Frames run, and drawn, while <see cref="InRun"/>.</summary>
    public long FramesInRun { get; private set; }

    public long FramesDrawnInRun { get; private set; }

    /// <summary>
    /// A run is being played: frames follow each other as fast as the display takes them.
    /// Otherwise (menus, a paused run, the result) frames are paced to the display's rate, and to
    /// <see cref="BackgroundFramesPerSecond"/> while the window is minimised or has lost the focus.
    /// </summary>
    public bool InRun { get; set; }

    /// <summary>Frames a second while nobody looks: the window minimised, or its focus lost.</summary>
    public const double BackgroundFramesPerSecond = 10;

    /// <summary>An unchanged picture is still drawn again this often (a window system that lost it).</summary>
    public const double RedrawSeconds = 1.0;

    private ulong lastPicture;
    private double lastDrawnAt;

    /// <summary>Waits out the rest of the frame's share of a second, so a screen that stands still costs little.</summary>
    private void Pace(double frameStart, bool drawn)
    {
        if (options.fixedFrameDelta != null) return;
        bool away = Rl.IsWindowMinimized() || (focusSeen && !Rl.IsWindowFocused());
        double rate = away ? BackgroundFramesPerSecond : DisplayRate();
        // A drawn frame with vsync has waited for the display already; a little is left for it.
        double due = frameStart + 1.0 / rate - (drawn && !away ? 0.002 : 0);
        double wait = due - clock.Elapsed.TotalSeconds;
        if (wait <= 0.0005) return;
        // A key or a button ends the wait at once (the next frame shows its effect), unless nobody looks.
        if (inputWake != null && !away) inputWake.Wait(Stopwatch.GetTimestamp() + (long)(wait * Stopwatch.Frequency));
        else Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    private readonly InputWake? inputWake;

    private int displayRate;

    private double DisplayRate()
    {
        if (displayRate == 0)
        {
            int r = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
            displayRate = r >= 24 && r <= 500 ? r : 60;
        }
        return displayRate;
    }

    /// <summary>A window of another shape: the scene and the menus are laid out at the new picture width from this frame.</summary>
    private void FollowShape()
    {
        if (!Window.FollowShape()) return;
        Screen.SetResolution(Window.LogicalWidth, Window.LogicalHeight, Screen.fullScreen);
        Renderer.Resize(Window.LogicalWidth, Window.LogicalHeight);
    }

    private bool focusSeen;
    private bool pausedForFocus;

    // Only a focus once had and then lost pauses: a window that never got it (a display with no
    // window manager) is not paused for that.
    private void FollowFocus()
    {
        if (!options.pauseOnFocusLoss) return;
        bool focused = Rl.IsWindowFocused();
        if (focused) focusSeen = true;
        bool paused = focusSeen && !focused;
        if (paused == pausedForFocus) return;
        pausedForFocus = paused;
        World.SetApplicationPaused(paused);
    }

    private void PollPointer()
    {
        var box = Window.Box;
        Screen.windowWidth = Rl.GetScreenWidth() / box.scale;
        bool held = Rl.IsMouseButtonDown(MouseButton.Left);
        var sample = new PointerSample
        {
            // A held button steers: its movement counts over the whole window, bars included.
            position = box.ToLogical(Rl.GetMousePosition(), Window.LogicalWidth, Window.LogicalHeight, clamp: !held),
            down = held,
            pressed = Rl.IsMouseButtonPressed(MouseButton.Left),
            released = Rl.IsMouseButtonReleased(MouseButton.Left),
            focused = Rl.IsWindowFocused(),
        };
        // A click inside one frame: down and up again where the pointer is.
        if (missedClicks.Frame(sample.pressed) && !sample.down && !sample.released && sample.focused && Rl.IsCursorOnScreen())
            sample.pressed = sample.released = true;
        Mouse.Poll(sample);
        if ((sample.pressed || sample.released) && double.IsNaN(inputAt))
        {
            inputAt = clock.Elapsed.TotalSeconds;
            pictureAtInput = lastPicture;
        }
    }

    // The moment a press or release was taken from the window, until a picture that differs from
    // the one shown then has been presented.
    private double inputAt = double.NaN;
    private ulong pictureAtInput;

    /// <summary>
    /// Seconds from the last press or release taken from the window to the first presented picture
    /// that differs from the one shown then (its effect); NaN before one. Counted in <see cref="InputsAnswered"/>.
    /// </summary>
    public double LastInputLatency { get; private set; } = double.NaN;

    public long InputsAnswered { get; private set; }

    /// <summary>Stopwatch moment (<see cref="System.Diagnostics.Stopwatch.GetTimestamp"/>) the last answered input's picture was presented.</summary>
    public long LastAnswerPresentedAt { get; private set; }

    /// <summary>An input whose effect has not shown within this long is not counted.</summary>
    public const double InputAnswerSeconds = 0.5;

    /// <summary>F12: the picture of this frame into the screenshot folder, under the time it was taken.</summary>
    private void SaveScreenshotToFolder(string folder)
    {
        string path = Path.Combine(folder, $"velquin-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        try
        {
            Window.SaveScreenshot(path);
            Log.Info($"Screenshot saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The screenshot cannot be saved ({e.Message})");
        }
    }

    /// <inheritdoc cref="GameWindow.SaveScreenshot"/>
    public void SaveScreenshot(string path) => Window.SaveScreenshot(path);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        World.RemoveSystem(Renderer);
        if (ReferenceEquals(World.Input.Source, Mouse)) World.Input.Source = null;
        if (World.UiInput.Source is KeyboardUiSource) World.UiInput.Source = null;
        if (ReferenceEquals(World.UiInput.Gamepad, Gamepad)) World.UiInput.Gamepad = null;
        if (World.FileDrops is WindowFileDrops) World.FileDrops = null;
        Clipboard.backend = null;
        Renderer.Dispose();
        missedClicks.Dispose();
        inputWake?.Dispose();
        Window.Dispose();
    }
}
