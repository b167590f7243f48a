/*
 * Runs the songs command through AppRun on a temporary data folder and checks the printed table,
 * the preference file and the exit codes. Where a test needs earlier state, it writes
 * preferences.json before the run, because the command reads its records and diamonds from there.
 * The first output line is the diamond total and the songs follow, so a song's number is also its
 * index in OutLines. Row uses this to cut one song's line into columns.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velquin.App.Tests;

public sealed class SongsCommandTests : IDisposable
{
    private const string Url = "http://127.0.0.1:8650/";
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Columns are split at two or more spaces, so a title with single spaces, such as "Tropical
    /// House Remix", stays one column. Trim removes the padding before the number, which would
    /// otherwise give an empty first column.
    /// </summary>
    private static string[] Row(AppRun run, int number) =>
        Regex.Split(run.OutLines[number].Trim(), "  +");

    [Fact]
    public void An_empty_folder_lists_43_songs_13_unlocked_and_30_diamonds_and_the_first_run_is_stored()
    {
        var run = AppRun.Of("songs", "--data-dir", dir.Path, "--content-url", Url);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Err);
        Assert.Equal("Diamonds: 30", run.OutLines[0]);
        // 43 songs and the diamond line.
        Assert.Equal(44, run.OutLines.Length);
        // The word boundary before "unlocked" and the full word keep the rows that say "locked"
        // out of the count.
        Assert.Equal(13, run.OutLines.Skip(1).Count(l => Regex.IsMatch(l, @"\bunlocked\b")));
        Assert.Equal(new[] { "1", "Faded", "FadedTrack", "unlocked", "200", "0", "EMPTY" }, Row(run, 1));
        Assert.Equal(new[] { "11", "Tropical House Remix", "TropicalHouseFolk1Track", "unlocked", "200", "0", "EMPTY" }, Row(run, 11));
        Assert.Equal(new[] { "42", "Cute", "CuteTrack", "locked", "20", "0", "EMPTY" }, Row(run, 42));

        // The version check of a fresh install wrote the store.
        using var doc = JsonDocument.Parse(File.ReadAllText(dir.File("preferences.json")));
        Assert.Equal(1, doc.RootElement.GetProperty("PREF_HIDE_PLAY_TRAILER").GetInt32());
        Assert.True(doc.RootElement.GetProperty("PREF_VERSION_CODE").GetInt32() >= 1);
    }

    [Fact]
    public void A_stored_record_unlocks_its_song_at_its_catalogue_price()
    {
        // The record disagrees with the catalogue on purpose: its pointUnlock is 99, while the
        // list must show 20. The lock state, the score of 17 and the achievement are to come from
        // the record.
        string record = "{\"name\":\"Cute\",\"localPath\":\"\",\"pitch\":1,\"isLocal\":false,\"songUrl\":\"http://old/\"," +
            "\"editorUrl\":\"mt/Cute\",\"assetName\":\"Cute\",\"eventID\":\"CuteTrack\",\"score\":17,\"theme\":0," +
            "\"trailerUrl\":\"\",\"localTrailerPath\":\"\",\"isDifficult\":false,\"perfectSampleRate\":20000," +
            "\"archivementReach\":1,\"isLock\":false,\"pointUnlock\":99,\"leaderBoardId\":\"\"}";
        // The record is stored as a string inside the JSON file, so it is encoded twice: Serialize
        // escapes the quotes of the inner text.
        File.WriteAllText(dir.File("preferences.json"),
            JsonSerializer.Serialize(new Dictionary<string, object> { ["PREF_DATA_CuteTrack"] = record, ["PREF_TOTAL_DIAMONDS"] = 12 }));

        var run = AppRun.Of("songs", "--data-dir", dir.Path, "--content-url", Url);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("Diamonds: 12", run.OutLines[0]);
        // An archivementReach of 1 is listed as TWO_STAR.
        Assert.Equal(new[] { "42", "Cute", "CuteTrack", "unlocked", "20", "17", "TWO_STAR" }, Row(run, 42));
        // The 13 songs open from the start and Cute.
        Assert.Equal(14, run.OutLines.Skip(1).Count(l => Regex.IsMatch(l, @"\bunlocked\b")));
    }

    [Fact]
    public void A_damaged_preference_file_is_kept_aside_and_the_game_starts_from_defaults()
    {
        // The closing brace is missing, so the file cannot be parsed, and its 5 diamonds must not
        // show up in the list.
        File.WriteAllText(dir.File("preferences.json"), "{\"PREF_TOTAL_DIAMONDS\": 5");
        var run = AppRun.Of("songs", "--data-dir", dir.Path, "--content-url", Url);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("Diamonds: 30", run.OutLines[0]);
        // The kept copy has a varying ending after "damaged-", so it is found by pattern, and
        // there must be exactly one.
        string kept = Assert.Single(Directory.GetFiles(dir.Path, "preferences.json.damaged-*"));
        Assert.Equal("{\"PREF_TOTAL_DIAMONDS\": 5", File.ReadAllText(kept));
        Assert.Contains(kept, run.Err);
        // The log file in the data folder has the same line.
        Assert.Contains(kept, File.ReadAllText(dir.File("velquin.log")));
    }

    [Fact]
    public void The_config_folder_can_be_moved_apart_from_the_data_folder()
    {
        using var config = new TempFolder();
        var run = AppRun.Of("songs", "--data-dir", dir.Path, "--config-dir", config.Path, "--content-url", Url);
        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(config.File("preferences.json")));
        // The preferences must go only to the config folder, with no second copy in the data
        // folder.
        Assert.False(File.Exists(dir.File("preferences.json")));
    }

    [Fact]
    public void Urls_shows_the_bundle_and_preview_addresses()
    {
        // This address has no closing slash and is joined to its option by an equals sign; the
        // addresses below must still have exactly one slash after the port.
        var run = AppRun.Of("songs", "--urls", "--data-dir", dir.Path, "--content-url=http://127.0.0.1:8650");
        Assert.Equal(0, run.ExitCode);
        var row = Row(run, 6);
        // Both addresses are the last columns of the row, so they are counted from the end.
        Assert.Equal("http://127.0.0.1:8650/asset_bundle/Velquin/Faded_encrypted", row[^2]);
        Assert.Equal("http://127.0.0.1:8650/asset_bundle/VelquinTrailer/WildCard_trailer.mp3", row[^1]);
    }

    /// <summary>
    /// The rows include a missing value, an option name where a value belongs, a repeated flag, a
    /// flag given a value, and addresses that are not accepted. No --data-dir is added to them,
    /// since some rows test that very option.
    /// </summary>
    [Theory]
    [InlineData("dance")]
    [InlineData("songs", "--bogus")]
    [InlineData("songs", "--data-dir")]
    [InlineData("songs", "--data-dir", "--urls")]
    [InlineData("songs", "--urls", "--urls")]
    [InlineData("songs", "--urls=yes")]
    [InlineData("songs", "extra")]
    [InlineData("songs", "--content-url", "file:///etc/passwd")]
    [InlineData("songs", "--content-url", "not a url")]
    public void A_wrong_command_line_gives_one_line_and_exit_2(params string[] args)
    {
        var run = AppRun.Of(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("", run.Out);
        Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Help_lists_the_commands_and_options()
    {
        var run = AppRun.Of("--help");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("velquin songs", run.Out);
        Assert.Contains("--data-dir DIR", run.Out);
    }
}
