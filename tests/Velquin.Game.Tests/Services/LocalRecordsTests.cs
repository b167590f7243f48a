/*
 * Exercises the local leaderboards and the screen-view log against real files in a temporary
 * folder. The leaderboard tests record runs through one table, then open the same path again or
 * read the raw JSON, so that what they check is what reached the disk and not only what is in
 * memory. Damaged tables must be set aside unchanged before new runs are saved. The screen-view
 * tests call the analytics helper directly or through a headless world, and then inspect the
 * lines, the sizes and the rotated file.
 */
using System.Text.Json;
using Velquin.Engine;
using Velquin.Game.Services;
using Velquin.Game.Tests.Content;

namespace Velquin.Game.Tests.Services;

/// <summary>The local leaderboards file and the local screen views.</summary>
public sealed class LocalRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no case sees the
    /// files of another.
    /// </summary>
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// A fixed UTC start keeps the order of equal scores and the printed time below repeatable.
    /// </summary>
    private static readonly DateTime Day = new(2026, 12, 23, 20, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void A_table_keeps_the_ten_best_runs_best_first_and_the_earlier_of_equal_scores_and_survives_a_reopen()
    {
        string path = dir.File(LocalLeaderboards.FileName);
        var boards = LocalLeaderboards.Open(path);
        // Twelve runs for ten places: 3 and 1 drop out. The two 40s, at minutes 1 and 3, test the
        // tie, and the 50 at minute 11 gives the 20:11 printed below.
        int[] scores = { 5, 40, 12, 40, 3, 18, 27, 9, 33, 21, 1, 50 };
        for (int i = 0; i < scores.Length; i++) boards.Record("song-a", scores[i], Day.AddMinutes(i));
        boards.Record("song-b", 7, Day);

        var reopened = LocalLeaderboards.Open(path);
        var top = reopened.Top("song-a");
        Assert.Equal(new[] { 50, 40, 40, 33, 27, 21, 18, 12, 9, 5 }, top.Select(e => e.score));
        Assert.Equal(Day.AddMinutes(1), top[1].date); // the first 40 before the second
        Assert.Equal(7, Assert.Single(reopened.Top("song-b")).score);
        Assert.Empty(reopened.Top("song-c"));

        long before = new FileInfo(path).Length;
        // The table is full and its tenth score is 5, so a 4 is turned away: Record returns false
        // and the file keeps its length.
        Assert.False(reopened.Record("song-a", 4, Day.AddHours(1)));
        Assert.Equal(before, new FileInfo(path).Length);
        Assert.Equal(" 1      50  2026-12-23 20:11", LocalLeaderboards.Line(1, top[0]));
    }

    [Fact]
    public void Two_programs_on_one_file_keep_each_others_runs_and_the_file_holds_ten_a_song()
    {
        string path = dir.File(LocalLeaderboards.FileName);
        // Both tables are opened before either saves, so neither has the other's runs in memory.
        // They can only survive if a save takes in what the file already holds.
        var a = LocalLeaderboards.Open(path);
        var b = LocalLeaderboards.Open(path);
        for (int i = 0; i < 7; i++)
        {
            a.Record("s", 100 + i, Day.AddMinutes(i));
            b.Record("s", 200 + i, Day.AddMinutes(i));
        }

        // The file itself as the last save of the table left it, before any reopen sorts and cuts
        // what it reads: ten runs a song at most.
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(path)))
        {
            var s = doc.RootElement.GetProperty("boards").GetProperty("s");
            Assert.Equal(10, s.GetArrayLength());
            // Of the fourteen runs, all seven of b's (200 to 206) and the best three of a's
            // remain.
            Assert.Equal(new[] { 206, 205, 204, 203, 202, 201, 200, 106, 105, 104 }, s.EnumerateArray().Select(r => r.GetProperty("score").GetInt32()));
        }
        b.Record("t", 1, Day);
        Assert.Equal(1, Assert.Single(LocalLeaderboards.Open(path).Top("t")).score);
        // A program's own table holds the others' runs as the file had them at its last save.
        Assert.Equal(205, a.Top("s")[0].score);
    }

    [Fact]
    public void A_damaged_file_when_one_is_already_set_aside_goes_under_the_next_free_name_and_runs_are_saved_again()
    {
        string path = dir.File(LocalLeaderboards.FileName);
        using var log = Log.Capture();
        // Each pass overwrites the good table saved by the one before with new broken text, so
        // opening it must find another free name without replacing an earlier damaged file.
        for (int n = 1; n <= 3; n++)
        {
            File.WriteAllText(path, "broken " + n);
            var boards = LocalLeaderboards.Open(path);
            Assert.True(boards.Record("s", n, Day));
            Assert.Equal(n, LocalLeaderboards.Open(path).Top("s")[0].score);
        }
        Assert.Equal("broken 1", File.ReadAllText(path + ".damaged"));
        Assert.Equal("broken 2", File.ReadAllText(path + ".damaged-2"));
        Assert.Equal("broken 3", File.ReadAllText(path + ".damaged-3"));
    }

    [Fact]
    public async Task Screen_views_never_wait_on_a_fifo_and_the_file_is_rotated_past_its_size()
    {
        var analytics = new GoogleAnalyticsHelper { sinkPath = dir.File("fifo.jsonl") };
        // A FIFO with no reader blocks a plain open for writing. The part is skipped on Windows,
        // which has no mkfifo.
        if (!OperatingSystem.IsWindows())
        {
            using (var mk = System.Diagnostics.Process.Start("mkfifo", [analytics.sinkPath])!) mk.WaitForExit();
            using var log = Log.Capture();
            // A view that waited on the FIFO would never end: it is given 5 s.
            await Task.Run(analytics.logMenuScreen).WaitAsync(TimeSpan.FromSeconds(5));
            // The refused sink turns logging off and leaves a single log entry, so later views do
            // not repeat it.
            Assert.False(analytics.enabledLogging);
            Assert.Single(log.Entries);
        }

        string sink = dir.File(GoogleAnalyticsHelper.FileName);
        var rotating = new GoogleAnalyticsHelper { sinkPath = sink, session = "s" };
        // With the newline the file is 9 bytes short of the limit, less than any view's line
        // needs, so the next view must rotate it. The filler is not JSON: the size alone decides.
        File.WriteAllText(sink, new string('x', (int)GoogleAnalyticsHelper.MaxFileBytes - 10) + "\n");
        rotating.logMenuScreen();
        Assert.Equal(GoogleAnalyticsHelper.MaxFileBytes - 9, new FileInfo(GoogleAnalyticsHelper.OldFile(sink)).Length);
        Assert.Equal("Menu", JsonDocument.Parse(Assert.Single(File.ReadAllLines(sink))).RootElement.GetProperty("screen").GetString());
        // Enough views to show that the limit holds over many writes, not just at the first
        // rotation.
        for (int i = 0; i < 20_000; i++) rotating.logMenuScreen();
        Assert.InRange(new FileInfo(sink).Length, 1, GoogleAnalyticsHelper.MaxFileBytes);
        // The old file is nearly full whether or not it was replaced again, as rotation waits
        // until the next line would not fit.
        Assert.InRange(new FileInfo(GoogleAnalyticsHelper.OldFile(sink)).Length, GoogleAnalyticsHelper.MaxFileBytes - 100, GoogleAnalyticsHelper.MaxFileBytes);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"version\": 1, \"boards\": {\"s\": [{\"score\": \"many\"}]}}")]
    [InlineData("{\"version\": 9, \"boards\": {}}")]
    public void A_damaged_file_is_set_aside_whole_and_the_tables_start_empty(string content)
    {
        string path = dir.File(LocalLeaderboards.FileName);
        File.WriteAllText(path, content);
        using var log = Log.Capture();
        var boards = LocalLeaderboards.Open(path);
        Assert.Empty(boards.Top("s"));
        Assert.Equal(content, File.ReadAllText(path + ".damaged"));
        Assert.Contains(log.Entries, e => e.Message.Contains("damaged"));
        boards.Record("s", 3, Day);
        Assert.Equal(3, LocalLeaderboards.Open(path).Top("s")[0].score);
        // Saving a new run writes the table's own path and leaves the copy set aside as it was.
        Assert.Equal(content, File.ReadAllText(path + ".damaged"));
    }

    // the settings file's switch, the player's switch on the settings screen
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Screen_views_are_json_lines_in_the_data_folder_unless_turned_off(bool setting, bool player)
    {
        bool on = setting && player;
        var host = new HeadlessHost();
        var obj = new GameObject("Analytics");
        string sink = dir.File(GoogleAnalyticsHelper.FileName);
        var analytics = obj.AddComponent(new GoogleAnalyticsHelper { sinkPath = sink, enabledLogging = setting, playerAllows = () => player });
        analytics.logSongTitle("Lily"); // before the first activation
        host.World.Spawn(obj);
        // The first frame activates the component, which logs a Menu view itself. With the title
        // before it and the explicit call after it, that makes the three lines expected below.
        host.RunFrame();
        analytics.logMenuScreen();
        if (!on)
        {
            // With either switch off the file is not even created, though views were requested
            // both before and after activation.
            Assert.False(File.Exists(sink));
            return;
        }
        var lines = File.ReadAllLines(sink);
        var views = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "GamePlay -- title Lily", "Menu", "Menu" }, views.Select(v => v.GetProperty("screen").GetString()));
        // The view logged before activation must carry the same session as the later ones.
        Assert.Single(views.Select(v => v.GetProperty("session").GetString()).Distinct());
        Assert.All(views, v => Assert.EndsWith("Z", v.GetProperty("time").GetString()));
    }
}
