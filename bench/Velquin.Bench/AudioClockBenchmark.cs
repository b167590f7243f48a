/*
 * Run splits into two measurements: the argument "load" goes to Loading, and anything else plays a
 * generated song through Measure and prints the figures. Both start the audio device, build a
 * scene on a World and step it with a local Frame function tied to a stopwatch, because a real
 * device plays on at its own pace whatever the frames do. Measure warms the scene up, chooses the
 * song, waits for gameplay, then attaches the autoplay and samples the clocks. The goals are only
 * printed; the exit code is 1 just for a missing device or a song that did not load.
 */
using System.Diagnostics;
using System.Globalization;
using Velquin.Engine;
using Velquin.Engine.Raylib;
using Velquin.Game.Autoplay;
using Velquin.Game.Config;
using Velquin.Game.Content;
using Velquin.Game.Gameplay;
using Velquin.Game.Music;
using Velquin.Game.Scene;
using Velquin.Game.Song;

namespace Velquin.Bench;

/// <summary>
/// Plays a practice song through its whole first play and two plays of endless mode in real
/// time on the audio device, the autoplay at the controls, and measures every frame the gap
/// between the ball's song clock and the smoothed audio position (taken onto the run's time
/// across the wraps), every landing against the ball's clock and against the heard song, and
/// the time from choosing the song to its first playable frame (the 1 s warm-up taken out).
/// Needs a real-time device: source .ci/desktop-env first.
/// </summary>
internal static class AudioClockBenchmark
{
    private const double FrameSeconds = 1.0 / 60;

    /// <summary>
    /// Returns 0 once the figures are printed, however they compare with the goals, and 1 without a
    /// device or a loaded song.
    /// </summary>
    public static int Run(string[] args)
    {
        // The word counts only as the first argument, and Loading takes no further ones.
        if (args.Length > 0 && args[0] == "load") return Loading();
        bool follow = !args.Contains("--no-follow");
        // The flag is taken out so that the length in seconds is found at index 0 wherever the
        // flag stood.
        args = args.Where(a => a != "--no-follow").ToArray();
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        string dir = Directory.CreateTempSubdirectory("velquin-bench-audio-").FullName;
        try
        {
            var song = TestSong.Write(dir, seconds, bpm: 100);
            var world = new World { Random = new Random(0) };
            // Two fixed steps fit into one 60 Hz frame.
            world.Time.fixedDeltaTime = 1f / 120;
            if (!RaylibAudio.TryStart(world, out var audio) || audio == null)
            {
                Console.WriteLine("audio: no audio device (source .ci/desktop-env for PulseAudio's null sink)");
                return 1;
            }
            // The device is closed at the end of this block, before the finally below deletes the
            // folder that holds the song.
            using (audio)
            {
                var measured = Measure(world, song, new ResourceFolder(dir), follow);
                if (measured == null) return 1;
                var (signed, recorder, loading) = measured.Value;
                // Ascending magnitudes, the order Percentile needs; the last entry is then the
                // maximum. The signed list is kept apart because its mean shows a steady lead or
                // lag that magnitudes would hide.
                var m = signed.Select(Math.Abs).Order().ToList();
                Console.WriteLine($"audio: {seconds:0} s practice song, first play and two plays of endless mode, real time, frame {FrameSeconds * 1000:0.0} ms");
                Console.WriteLine($"  song clock follower      {(follow ? "on (each flight is timed to the song as heard when it starts)" : "off")}");
                Console.WriteLine($"  frames sampled           {m.Count}");
                Console.WriteLine($"  clock gap mean (signed)  {(signed.Count == 0 ? 0 : signed.Average()) * 1000:0.000} ms   (ball's clock minus the audio's)");
                Console.WriteLine($"  clock gap p50            {Percentile(m, 50) * 1000:0.000} ms");
                Console.WriteLine($"  clock gap p99            {Percentile(m, 99) * 1000:0.000} ms   (goal <= 5)");
                Console.WriteLine($"  clock gap max            {m[^1] * 1000:0.000} ms   (goal <= 10)");
                Console.WriteLine($"  landings                 {recorder.errors.Count}");
                Console.WriteLine($"  landing error p99        {RunResult.AbsPercentileMs(recorder.errors, 99):0.0000} ms   (against the ball's clock; goal <= 0.05)");
                Console.WriteLine($"  landing error max        {RunResult.MaxAbsMs(recorder.errors):0.0000} ms");
                Console.WriteLine($"  audio error mean         {RunResult.MeanAbsMs(recorder.audioErrors):0.0000} ms   (against the heard song: the device's position from the frames it mixed)");
                Console.WriteLine($"  audio error p99          {RunResult.AbsPercentileMs(recorder.audioErrors, 99):0.0000} ms   (goal <= 0.1)");
                Console.WriteLine($"  audio error max          {RunResult.MaxAbsMs(recorder.audioErrors):0.0000} ms   (goal <= 0.25, the landings after every start and wrap included)");
                Console.WriteLine($"  device                   {audio.DeviceRate} frames/s, its clock {audio.DeviceClockFast * 1e6:0} ppm fast against the stopwatch (the song keeps to the game's clock), its timing started over {audio.DeviceTimingRestarts} times");
                Console.WriteLine($"  chosen to playable       {loading.chosenToPlayable * 1000:0.0} ms   (the 1 s warm-up taken out; goal <= 100)");
                Console.WriteLine($"  longest loading frame    {loading.longestFrame * 1000:0.0} ms   (goal <= 100)");
                return 0;
            }
        }
        finally
        {
            // An IOException here is dropped so that a folder that can't be deleted does not
            // replace the result or an exception already on its way out.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Gaps (ball's clock minus the audio's) of every frame of the run in seconds, the landings,
    /// and the wall time from choosing the song to its first playable frame less the warm-up,
    /// with the longest frame in between; null if the song did not load.
    /// </summary>
    private static (List<double> gaps, LandingRecorder landings, (double chosenToPlayable, double longestFrame) loading)? Measure(World world, SongDataModel song, ResourceFolder resources, bool follow)
    {
        // One object joins both ends: the world reads its input from it, and the AutoPlayer added
        // later is given the same one as its source.
        var touches = new ScriptedTouchSource();
        world.Input.Source = touches;
        var scene = GameScene.Create(world, SongCatalogue.DefaultContentBaseUrl, resources: resources);
        var wall = Stopwatch.StartNew();
        double last = 0;
        long frames = 0;
        // Due times count from the start of the stopwatch, not from the previous frame, so
        // lateness does not add up: frame 3 is due at 50 ms, and if frame 2 ended at 55 ms it runs
        // at once. The world receives the time that really passed, not a nominal 1/60 s.
        void Frame()
        {
            // Frames on the wall clock at 60 Hz: sleep most of the wait, spin the rest.
            double due = ++frames * FrameSeconds;
            while (wall.Elapsed.TotalSeconds < due - 0.002) Thread.Sleep(1);
            while (wall.Elapsed.TotalSeconds < due) Thread.SpinWait(50);
            double now = wall.Elapsed.TotalSeconds;
            world.Frame(now - last);
            last = now;
        }

        // The scene keeps the ball's clock on the heard song; switched off, the raw gap shows.
        var follower = scene.Root.GetComponent<SongClockFollower>();
        if (follower != null) follower.enabled = follow;
        // The scene's first frames (its set-up) come before the choice, as in the game.
        for (int i = 0; i < 30; i++) Frame();
        double chosen = wall.Elapsed.TotalSeconds, longest = 0;
        scene.Menu.play(song, scene.Menu.songs.IndexOf(song));
        // Ends on success, on a reported failure, or 20 s after the stopwatch started, which
        // includes the 30 set-up frames (about half a second).
        while (scene.Menu.gameplayScript == null && scene.Menu.loadFailure == null && wall.Elapsed.TotalSeconds < 20)
        {
            double before = wall.Elapsed.TotalSeconds;
            Frame();
            // The measured span includes Frame's wait for its due time, so a frame that keeps pace
            // reads about 16.7 ms, not just its own work.
            longest = Math.Max(longest, wall.Elapsed.TotalSeconds - before);
        }
        // With gameplay attached 1.08 s after the choice, this gives 0.08 s, printed as 80 ms.
        double playable = wall.Elapsed.TotalSeconds - chosen - 1.0;
        var gc = scene.Menu.gameplayScript;
        if (gc == null)
        {
            Console.WriteLine($"audio: the practice song did not load ({scene.Menu.loadFailure})");
            return null;
        }
        // The player and the recorder can join only now: the recorder needs the gameplay object,
        // which does not exist until the song has loaded.
        scene.Root.AddComponent(new AutoPlayer { menu = scene.Menu, source = touches });
        var recorder = LandingRecorder.On(gc, scene.Music);

        var music = scene.Music;
        var source = music.audioCom!;
        var ball = gc.ballScript!;
        var gaps = new List<double>(1 << 16);
        // Run time at which each play began, the last entry being the current play. The source's
        // position starts over at a wrap while the ball's clock runs on, so these offsets put both
        // on one scale.
        var playStarts = new List<double> { 0 };
        int loop = music.numLoopTime;
        // Pitch at the latest sampled frame. At a wrap it still holds the finished play's pitch,
        // which that play's length must be worked out with.
        float lastPitch = source.pitch;
        double end = 0;
        // The wall-clock limit ends the run even if the loop count never gets to 4.
        while (!scene.Menu.gameOverShown && music.numLoopTime < 4 && wall.Elapsed.TotalSeconds < 3 * music.audioLength + 60)
        {
            Frame();
            // Frames without a running ball and a sounding source have no pair of clocks to
            // compare, so they leave no sample.
            if (gc.state != STATE.PLAYING || ball.firstTimeRun || !source.isPlaying) continue;
            if (music.numLoopTime != loop)
            {
                loop = music.numLoopTime;
                // Song seconds divided by pitch give run seconds. With a 60 s song at pitch 1 the
                // second play starts at 59.8 s; if that play runs at 1.25, the third starts at
                // 59.8 + 59.8 / 1.25 = 107.64 s.
                playStarts.Add(playStarts[^1] + (music.audioLength - 0.2) / lastPitch);
            }
            lastPitch = source.pitch;
            double songClock = ball.clock.At(world.Time.timeAsDouble);
            // The same conversion within the current play: 10 s into the song at pitch 1.25 is 8 s
            // after the play's start, so 67.8 s of the run if it began at 59.8. A ball's clock of
            // 67.803 s then gives a gap of +3 ms.
            double heard = playStarts[^1] + source.timeAsDouble / source.pitch;
            gaps.Add(songClock - heard);
            end = songClock;
        }
        if (scene.Menu.gameOverShown) Console.WriteLine($"audio: the ball fell after {end:0.0} s of the run; figures cover the run up to there");
        return (gaps, recorder, (playable, longest));
    }

    /// <summary>
    /// Choosing a cached song on the audio device, to its first playable frame: a built-in song
    /// and a downloaded one, three times each, each in a scene of its own whose first frames
    /// have run.
    /// </summary>
    private static int Loading()
    {
        var settings = VelquinSettings.LoadDefault();
        // The bundle written below is encrypted with the password and salt of these same settings,
        // so the game's side has to be configured from them before the scene loads it.
        Encryption.Configure(settings);
        string data = Directory.CreateTempSubdirectory("velquin-bench-load-").FullName;
        try
        {
            var lily = Velquin.Content.SongContent.Catalogue().First(r => r.assetName == "Lily");
            // Stored under its event id in the folder passed to the scene as dataFolder, the
            // bundle is found as a finished download. Faded is built in and gets no file.
            File.WriteAllBytes(Path.Combine(data, lily.eventID),
                Velquin.Content.SongContent.BuildEncryptedBundle(lily, settings.bundlePassword, settings.BundleSalt));
            Console.WriteLine("audio load: a cached song chosen on the audio device, to its first playable frame (the 1 s warm-up taken out), frames at 60 Hz");
            foreach (string asset in new[] { "Faded", "Lily" })
            {
                var times = new List<double>();
                double longest = 0;
                // Each round opens and closes the device and builds a new world, so nothing loaded
                // in one scene is carried by that scene into the next.
                for (int i = 0; i < 3; i++)
                {
                    var world = new World { Random = new Random(0) };
                    world.Time.fixedDeltaTime = 1f / 120;
                    if (!RaylibAudio.TryStart(world, out var audio) || audio == null)
                    {
                        Console.WriteLine("audio load: no audio device (source .ci/desktop-env for PulseAudio's null sink)");
                        return 1;
                    }
                    using (audio)
                    {
                        var scene = GameScene.Create(world, SongCatalogue.DefaultContentBaseUrl, dataFolder: data);
                        var wall = Stopwatch.StartNew();
                        double last = 0;
                        long frames = 0;
                        // Same fixed schedule as the Frame in Measure, but it waits with Sleep(0)
                        // alone, which gives up the time slice without asking for a minimum pause.
                        void Frame()
                        {
                            double due = ++frames * FrameSeconds;
                            while (wall.Elapsed.TotalSeconds < due) Thread.Sleep(0);
                            double now = wall.Elapsed.TotalSeconds;
                            world.Frame(now - last);
                            last = now;
                        }
                        for (int f = 0; f < 30; f++) Frame();
                        var song = scene.FindSong(asset)!;
                        song.isLock = false;
                        double chosen = wall.Elapsed.TotalSeconds;
                        scene.Menu.play(song, scene.Menu.songs.IndexOf(song));
                        // Only gameplay or the 20 s limit, counted here from the choice, ends the
                        // wait; a load failure is reported after that.
                        while (scene.Menu.gameplayScript == null && wall.Elapsed.TotalSeconds < chosen + 20)
                        {
                            double before = wall.Elapsed.TotalSeconds;
                            Frame();
                            longest = Math.Max(longest, wall.Elapsed.TotalSeconds - before);
                        }
                        if (scene.Menu.gameplayScript == null)
                        {
                            Console.WriteLine($"  {asset,-8} did not load ({scene.Menu.loadFailure})");
                            return 1;
                        }
                        times.Add(wall.Elapsed.TotalSeconds - chosen - 1.0);
                    }
                }
                times.Sort();
                // Three sorted times make index 1 the median and the last the worst. The longest
                // frame is taken over all three rounds and includes the wait for its due time.
                Console.WriteLine($"  {asset + (asset == "Faded" ? " (built in)" : " (downloaded)"),-18} chosen to playable {times[1] * 1000:0.0} ms median, {times[^1] * 1000:0.0} ms worst; longest frame {longest * 1000:0.0} ms   (goal <= 100)");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Nearest-rank percentile of a list already in ascending order; an empty list gives 0. For 5
    /// values and p = 50, Ceiling(2.5) - 1 = 2 picks the middle one. The clamp covers p = 0, which
    /// would otherwise give index -1.
    /// </summary>
    private static double Percentile(List<double> sorted, double p)
    {
        if (sorted.Count == 0) return 0;
        int i = (int)Math.Ceiling(p / 100 * sorted.Count) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Count - 1)];
    }
}
