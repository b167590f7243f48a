using Velquin.App.CommandLine;
using Velquin.App.Desktop;
using Velquin.Engine.Raylib;

namespace Velquin.App.Commands;

/// <summary>
/// The play options in the game window: the song (by default the first built-in one), the mouse
/// or the autoplay at the controls, an optional screenshot of frame N. Ends with the JSON line of
/// the run when the autoplay finishes it or the screenshot is taken.
/// </summary>
public static class DesktopPlay
{
    public const string Screenshot = "screenshot";
    public const string Frames = "frames";
    public const string WindowSize = "window";

    /// <summary>"1920x1080" as a window size: two whole numbers from 100 to 16384.</summary>
    public static (int width, int height)? ParseWindowSize(string? text)
    {
        if (text == null) return null;
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h)
            && w is >= 100 and <= 16384 && h is >= 100 and <= 16384)
            return (w, h);
        throw new UsageException($"--{WindowSize} must be WIDTHxHEIGHT in pixels, 100 to 16384 each (e.g. 1920x1080), not \"{text}\"");
    }

    /// <summary>The one line said when the window cannot open.</summary>
    public static string NoWindow(string reason) =>
        $"velquin: no window can be opened: {reason} (velquin play --headless --autoplay plays without one)";

    public static int Run(ParsedOptions options, TextWriter stdout, TextWriter stderr)
    {
        string? screenshot = options.Get(Screenshot);
        int? frames = HeadlessPlayCommand.PositiveInt(options, Frames);
        if (screenshot != null && frames == null) throw new UsageException($"--{Screenshot} needs --{Frames} N");
        if (screenshot == null && frames != null) throw new UsageException($"--{Frames} needs --{Screenshot} FILE");
        int plays = HeadlessPlayCommand.PositiveInt(options, "plays") ?? 0;
        int missAt = HeadlessPlayCommand.PositiveInt(options, "miss-at") ?? 0;
        int seed = HeadlessPlayCommand.Int(options, "seed") ?? 0;
        var windowSize = ParseWindowSize(options.Get(WindowSize));
        var replay = HeadlessPlayCommand.LoadReplay(options);
        bool autoplay = options.Has("autoplay");
        if (!autoplay && (plays > 0 || missAt > 0)) throw new UsageException("--plays and --miss-at need --autoplay");
        if (!autoplay && options.Has("continue")) throw new UsageException("--continue needs --autoplay");

        string? configuredUrl = CommonOptions.ContentBaseUrl(options);
        string? scoreServer = CommonOptions.ScoreServerUrl(options);
        using var session = AppSession.Open(options, stderr);
        // The embedded server starts while the window opens; the run waits for it only when it needs the address.
        string dataDirectory = session.Folders.DataDirectory;
        var opening = Task.Run(() => EmbeddedContent.Open(configuredUrl, dataDirectory));
        using var content = new ContentWhenReady(opening);
        var run = new DesktopRun
        {
            songName = options.Get("song") ?? replay?.songId ?? (autoplay ? "1" : null),
            replay = replay,
            recordPath = options.Get("record"),
            dataDirectory = session.Folders.DataDirectory,
            autoplay = autoplay,
            screenshotPath = screenshot,
            screenshotFrame = frames ?? 0,
            // A screenshot shows the game at a known moment: frame N at N/60 s of the clock.
            fixedFrameDelta = screenshot != null ? 1.0 / 60 : null,
            stopAtPlay = plays > 0 ? plays + 1 : 0,
            missAt = missAt,
            continueChoice = HeadlessPlayCommand.Continue(options),
            seed = seed,
            contentBaseUrlSource = () => content.Value.BaseUrl,
            scoreServerUrl = scoreServer,
            audioOffsetMs = HeadlessPlayCommand.Offset(options),
            dataFolder = session.Folders.DataDirectory,
            placementStore = session.Store,
            windowSize = windowSize,
            onNoWindow = reason => stderr.WriteLine(NoWindow(reason)),
        };
        try
        {
            var result = run.Play();
            if (result != null) stdout.WriteLine(HeadlessPlayCommand.ToJson(result));
            return ExitCode.Ok;
        }
        catch (WindowUnavailableException e)
        {
            stderr.WriteLine(NoWindow(e.Reason));
            return ExitCode.Failed;
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine($"velquin: {e.Message}");
            return ExitCode.Failed;
        }
        catch (IOException e)
        {
            stderr.WriteLine($"velquin: {e.Message}");
            return ExitCode.Failed;
        }
    }

    /// <summary>The embedded content of a run, opened in the background; disposed once it is open.</summary>
    private sealed class ContentWhenReady(Task<EmbeddedContent> opening) : IDisposable
    {
        public EmbeddedContent Value => opening.GetAwaiter().GetResult();

        public void Dispose()
        {
            // Waits for a start still under way, so no server outlives the run; its failure was reported where it was asked for.
            try
            {
                opening.GetAwaiter().GetResult().Dispose();
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
