/*
 * Implements the play command: it checks the options, then either hands over to DesktopPlay or
 * plays one song on a HeadlessRun and prints its figures. Run checks option values and their
 * combinations before it opens the session, and looks the song up only once the run has a scene.
 * The small readers at the end (Continue, Offset, Int and the like) turn option text into values
 * or throw a UsageException; DesktopPlay calls several of them too, so a change there reaches both
 * modes. SaveRecord and PostRun need the scene as the finished run left it.
 */
using System.Globalization;
using System.Text.Json;
using Velquin.App.CommandLine;
using Velquin.Engine;
using Velquin.Game.Autoplay;
using Velquin.Game.Gameplay;
using Velquin.Game.Menu;
using Velquin.Game.Scene;
using Velquin.Game.Song;

namespace Velquin.App.Commands;

/// <summary>
/// "velquin play": plays one song, in the window (<see cref="DesktopPlay"/>) or, with --headless,
/// without one on a virtual clock with the autoplay; a run that ends by itself prints one JSON
/// line with its figures.
/// </summary>
public sealed class HeadlessPlayCommand : ICommand
{
    /// <summary>
    /// As a song name this is matched without regard to case and makes a generated song instead of
    /// a lookup. It is separate from the option --practice, which plays part of a song.
    /// </summary>
    public const string PracticeSong = "practice";

    public string Name => "play";

    public string Summary => "play a song in the window, or headless with the autoplay, and print the run's figures as JSON";

    /// <summary>
    /// OptionParser refuses names that are not declared here or in CommonOptions, and the code
    /// below reads them back by the same strings, so a renamed option must change in both places.
    /// </summary>
    public void DeclareOptions(OptionParser parser)
    {
        CommonOptions.Declare(parser);
        parser
            .Value("song", "NAME|N", $"the song: a title, an asset name or a row number (default: the first built-in song; \"{PracticeSong}\" makes a practice song)")
            .Value("length", "SECONDS", $"length of the \"{PracticeSong}\" song (default 60; 10 to 3600)")
            .Flag("headless", "run without a window on a virtual clock")
            .Flag("autoplay", "let the scripted player play")
            .Value(DesktopPlay.Screenshot, "FILE", "save frame N (see --frames) of the window as a PNG file and quit")
            .Value(DesktopPlay.Frames, "N", "the frame --screenshot saves")
            .Value(DesktopPlay.WindowSize, "WxH", "open the window at this size in pixels, e.g. 1920x1080 (default: as it was left, else 540x960)")
            .Value("plays", "N", "end the run when play N+1 of the song begins")
            .Value("miss-at", "K", "steer off tile K so the run falls there")
            .Value("continue", "diamonds|video|no", "after a fall, pay the continue with diamonds or a video, or decline it (default: let its countdown run out)")
            .Value("seed", "S", "seed of the lane choice (default 0)")
            .Value("input", "touch|mouse|keys|gamepad", "the autoplay's hands: touches (default), the mouse, the keys or a gamepad")
            .Value("offset", "MS", "audio offset of this run in milliseconds (-500 to 500): how much later the song is heard than played")
            .Value("practice", "40|70", "practise the song from its 40 % or 70 % marker: no fall, nothing earned or stored (needs --headless)")
            .Value("speed", "0.75|1", "speed of the practice's song (default 1; needs --practice)")
            .Value("record", "FILE", "also write the run's replay to FILE (see docs/replay.md)")
            .Value("replay", "FILE", "play the replay in FILE (its song, seed, offset and practice) and print its run's figures");
    }

    /// <summary>
    /// Returns Ok after a finished run and Failed for an InvalidOperationException while playing,
    /// recording or printing. A UsageException is not caught here and passes to the caller.
    /// </summary>
    public int Run(ParsedOptions options, TextWriter stdout, TextWriter stderr)
    {
        // These four are read before the mode is chosen, so a malformed value is refused with or
        // without a window.
        var replay = LoadReplay(options);
        var input = Input(options);
        int? offset = Offset(options);
        var practice = Practice(options);
        if (!options.Has("headless"))
        {
            if (practice != null) throw new UsageException("--practice needs --headless (in the window a practice starts from the song list)");
            if (options.Has("length")) throw new UsageException("--length needs --headless");
            // Touch is also the default, so an explicit --input touch passes here.
            if (input != AutoInput.Touch) throw new UsageException("--input mouse, keys and gamepad need --headless (in the window the player's own hands play)");
            return DesktopPlay.Run(options, stdout, stderr);
        }
        // A replay brings its own hands, so it stands in for --autoplay; LoadReplay refuses the
        // two together.
        if (!options.Has("autoplay") && replay == null) throw new UsageException("--headless needs --autoplay or --replay: without a window nobody else can play");
        if (options.Has(DesktopPlay.Screenshot) || options.Has(DesktopPlay.Frames))
            throw new UsageException("--screenshot and --frames need the window, not --headless");
        if (options.Has(DesktopPlay.WindowSize)) throw new UsageException($"--{DesktopPlay.WindowSize} needs the window, not --headless");
        // 0 stands for "not given" from here on; it cannot be typed, because PositiveInt refuses
        // values below 1.
        int plays = PositiveInt(options, "plays") ?? 0;
        int missAt = PositiveInt(options, "miss-at") ?? 0;
        int seed = Int(options, "seed") ?? 0;
        var continueChoice = Continue(options);
        string songName = options.Get("song") ?? "1";
        int length = Int(options, "length") ?? 60;
        if (length is < 10 or > 3600) throw new UsageException("--length must be 10 to 3600 seconds");
        // The default of 60 passes the range check above, so only a length that was really typed
        // is tied to the practice song.
        if (options.Has("length") && !string.Equals(songName, PracticeSong, StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"--length needs --song {PracticeSong}");

        // Both addresses are settled before the session opens, so a bad address or a damaged
        // settings file ends the command before the log and store are set up.
        string? configuredUrl = CommonOptions.ContentBaseUrl(options);
        string? scoreServer = CommonOptions.ScoreServerUrl(options);
        using var session = AppSession.Open(options, stderr);
        // The practice song is made on the spot and needs no content server.
        bool practiceSong = string.Equals(songName, PracticeSong, StringComparison.OrdinalIgnoreCase);
        // Declared after the session, so it is disposed first: the embedded server stops while the
        // log is still open.
        using var content = practiceSong ? null : EmbeddedContent.Open(configuredUrl, session.Folders.DataDirectory);
        // A replay names its own song; --song may name it too (the replay refuses another).
        if (replay != null && !options.Has("song") && !practiceSong) songName = replay.songId;
        // stopAtPlay names the play whose beginning ends the run, hence the + 1: --plays 2 gives
        // 3, so two plays are completed. The content address falls back in steps: the opened
        // content, the configured address, then the fixed embedded base, which a practice song
        // gets when nothing is configured.
        var run = new HeadlessRun { replay = replay, practice = practice, input = input, audioOffsetMs = offset, seed = seed, stopAtPlay = plays > 0 ? plays + 1 : 0, missAt = missAt, continueChoice = continueChoice, contentBaseUrl = content?.BaseUrl ?? configuredUrl ?? SongsCommand.EmbeddedBase, dataFolder = session.Folders.DataDirectory };
        try
        {
            RunResult result;
            if (practiceSong)
            {
                // Made in memory: a 3-minute song is 16 MB of samples that need not go to disk and back.
                var (made, files) = TestSong.Make(length);
                // The generated files must be in place before Play starts, since the run is to
                // find the song's data in them.
                run.resources = ResourceFolder.InMemory(files);
                result = run.Play(_ => made);
            }
            else
            {
                // The lookup runs inside Play because it needs the scene. An unknown name throws a
                // UsageException, which the catch below does not take, so it is reported as a
                // usage error and not as a failed run.
                result = run.Play(scene => scene.FindSong(songName, SongLibrary.List(session.Folders.DataDirectory))
                    ?? throw new UsageException($"no song \"{songName}\" (see velquin songs)"));
            }
            // Saved before the figures are printed: if the file cannot be written, the command
            // fails without a JSON line on standard output.
            if (options.Get("record") is { } recordPath) SaveRecord(run.Scene, recordPath);
            stdout.WriteLine(ToJson(result));
            // Only an ordinary run is sent: no replay, no practice and no generated song. What
            // came of it goes to standard error, so standard output holds just the JSON line, and
            // the exit code stays Ok when sending fails with a file error.
            if (scoreServer != null && replay == null && practice == null && !practiceSong) PostRun(run.Scene, scoreServer, session, stderr);
            return ExitCode.Ok;
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine($"velquin: {e.Message}");
            return ExitCode.Failed;
        }
    }

    /// <summary>Sends the run standing in <paramref name="scene"/> to the score server; says in one line on standard error what came of it.</summary>
    private static void PostRun(GameScene? scene, string server, AppSession session, TextWriter stderr)
    {
        var gc = scene?.Menu.gameplayScript;
        var replay = gc?.ballScript.recorder.Finish(gc);
        // Returns silently when there is no finished recording. The id built from an empty name is
        // used as a prefix, so songs whose leaderboard id comes from SongLibrary are not sent
        // either.
        if (gc == null || replay == null || gc.songInfo.leaderBoardId.StartsWith(SongLibrary.LeaderboardId(""), StringComparison.Ordinal)) return;
        try
        {
            // The identity lives in the folder of the preference file, so --config-dir moves it
            // too, while the client works in the data folder.
            using var player = Velquin.Game.Services.Online.PlayerIdentity.OpenOrCreate(Path.GetDirectoryName(session.Folders.PreferencesPath)!);
            using var client = new Velquin.Game.Services.Online.ScoreClient(server, player, session.Folders.DataDirectory);
            stderr.WriteLine("velquin: " + client.Post(replay.songId, gc.score, DateTime.UtcNow, replay.ToBytes()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"velquin: the run was not sent to the score server: it cannot be kept for sending ({e.Message})");
        }
    }

    /// <summary>The replay of --replay FILE; its song, seed, offset and practice are its own, so those options are refused beside it.</summary>
    internal static Velquin.Game.Replays.Replay? LoadReplay(ParsedOptions options)
    {
        string? path = options.Get("replay");
        if (path == null)
        {
            // Get gives null both for an absent option and for one present without a value; Has
            // tells them apart.
            if (options.Has("replay")) throw new UsageException("--replay needs a FILE");
            return null;
        }
        // --song is missing from this list on purpose of the rule in Run: it may stand beside a
        // replay.
        foreach (var taken in new[] { "autoplay", "seed", "offset", "practice", "speed", "miss-at", "continue", "input", "plays" })
            if (options.Has(taken)) throw new UsageException($"--{taken} cannot go with --replay: the replay holds the run's own");
        if (options.Has("record")) throw new UsageException("--record cannot go with --replay");
        // A file that is not a replay, of another version or damaged: one line, exit 1.
        return Velquin.Game.Replays.Replay.Load(path);
    }

    /// <summary>Writes the replay of the run standing in <paramref name="scene"/> to <paramref name="path"/>.</summary>
    internal static void SaveRecord(GameScene? scene, string path)
    {
        var gc = scene?.Menu.gameplayScript;
        var replay = gc == null ? null : gc.ballScript.recorder.Finish(gc);
        if (replay == null) throw new InvalidOperationException("the run ended before its first drop: there is no replay to write");
        // File errors become InvalidOperationException, the type Run turns into one line and the
        // Failed exit code.
        try { replay.Save(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"the replay cannot be written to {path} ({e.Message})");
        }
    }

    public static string ToJson(RunResult r)
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes it; reading the stream before that
        // could give cut-off JSON.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("song", r.song);
            w.WriteNumber("score", r.score);
            w.WriteNumber("plays", r.plays);
            w.WriteString("archivement", r.archivement);
            w.WriteNumber("landings", r.landings);
            w.WriteBoolean("fell", r.fell);
            w.WriteBoolean("beatOutOfReach", r.beatOutOfReach);
            w.WriteStartObject("landingErrorMs");
            // Rounding keeps the line short and steady: errors to 6 decimals, seconds to 3. The
            // writer throws on NaN and infinity, so the figures must be finite.
            w.WriteNumber("mean", Math.Round(r.MeanAbsErrorMs, 6));
            w.WriteNumber("p99", Math.Round(r.AbsErrorPercentileMs(99), 6));
            w.WriteNumber("max", Math.Round(r.MaxAbsErrorMs, 6));
            w.WriteEndObject();
            w.WriteStartObject("audioErrorMs");
            w.WriteNumber("mean", Math.Round(r.MeanAbsAudioErrorMs, 6));
            w.WriteNumber("p99", Math.Round(r.AbsAudioErrorPercentileMs(99), 6));
            w.WriteNumber("max", Math.Round(r.MaxAbsAudioErrorMs, 6));
            w.WriteEndObject();
            w.WriteNumber("diamonds", r.diamondsAwarded);
            // These two fields appear only for a practice run, so a reader of the line must treat
            // them as optional.
            if (r.practice != null)
            {
                w.WriteString("practice", r.practice);
                w.WriteNumber("missed", r.missed);
            }
            w.WriteNumber("continues", r.continues);
            w.WriteNumber("diamondsSpent", r.diamondsSpent);
            w.WriteNumber("simSeconds", Math.Round(r.simSeconds, 3));
            w.WriteNumber("wallSeconds", Math.Round(r.wallSeconds, 3));
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Only these exact lower-case words match. Not given means Wait, which lets the countdown run
    /// out.
    /// </summary>
    internal static ContinueChoice Continue(ParsedOptions options) => options.Get("continue") switch
    {
        null => ContinueChoice.Wait,
        "diamonds" => ContinueChoice.Diamonds,
        "video" => ContinueChoice.Video,
        "no" => ContinueChoice.No,
        var v => throw new UsageException($"--continue must be diamonds, video or no, not \"{v}\""),
    };

    /// <summary>
    /// Gives null when no practice is asked for, and refuses a speed that would then have no
    /// effect.
    /// </summary>
    internal static PracticeRun? Practice(ParsedOptions options)
    {
        string? m = options.Get("practice");
        string? v = options.Get("speed");
        if (m == null && !options.Has("practice"))
        {
            if (v != null || options.Has("speed")) throw new UsageException("--speed needs --practice");
            return null;
        }
        int marker = m switch
        {
            "40" => 40,
            "70" => 70,
            _ => throw new UsageException($"--practice must be 40 or 70, not \"{m}\""),
        };
        // The text itself is compared, not its number, so "0.750" is refused. The guard on null
        // lets the default through only when --speed is absent.
        float speed = v switch
        {
            null when !options.Has("speed") => 1f,
            "1" or "1.0" => 1f,
            "0.75" => 0.75f,
            _ => throw new UsageException($"--speed must be 0.75 or 1, not \"{v}\""),
        };
        return new PracticeRun(marker, speed);
    }

    internal static AutoInput Input(ParsedOptions options)
    {
        string? v = options.Get("input");
        // An option present without a value becomes empty text, so it ends in the error below
        // instead of passing as the default Touch.
        if (v == null && options.Has("input")) v = "";
        return v switch
        {
            null or "touch" => AutoInput.Touch,
            "mouse" => AutoInput.Mouse,
            "keys" => AutoInput.Keys,
            "gamepad" => AutoInput.Gamepad,
            _ => throw new UsageException($"--input must be touch, mouse, keys or gamepad, not \"{v}\""),
        };
    }

    /// <summary>
    /// Null means no offset was given and stays distinct from 0. Null also passes the range check,
    /// since the pattern matches only numbers.
    /// </summary>
    internal static int? Offset(ParsedOptions options)
    {
        int? ms = Int(options, "offset");
        if (ms is < -500 or > 500) throw new UsageException("--offset must be -500 to 500 milliseconds");
        return ms;
    }

    /// <summary>
    /// Reads a signed whole number, or null when there is none. "--offset -20" works because the
    /// parser only takes a word beginning with two dashes for the next option. Text such as "1.5",
    /// or a number too large for an int such as 3000000000, is a usage error.
    /// </summary>
    internal static int? Int(ParsedOptions options, string name)
    {
        string? v = options.Get(name);
        if (v == null) return null;
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new UsageException($"--{name} must be a whole number, not \"{v}\"");
        return n;
    }

    internal static int? PositiveInt(ParsedOptions options, string name)
    {
        int? n = Int(options, name);
        // Null does not match the pattern, so an absent option stays null and each caller picks
        // its own default.
        if (n is <= 0) throw new UsageException($"--{name} must be 1 or more");
        return n;
    }
}
