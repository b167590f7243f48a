using System.Diagnostics;
using Velquin.Engine;
using Velquin.Engine.Raylib;
using Velquin.Game.Autoplay;
using Velquin.Game.Gameplay;
using Velquin.Game.Scene;
using Velquin.Game.Song;

namespace Velquin.Bench;

/// <summary>
/// The window standing still on each screen out of a run, as the desktop program shows it (its
/// host, scene and sound device): the song list, its settings, a paused run, a run's result,
/// and the list minimised; the processor time of the whole process over 10 s of each, and its
/// resident memory at the list and in the run. --latency measures, after the list, presses and
/// releases sent by xdotool to the first picture showing them. --draw-every-frame draws every frame unpaced, as the
/// window did before. Needs a display: source .ci/desktop-env first.
/// </summary>
internal static class IdleBenchmark
{
    private const double MeasureSeconds = 10;

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("idle: no DISPLAY (source .ci/desktop-env for a virtual one)");
            return 1;
        }
        // As before the window paced its screens: every frame drawn, as fast as the renderer goes.
        bool everyFrame = args.Contains("--draw-every-frame");
        // Only the list, then presses and releases on its Settings button.
        bool latency = args.Contains("--latency");
        args = args.Where(a => a != "--draw-every-frame" && a != "--latency").ToArray();
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : MeasureSeconds;
        string dir = Directory.CreateTempSubdirectory("velquin-bench-idle-").FullName;
        try
        {
            var practice = TestSong.Write(Path.Combine(dir, "res"), 40);
            var world = new World { Random = new Random(0) };
            using var host = new DesktopHost(world, new DesktopHostOptions { window = new WindowOptions { vsync = true }, drawOnlyChanges = !everyFrame });
            RaylibAudio.TryStart(world, out var audio);
            try
            {
                var touches = new ScriptedTouchSource();
                var scene = GameScene.Create(world, SongCatalogue.DefaultContentBaseUrl, resources: new ResourceFolder(Path.Combine(dir, "res")), dataFolder: Path.Combine(dir, "data"));
                var menu = scene.Menu;
                using var self = Process.GetCurrentProcess();
                Console.WriteLine($"idle: each screen standing still for {seconds:0} s in the window (vsync asked for; the software renderer of the virtual display has none), load average {LoadAverage()}{(everyFrame ? "; every frame drawn, unpaced, as before" : "")}");

                void Frames(double wall, Func<bool>? until = null)
                {
                    var t = Stopwatch.StartNew();
                    while (t.Elapsed.TotalSeconds < wall && !(until?.Invoke() ?? false))
                    {
                        host.InRun = everyFrame || menu.gameplayScript?.isPlaying() == true;
                        host.RunFrame();
                    }
                }
                void Measure(string screen, double goal)
                {
                    Frames(1.0);
                    self.Refresh();
                    var cpu = self.TotalProcessorTime;
                    long frames = host.FrameCount, drawn = host.FramesDrawn;
                    var wall = Stopwatch.StartNew();
                    Frames(seconds);
                    self.Refresh();
                    double cores = (self.TotalProcessorTime - cpu).TotalSeconds / wall.Elapsed.TotalSeconds;
                    Console.WriteLine($"  {screen,-22} {cores:0.000} cores (goal <= {goal}) {(cores <= goal ? "met" : "MISSED")}   {host.FrameCount - frames} frames, {host.FramesDrawn - drawn} drawn, resident {self.WorkingSet64 / (1024.0 * 1024):0} MiB");
                }

                Frames(3.0);
                Measure("song list", 0.3);
                Console.WriteLine($"  memory at the list     {Memory()}");
                if (latency)
                {
                    InputLatency(host, menu, Frames);
                    return 0;
                }
                menu.settingsPanel?.Open();
                Measure("settings", 0.3);
                menu.settingsPanel?.Close();

                Raylib_cs.Raylib.MinimizeWindow();
                Frames(1.0, () => Raylib_cs.Raylib.IsWindowMinimized());
                if (Raylib_cs.Raylib.IsWindowMinimized()) Measure("song list, minimised", 0.05);
                else Console.WriteLine("  song list, minimised   not measured: the window cannot be minimised here (no window manager: start one, openbox for example)");
                Raylib_cs.Raylib.RestoreWindow();
                Frames(1.0, () => !Raylib_cs.Raylib.IsWindowMinimized());
                Unfocused(Frames, Measure);

                // A run: the practice song, the autoplay dropping the ball, then paused.
                world.Input.Source = touches;
                var player = scene.Root.AddComponent(new AutoPlayer { menu = menu, source = touches, });
                menu.play(practice, menu.songs.IndexOf(practice));
                Frames(20, () => menu.gameplayScript?.isPlaying() == true && menu.gameplayScript.score > 3);
                self.Refresh();
                Console.WriteLine($"  memory in a run        {Memory(160)}");
                var gc = menu.gameplayScript;
                if (gc == null || !gc.isPlaying())
                {
                    Console.WriteLine("idle: the practice run did not start");
                    return 1;
                }
                menu.pauseMenu?.Open();
                Measure("paused run", 0.3);
                menu.pauseMenu?.Resume();
                gc.ballScript.restore();

                // A fall, the offer declined, the result.
                gc.gameover();
                Frames(30, () =>
                {
                    ContinueTaker.Answer(scene, ContinueChoice.No);
                    return menu.gameOverShown;
                });
                if (!menu.gameOverShown)
                {
                    Console.WriteLine($"idle: the run did not reach its result (state {gc.state}, offer shown {menu.countdownView?.gameObject.activeSelf}, paused {gc.ballScript.isPause})");
                    return 1;
                }
                Frames(2.0);
                Measure("result", 0.3);
                return 0;
            }
            finally
            {
                audio?.Dispose();
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The list while another window has the focus: a small xmessage window opened over it (the
    /// window manager gives a new window the focus), closed again after.
    /// </summary>
    private static void Unfocused(Action<double, Func<bool>?> frames, Action<string, double> measure)
    {
        Frames(frames, 1.0, () => Raylib_cs.Raylib.IsWindowFocused());
        if (!Raylib_cs.Raylib.IsWindowFocused())
        {
            Console.WriteLine("  song list, unfocused   not measured: the window never had the focus (no window manager: start one, openbox for example)");
            return;
        }
        Process? other;
        try
        {
            other = Process.Start(new ProcessStartInfo("xmessage", ["-geometry", "+0+0", "another window"]) { UseShellExecute = false });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            other = null;
        }
        if (other == null)
        {
            Console.WriteLine("  song list, unfocused   not measured: no xmessage to take the focus (apt-get install x11-utils)");
            return;
        }
        using (other)
        {
            try
            {
                Frames(frames, 3.0, () => !Raylib_cs.Raylib.IsWindowFocused());
                if (!Raylib_cs.Raylib.IsWindowFocused()) measure("song list, unfocused", 0.05);
                else Console.WriteLine("  song list, unfocused   not measured: the other window did not take the focus");
            }
            finally
            {
                other.Kill();
                other.WaitForExit();
            }
        }
        Frames(frames, 1.0, () => Raylib_cs.Raylib.IsWindowFocused());
    }

    private static void Frames(Action<double, Func<bool>?> frames, double seconds, Func<bool> until) => frames(seconds, until);

    /// <summary>
    /// Presses and releases on the list's Settings button sent by xdotool, ten of each, while the
    /// program runs its frames: from the moment the program took the event to the first presented
    /// picture showing its effect (the button's pressed look, the settings screen), and from outside,
    /// from xdotool's return (the event sent to the X server) to the moment the screen's pixels
    /// around the button changed, read back from the X server on a connection of the bench's own.
    /// </summary>
    private static void InputLatency(DesktopHost host, Velquin.Game.Menu.MenuController menu, Action<double, Func<bool>?> frames)
    {
        var inside = new List<double>();
        var outside = new List<double>();
        var at = Raylib_cs.Raylib.GetWindowPosition();
        float scale = Raylib_cs.Raylib.GetScreenWidth() / (float)host.Window.LogicalWidth;
        // The Settings button of the list's top bar, in the picture's pixels.
        int x = (int)(at.X + 296 * scale), y = (int)(at.Y + 48 * scale);
        bool Send(params string[] args)
        {
            try
            {
                var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
                foreach (var a in args) info.ArgumentList.Add(a);
                using var p = Process.Start(info)!;
                p.WaitForExit();
                return p.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return false;
            }
        }
        string Text(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!Send("mousemove", Text(x), Text(y)))
        {
            Console.WriteLine("  input latency          not measured: no xdotool (apt-get install xdotool)");
            return;
        }
        using var screen = ScreenWatch.TryOpen(x - 12, y - 8, 24, 16);
        if (screen == null)
        {
            Console.WriteLine("  input latency          not measured: the screen cannot be read back");
            return;
        }
        frames(0.3, null);
        int unseen = 0;
        for (int i = 0; i < 10; i++)
        {
            foreach (string action in new[] { "mousedown", "mouseup" })
            {
                long answered = host.InputsAnswered;
                var watch = screen.Start(() => Send(action, "1"), 0.6);
                frames(1.0, () => watch.Done);
                frames(0.05, null);
                if (watch.changedAt is not { } changed)
                {
                    unseen++;
                    continue;
                }
                outside.Add(Stopwatch.GetElapsedTime(watch.actReturned, changed).TotalSeconds);
                if (host.InputsAnswered != answered) inside.Add(host.LastInputLatency);
            }
            menu.settingsPanel?.Close();
            frames(0.3, null);
        }
        if (outside.Count == 0 || inside.Count == 0)
        {
            Console.WriteLine("  input latency          not measured: no press showed");
            return;
        }
        inside.Sort();
        outside.Sort();
        double goal = 1000.0 / 60 + 2;
        double Median(List<double> v) => v[v.Count / 2] * 1000;
        Console.WriteLine($"  input latency          {outside.Count} presses and releases{(unseen > 0 ? $" ({unseen} never seen on the screen)" : "")}: from xdotool's return to the screen's pixels changed median {Median(outside):0.0} ms, max {outside[^1] * 1000:0.0} ms (goal <= {goal:0.0}) {(outside[^1] * 1000 <= goal ? "met" : "MISSED")}; in the program, event taken to picture shown median {Median(inside):0.0} ms, max {inside[^1] * 1000:0.0} ms; load average {LoadAverage()}");
    }

    /// <summary>Resident memory with its largest parts: the managed heap, the native heap, the software renderer's libraries.</summary>
    private static string Memory(double goal = 120)
    {
        double mib = 1024.0 * 1024;
        var info = GC.GetGCMemoryInfo();
        long rss = 0, renderer = 0, heap = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
            string name = "";
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 0 && parts[0].Contains('-') && !parts[0].EndsWith(':')) name = parts.Length >= 6 ? parts[5] : "";
                else if (parts.Length >= 2 && parts[0] == "Rss:")
                {
                    long kb = long.Parse(parts[1]) * 1024;
                    if (name.Contains("libLLVM") || name.Contains("swrast") || name.Contains("gallium")) renderer += kb;
                    else if (name == "[heap]") heap += kb;
                }
            }
        }
        catch (IOException)
        {
        }
        return $"resident {rss / mib:0} MiB (goal <= {goal:0}) {(rss / mib <= goal ? "met" : "MISSED")}: managed heap {info.HeapSizeBytes / mib:0.0} MiB ({info.TotalCommittedBytes / mib:0.0} committed), native heap {heap / mib:0.0} MiB, the software renderer's libraries {renderer / mib:0.0} MiB";
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
