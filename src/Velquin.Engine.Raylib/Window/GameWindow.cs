using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Velquin.Engine.Raylib.Window;

/// <summary>
/// The desktop window. The scene is drawn into an off-screen picture as tall as the logical size
/// and as wide as the window's shape (from the logical portrait width up to 21:9), which is then
/// scaled to the window; a window outside that range shows it letterboxed.
/// F11 and Alt+Enter switch fullscreen; Esc is left to the game (raylib's quit key is turned off).
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly WindowOptions options;
    private RenderTexture2D target;
    private CloseSignals? signals;
    private bool disposed;

    // The windowed geometry, kept while fullscreen so the stored placement stays the windowed one.
    private int windowedX, windowedY, windowedW, windowedH;

    /// <summary>The picture's width now: the logical width, or wider in a landscape window.</summary>
    public int LogicalWidth { get; private set; }
    public int LogicalHeight => options.logicalHeight;

    public RenderTexture2D Target => target;

    public bool IsFullscreen { get; private set; }

    public GameWindow(WindowOptions options)
    {
        this.options = options;
        var (w, h) = options.placementStore != null
            ? WindowPlacement.RestoreSize(options.placementStore, options.logicalWidth, options.logicalHeight)
            : (options.logicalWidth, options.logicalHeight);
        if (options.openWidth > 0 && options.openHeight > 0) (w, h) = (options.openWidth, options.openHeight);
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the scene is drawn into a texture and only that texture reaches the
        // window, so samples there would smooth nothing and cost a software renderer dearly.
        // Minimised, the library would otherwise wait in its input poll until the next window
        // event: nothing would run (a close asked by a signal, a download, the pacing) until then.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (options.vsync) flags |= ConfigFlags.VSyncHint;
        Rl.SetConfigFlags(flags);
        if (DisplayProbe.WhyNoWindow(out var probe) is { } missing) throw new WindowUnavailableException(missing);
        using (probe)
            RaylibLog.WhileOpening(() => Rl.InitWindow(w, h, options.title), options.onCannotOpen ?? (r => Console.Error.WriteLine($"no window can be opened: {r}")));
        if (!Rl.IsWindowReady()) throw new WindowUnavailableException("the window did not open");
        SetIcon(options.iconPath);
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(0);
        Rl.SetWindowMinSize(options.logicalWidth / 4, options.logicalHeight / 4);
        RestorePosition(w);
        LogicalWidth = Letterbox.FitWidth(Rl.GetScreenWidth(), Rl.GetScreenHeight(), options.logicalWidth, options.logicalHeight);
        target = LoadTarget(LogicalWidth, options.logicalHeight);
        RememberWindowed();
        signals = new CloseSignals();
    }

    private static RenderTexture2D LoadTarget(int width, int height)
    {
        var t = Rl.LoadRenderTexture(width, height);
        Rl.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        return t;
    }

    /// <summary>
    /// Follows the window's shape: when it calls for another picture width, the off-screen
    /// picture is made again at that width and true is returned (the scene is then drawn wider).
    /// </summary>
    public bool FollowShape()
    {
        int w = Letterbox.FitWidth(Rl.GetScreenWidth(), Rl.GetScreenHeight(), options.logicalWidth, options.logicalHeight);
        if (w == LogicalWidth) return false;
        Rl.UnloadRenderTexture(target);
        target = LoadTarget(w, options.logicalHeight);
        LogicalWidth = w;
        return true;
    }

    private static void SetIcon(string? path)
    {
        if (path == null || !File.Exists(path)) return;
        Raylib_cs.Image icon = Rl.LoadImage(path);
        if (!Rl.IsImageValid(icon)) return;
        // The window system takes 8-bit RGBA; a PNG may be stored otherwise.
        Rl.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Rl.SetWindowIcon(icon);
        Rl.UnloadImage(icon);
    }

    private void RestorePosition(int width)
    {
        if (options.placementStore == null) return;
        int count = Rl.GetMonitorCount();
        var monitors = new List<MonitorArea>(count);
        for (int i = 0; i < count; i++)
        {
            var p = Rl.GetMonitorPosition(i);
            monitors.Add(new MonitorArea((int)p.X, (int)p.Y, Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i)));
        }
        if (WindowPlacement.RestorePosition(options.placementStore, monitors, width) is { } at) Rl.SetWindowPosition(at.x, at.y);
    }

    private void RememberWindowed()
    {
        var p = Rl.GetWindowPosition();
        windowedX = (int)p.X;
        windowedY = (int)p.Y;
        windowedW = Rl.GetScreenWidth();
        windowedH = Rl.GetScreenHeight();
    }

    /// <summary>The window was closed, or Ctrl+C or SIGTERM asked the program to end.</summary>
    public bool ShouldClose => Rl.WindowShouldClose() || signals?.Requested == true;

    public void SetTitle(string title) => Rl.SetWindowTitle(title);

    /// <summary>The picture's place in the window now.</summary>
    public Letterbox Box => Letterbox.Fit(Rl.GetScreenWidth(), Rl.GetScreenHeight(), LogicalWidth, LogicalHeight);

    /// <summary>The window's own keys, once per frame.</summary>
    public void HandleKeys()
    {
        Keys.Take();
        bool alt = Rl.IsKeyDown(KeyboardKey.LeftAlt) || Rl.IsKeyDown(KeyboardKey.RightAlt);
        if (Keys.Pressed(KeyboardKey.F11) || (alt && Keys.Pressed(KeyboardKey.Enter))) ToggleFullscreen();
        if (!IsFullscreen) RememberWindowed();
    }

    /// <summary>The keys pressed in the last frame, taps shorter than a frame included.</summary>
    public KeyTaps Keys { get; } = new();

    public void ToggleFullscreen() => SetMode(Mode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed);

    /// <summary>How the window shows now.</summary>
    public WindowMode Mode { get; private set; }

    /// <summary>Shows the window as a window, as a borderless window over the monitor, or fullscreen.</summary>
    public void SetMode(WindowMode mode)
    {
        if (mode == Mode) return;
        if (Mode == WindowMode.Windowed) RememberWindowed();
        if (Mode == WindowMode.Borderless) Rl.ToggleBorderlessWindowed();
        else if (Mode == WindowMode.Fullscreen) Rl.ToggleFullscreen();
        if (mode == WindowMode.Borderless) Rl.ToggleBorderlessWindowed();
        else if (mode == WindowMode.Fullscreen)
        {
            int monitor = Rl.GetCurrentMonitor();
            var origin = Rl.GetMonitorPosition(monitor);
            Rl.SetWindowPosition((int)origin.X, (int)origin.Y);
            Rl.SetWindowSize(Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
            Rl.ToggleFullscreen();
        }
        else
        {
            Rl.SetWindowSize(windowedW, windowedH);
            Rl.SetWindowPosition(windowedX, windowedY);
        }
        Mode = mode;
        IsFullscreen = mode != WindowMode.Windowed;
    }

    /// <summary>Waits for the display's refresh between frames, or not; and draws at most <paramref name="frameCap"/> frames a second (0: no cap).</summary>
    public void SetPacing(bool vsync, int frameCap)
    {
        if (vsync) Rl.SetWindowState(ConfigFlags.VSyncHint);
        else Rl.ClearWindowState(ConfigFlags.VSyncHint);
        this.frameCap = Math.Max(frameCap, 0);
    }

    private int frameCap;
    private long lastShownAt;

    /// <summary>
    /// Takes the window's input events (keys, mouse, focus, size) into the library's state: once a
    /// frame, just before they are read. Showing a picture does not take them, so an event that
    /// comes while the program waits between frames is seen by the next frame.
    /// </summary>
    public void TakeEvents() => Rl.PollInputEvents();

    // What the library does at the end of a drawing, but its input poll (see TakeEvents): the
    // last draws handed over, the buffers swapped, and the frame cap's wait.
    private void Show()
    {
        Rlgl.DrawRenderBatchActive();
        Rl.SwapScreenBuffer();
        if (frameCap > 0)
        {
            long due = lastShownAt + (long)(System.Diagnostics.Stopwatch.Frequency / (double)frameCap);
            long left = due - System.Diagnostics.Stopwatch.GetTimestamp();
            if (left > 0) Rl.WaitTime(left / (double)System.Diagnostics.Stopwatch.Frequency);
        }
        lastShownAt = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public void BeginScene() => Rl.BeginTextureMode(target);

    public void EndScene() => Rl.EndTextureMode();

    /// <summary>Shows the scene's picture letterboxed and swaps buffers (waiting for the display when vsync is on).</summary>
    public void Present()
    {
        var box = Box;
        Rl.BeginDrawing();
        // At the logical size the picture covers the window exactly: a straight copy, nothing to clear.
        if (FramebufferCopy.Available && box.x == 0 && box.y == 0 && box.width == LogicalWidth && box.height == LogicalHeight
            && Rl.GetRenderWidth() == LogicalWidth && Rl.GetRenderHeight() == LogicalHeight)
        {
            FramebufferCopy.Copy(target.Id, LogicalWidth, LogicalHeight);
            Show();
            return;
        }
        // A picture that covers the window (fitted to its shape): scaled in the same copy, nothing to clear either.
        if (FramebufferCopy.Available && box.x == 0 && box.y == 0 && box.width == Rl.GetScreenWidth() && box.height == Rl.GetScreenHeight())
        {
            FramebufferCopy.Scale(target.Id, LogicalWidth, LogicalHeight, Rl.GetRenderWidth(), Rl.GetRenderHeight());
            Show();
            return;
        }
        Rl.ClearBackground(new RColor(0, 0, 0, 255));
        // Render textures are stored bottom-up: a negative source height turns the picture upright.
        var source = new Rectangle(0, 0, LogicalWidth, -LogicalHeight);
        Rl.DrawTexturePro(target.Texture, source, new Rectangle(box.x, box.y, box.width, box.height), Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
        Show();
    }

    /// <summary>
    /// Shows a plain card straight away, before anything else is loaded: the window's title large
    /// and <paramref name="line"/> under it, in raylib's built-in font on the song list's dark
    /// background, so the window never opens blank.
    /// </summary>
    public void ShowCard(string line)
    {
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        float unit = Box.scale;
        int titleSize = Math.Max(20, (int)(60 * unit) / 10 * 10), lineSize = Math.Max(10, (int)(20 * unit) / 10 * 10);
        Rl.BeginDrawing();
        Rl.ClearBackground(new RColor(20, 28, 40, 255));
        int titleWidth = Rl.MeasureText(options.title, titleSize);
        Rl.DrawText(options.title, (w - titleWidth) / 2, h * 2 / 5 - titleSize / 2, titleSize, new RColor(240, 244, 250, 255));
        int lineWidth = Rl.MeasureText(line, lineSize);
        Rl.DrawText(line, (w - lineWidth) / 2, h * 2 / 5 + titleSize, lineSize, new RColor(160, 172, 190, 255));
        Rl.EndDrawing();
    }

    /// <summary>
    /// Writes the last picture as the window shows it (at the window's size, scaled as shown,
    /// with any bars) to a PNG file.
    /// </summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public void SaveScreenshot(string path)
    {
        var image = Rl.LoadImageFromTexture(target.Texture);
        var window = image;
        bool scaled = false;
        try
        {
            // Flipping makes the image's pixels anew.
            Rl.ImageFlipVertical(ref image);
            window = image;
            int ww = Rl.GetScreenWidth(), wh = Rl.GetScreenHeight();
            if (ww != LogicalWidth || wh != LogicalHeight)
            {
                var box = Box;
                window = Rl.GenImageColor(ww, wh, new RColor(0, 0, 0, 255));
                scaled = true;
                Rl.ImageResize(ref image, (int)MathF.Round(box.width), (int)MathF.Round(box.height));
                Rl.ImageDraw(ref window, image, new Rectangle(0, 0, image.Width, image.Height),
                    new Rectangle(MathF.Round(box.x), MathF.Round(box.y), image.Width, image.Height), new RColor(255, 255, 255, 255));
            }
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Rl.ExportImage(window, full)) throw new IOException($"cannot write the screenshot {full}");
        }
        finally
        {
            if (scaled) Rl.UnloadImage(window);
            Rl.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        signals?.Dispose();
        if (options.placementStore != null)
        {
            if (!IsFullscreen) RememberWindowed();
            WindowPlacement.Save(options.placementStore, windowedX, windowedY, windowedW, windowedH);
        }
        Rl.UnloadRenderTexture(target);
        Rl.CloseWindow();
    }
}
