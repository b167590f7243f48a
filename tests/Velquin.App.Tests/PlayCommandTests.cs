/*
 * Runs the game's commands through AppRun.Of and checks the exit code, the one JSON line of
 * figures on standard output and the text on standard error. A test hands the same data folder to
 * each of its runs, so what one command stores (an imported song, a best, a score) is what the
 * next one reads, and the order of runs inside a test matters. A played run exits with 0 even when
 * the ball falls; a song that is known but cannot be played gives 1; bad options or an unknown
 * song give 2.
 */
using System.Text.Json;

namespace Velquin.App.Tests;

public sealed class PlayCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so every case
    /// starts with its own folder and no best, score or imported song passes from one to another.
    /// </summary>
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_headless_autoplay_run_prints_its_figures_as_one_json_line()
    {
        var run = AppRun.Of("play", "--song", "practice", "--headless", "--autoplay", "--plays", "2", "--seed", "3", "--data-dir", dir.Path);
        Assert.Equal(0, run.ExitCode);
        // Assert.Single fails on no line as well as on two, and returns the one it found. Any
        // extra text on standard output would therefore break this test, so notices belong on
        // standard error.
        var line = Assert.Single(run.OutLines);
        using var doc = JsonDocument.Parse(line);
        // The element reads from the document's memory, so it is usable only until doc is disposed
        // at the end of the method.
        var r = doc.RootElement;
        Assert.Equal("Practice", r.GetProperty("song").GetString());
        // The figure is one more than the option: --plays 2 reports 3 here, and --plays 1 reports
        // 2 in the test without a command name.
        Assert.Equal(3, r.GetProperty("plays").GetInt32());
        Assert.False(r.GetProperty("fell").GetBoolean());
        // GetProperty throws when the name is absent, so the key must be spelled here exactly as
        // the run prints it.
        Assert.Equal("ONE_CROWN", r.GetProperty("archivement").GetString());
        // In a run without a fall or a continue, each landing counts one point.
        Assert.Equal(r.GetProperty("landings").GetInt32(), r.GetProperty("score").GetInt32());
        // Across the wraps of endless mode both clocks stay on the beat, the ball's and the heard song's.
        foreach (var figure in new[] { "landingErrorMs", "audioErrorMs" })
        {
            var e = r.GetProperty(figure);
            // The three checks form a chain, 0 <= mean <= p99 <= max <= 0.01, so the last bound
            // holds for all three figures: a landing may be off its beat by a hundredth of a
            // millisecond at the most.
            Assert.InRange(e.GetProperty("mean").GetDouble(), 0, e.GetProperty("p99").GetDouble());
            Assert.InRange(e.GetProperty("p99").GetDouble(), 0, e.GetProperty("max").GetDouble());
            Assert.InRange(e.GetProperty("max").GetDouble(), 0, 0.01);
        }
        Assert.True(r.GetProperty("simSeconds").GetDouble() > 60);
        Assert.True(r.GetProperty("wallSeconds").GetDouble() > 0);
    }

    [Fact]
    public void An_imported_song_plays_from_the_library_with_every_landing_on_its_beat()
    {
        // A metronome at 125 BPM for 40 s, imported as the player would import it.
        const int rate = 44100;
        var samples = new short[40 * rate];
        // 60 / 125 = 0.48 s between clicks. The first is at 0.3 s and the last, the 83rd, at 0.3 +
        // 82 * 0.48 = 39.66 s. Stopping short of 39.9 s leaves room for the 180 samples written
        // after each start, so samples[at + j] stays inside the array.
        for (double t = 0.3; t < 39.9; t += 0.48)
        {
            int at = (int)Math.Round(t * rate);
            // Each click is a 2000 Hz tone of 180 samples, about 4 ms, that fades to e^-3, roughly
            // 5 % of its start, by the end. The short, sharp onset gives the importer a clear
            // point in time for each beat.
            for (int j = 0; j < 180; j++) samples[at + j] = (short)(16000 * Math.Exp(-j / 60.0) * Math.Sin(2 * Math.PI * 2000 * j / rate));
        }
        var wav = Velquin.Content.Packaging.WavWriter.Write(samples, 1, rate);
        // The import writes to the folder that the runs below get as --data-dir, which is how they
        // find the song. It must come before them.
        var imported = Velquin.Content.Import.SongImporter.Import(wav, "Metronome.wav", null, dir.Path);

        var run = AppRun.Of("play", "--song", imported.Title, "--headless", "--autoplay", "--plays", "1", "--data-dir", dir.Path);

        Assert.Equal(0, run.ExitCode);
        using var doc = JsonDocument.Parse(Assert.Single(run.OutLines));
        var r = doc.RootElement;
        Assert.Equal("Metronome", r.GetProperty("song").GetString());
        Assert.False(r.GetProperty("fell").GetBoolean());
        // A play has one landing more than the song has events, hence the 1 taken off.
        Assert.Equal(imported.Events, r.GetProperty("landings").GetInt32() - 1);
        // The bound is 1 ms here, wider than the 0.01 ms the practice song is held to.
        Assert.True(r.GetProperty("landingErrorMs").GetProperty("max").GetDouble() <= 1.0);
        // Numbered on after the catalogue's 43 rows, in the list and in play.
        var listed = AppRun.Of("songs", "--data-dir", dir.Path);
        // 43 catalogue rows, the imported one and one further line make 45, so the row numbered 44
        // stands at index 44.
        Assert.Equal(45, listed.OutLines.Length);
        Assert.Matches($@"^44\s+Metronome\s+{imported.AssetName}Track\s+unlocked\s+0\s+\d+\s+\w+$", listed.OutLines[44]);
        // The number shown in the list is accepted as the song's name, for imported songs too.
        Assert.Equal(0, AppRun.Of("play", "--song", "44", "--headless", "--autoplay", "--plays", "1", "--data-dir", dir.Path).ExitCode);
    }

    [Theory]
    [InlineData("40", "0.75")]
    [InlineData("70", "1")]
    public void A_headless_practice_plays_from_its_marker_without_a_fall_or_a_reward(string marker, string speed)
    {
        // Taken before the run, as the last assertion compares the whole printed list with it. Any
        // change to a number in any row would show.
        var before = AppRun.Of("songs", "--data-dir", dir.Path).Out;
        // --miss-at 5 would end a normal run with a fall; in practice it only counts as missed.
        var run = AppRun.Of("play", "--headless", "--autoplay", "--practice", marker, "--speed", speed, "--miss-at", "5", "--data-dir", dir.Path);
        Assert.Equal(0, run.ExitCode);
        using var doc = JsonDocument.Parse(Assert.Single(run.OutLines));
        var r = doc.RootElement;
        Assert.Equal($"{marker}% at {(speed == "1" ? "1" : "0.75")}x", r.GetProperty("practice").GetString());
        // The planned miss is shown and passed, and the run ends with the song's first play.
        Assert.Equal(1, r.GetProperty("missed").GetInt32());
        Assert.False(r.GetProperty("fell").GetBoolean());
        Assert.Equal(0, r.GetProperty("diamonds").GetInt32());
        Assert.InRange(r.GetProperty("audioErrorMs").GetProperty("max").GetDouble(), 0, 0.01);
        // The diamonds, bests and achievements the song list shows are those of before.
        Assert.Equal(before, AppRun.Of("songs", "--data-dir", dir.Path).Out);
    }

    [Fact]
    public void No_command_takes_the_play_options()
    {
        // The same options as for play but with no command before them; they must lead to the same
        // kind of run.
        var run = AppRun.Of("--song", "practice", "--headless", "--autoplay", "--plays", "1", "--data-dir", dir.Path);
        Assert.Equal(0, run.ExitCode);
        using var doc = JsonDocument.Parse(Assert.Single(run.OutLines));
        Assert.Equal(2, doc.RootElement.GetProperty("plays").GetInt32());
    }

    [Fact]
    public void The_practice_song_takes_the_length_asked_for()
    {
        var run = AppRun.Of("play", "--song", "practice", "--length", "20", "--headless", "--autoplay", "--plays", "1", "--data-dir", dir.Path);
        Assert.Equal(0, run.ExitCode);
        using var doc = JsonDocument.Parse(Assert.Single(run.OutLines));
        // One play of a 20 s song: its bars and the end margin, from the first landing.
        Assert.InRange(doc.RootElement.GetProperty("simSeconds").GetDouble(), 19, 22);
    }

    [Fact]
    public void A_built_in_song_plays_from_the_program_resources()
    {
        var run = AppRun.Of("play", "--song", "Sunny Day", "--headless", "--autoplay", "--miss-at", "12", "--data-dir", dir.Path);
        Assert.Equal(0, run.ExitCode);
        using var doc = JsonDocument.Parse(Assert.Single(run.OutLines));
        Assert.True(doc.RootElement.GetProperty("fell").GetBoolean());
        // The score equals the --miss-at number: a miss planned at 12 ends the run with 12 points.
        Assert.Equal(12, doc.RootElement.GetProperty("score").GetInt32());
    }

    [Theory]
    [InlineData("diamonds", 1, 3, "touch")]
    [InlineData("diamonds", 1, 3, "mouse")]
    [InlineData("diamonds", 1, 3, "keys")]
    [InlineData("video", 1, 0, "touch")]
    [InlineData("no", 0, 0, "touch")]
    [InlineData("no", 0, 0, "keys")]
    [InlineData("no", 0, 0, "gamepad")]
    public void A_continue_taken_after_the_planned_fall_lets_the_run_go_on_and_the_figures_say_what_it_cost(string how, int continues, int spent, string input)
    {
        // --continue says how the offer after the fall is answered: "diamonds" costs 3, "video"
        // costs none, and "no" ends the run. The input kind varies between rows while the expected
        // figures stay the same, so the way of steering must not change the outcome.
        var run = AppRun.Of("play", "--song", "practice", "--length", "20", "--headless", "--autoplay", "--miss-at", "6", "--plays", "1",
            "--continue", how, "--input", input, "--data-dir", dir.Path);
        Assert.Equal(0, run.ExitCode);
        using var doc = JsonDocument.Parse(Assert.Single(run.OutLines));
        var r = doc.RootElement;
        Assert.Equal(continues, r.GetProperty("continues").GetInt32());
        Assert.Equal(spent, r.GetProperty("diamondsSpent").GetInt32());
        // Declined, the run ends at the missed tile; continued, it plays the song out from it.
        if (continues == 0) Assert.Equal(6, r.GetProperty("score").GetInt32());
        else Assert.True(r.GetProperty("score").GetInt32() > 20);
        // The song goes on from the missed tile on the step the ball is dropped onto it, and the
        // ball's clock with it: the first landing after the continue is on the heard beat too.
        if (continues > 0)
            foreach (var figure in new[] { "landingErrorMs", "audioErrorMs" })
                Assert.InRange(r.GetProperty(figure).GetProperty("max").GetDouble(), 0, 0.01);
    }

    [Fact]
    public void The_scores_of_runs_played_are_the_songs_local_leaderboard_best_first()
    {
        // The scores are played as 6, 11, 3 so that neither oldest first nor newest first gives
        // the expected 11, 6, 3; only sorting by score does.
        foreach (var k in new[] { "6", "11", "3" })
            Assert.Equal(0, AppRun.Of("play", "--song", "Sunny Day", "--headless", "--autoplay", "--miss-at", k, "--data-dir", dir.Path).ExitCode);
        var scores = AppRun.Of("scores", "--song", "Sunny Day", "--data-dir", dir.Path);
        Assert.Equal(0, scores.ExitCode);
        // Assert.Collection wants exactly as many lines as there are checks, so a fourth score or
        // a heading line would fail it.
        Assert.Collection(scores.OutLines,
            l => Assert.Matches(@"^ 1\s+11\s+\d{4}-\d\d-\d\d \d\d:\d\d$", l),
            l => Assert.Matches(@"^ 2\s+6\s", l),
            l => Assert.Matches(@"^ 3\s+3\s", l));
        // A known song without runs is no error: exit code 0, nothing on standard output and a
        // notice on standard error. An unknown song, below, gives 2.
        var none = AppRun.Of("scores", "--song", "3", "--data-dir", dir.Path);
        Assert.Equal(0, none.ExitCode);
        Assert.Empty(none.OutLines);
        Assert.Contains("has no runs yet", none.Err);
        Assert.Equal(2, AppRun.Of("scores", "--song", "No Such Song", "--data-dir", dir.Path).ExitCode);
    }

    [Fact]
    public void A_run_that_falls_stores_its_best_and_achievement_for_the_next_start_and_a_locked_song_is_refused_as_locked()
    {
        var first = AppRun.Of("play", "--song", "Sunny Day", "--headless", "--autoplay", "--miss-at", "12", "--data-dir", dir.Path);
        Assert.Equal(0, first.ExitCode);
        var listed = AppRun.Of("songs", "--data-dir", dir.Path);
        var row = listed.OutLines.Single(l => l.Contains("SunnyDayTrack"));
        // After the achievement nothing may follow on the row. The number before the best is left
        // open, while the best must be the 12 points of the run above.
        Assert.Matches(@"\bunlocked\s+\d+\s+12\s+EMPTY$", row);

        var locked = AppRun.Of("play", "--song", "Fantastic", "--headless", "--autoplay", "--data-dir", dir.Path);
        // A locked song gives 1 rather than 2, because the options themselves are valid.
        Assert.Equal(1, locked.ExitCode);
        Assert.Equal("velquin: locked: 20 diamonds to unlock", locked.Err.Trim());
    }

    /// <summary>
    /// The first value of a row is the expected exit code and xUnit gathers the rest into args.
    /// Many rows differ from a valid call in one thing: --length 5 is refused where 20 is accepted
    /// above, --practice 50 where 40 and 70 are, and --speed 0.75 is refused without --practice.
    /// </summary>
    [Theory]
    [InlineData(2, "play", "--song", "practice", "--headless")]
    [InlineData(2, "play", "--song", "practice", "--headless", "--autoplay", "--screenshot", "x.png", "--frames", "3")]
    [InlineData(2, "play", "--song", "practice", "--screenshot", "x.png")]
    [InlineData(2, "play", "--song", "practice", "--frames", "3")]
    [InlineData(2, "play", "--song", "practice", "--screenshot", "x.png", "--frames", "0")]
    [InlineData(2, "play", "--song", "practice", "--plays", "2")]
    [InlineData(2, "--song", "practice", "--headless")]
    [InlineData(2, "play", "--song", "practice", "--headless", "--autoplay", "--plays", "0")]
    [InlineData(2, "play", "--song", "practice", "--headless", "--autoplay", "--miss-at", "x")]
    [InlineData(2, "play", "--song", "practice", "--headless", "--autoplay", "--continue", "maybe")]
    [InlineData(2, "play", "--song", "No Such Song", "--headless", "--autoplay")]
    [InlineData(2, "play", "--headless", "--autoplay", "--bogus")]
    [InlineData(2, "play", "--song", "practice", "--headless", "--autoplay", "--length", "5")]
    [InlineData(2, "play", "--song", "1", "--headless", "--autoplay", "--length", "60")]
    [InlineData(2, "play", "--song", "practice", "--length", "60")]
    [InlineData(1, "play", "--song", "Cloud 9", "--headless", "--autoplay")]
    [InlineData(2, "play", "--song", "practice", "--headless", "--autoplay", "--input", "pen")]
    [InlineData(2, "play", "--song", "practice", "--autoplay", "--input", "keys")]
    [InlineData(2, "play", "--song", "practice", "--headless", "--autoplay", "--offset", "900")]
    [InlineData(2, "play", "--song", "practice", "--headless", "--autoplay", "--offset", "soon")]
    [InlineData(2, "play", "--headless", "--autoplay", "--practice", "50")]
    [InlineData(2, "play", "--headless", "--autoplay", "--practice", "40", "--speed", "0.5")]
    [InlineData(2, "play", "--headless", "--autoplay", "--speed", "0.75")]
    [InlineData(2, "play", "--practice", "40")]
    [InlineData(2, "play", "--song", "practice", "--window", "1920")]
    [InlineData(2, "play", "--song", "practice", "--window", "1920x-5")]
    [InlineData(2, "play", "--song", "practice", "--window", "50x50")]
    [InlineData(2, "play", "--song", "practice", "--headless", "--autoplay", "--window", "1920x1080")]
    public void Bad_options_or_a_song_that_cannot_play_give_one_line_and_a_failure_code(int code, params string[] args)
    {
        // The data folder goes last, so that a row can be written as the bare command line it
        // tests.
        var run = AppRun.Of(args.Concat(new[] { "--data-dir", dir.Path }).ToArray());
        Assert.Equal(code, run.ExitCode);
        Assert.Empty(run.OutLines);
        // Trimmed first, since the newline that ends the message would otherwise count as a
        // second, empty line.
        Assert.Single(run.Err.Trim().Split('\n'));
    }
}
