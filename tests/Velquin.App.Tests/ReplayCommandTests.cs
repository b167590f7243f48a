/*
 * Records headless runs to a file and plays them back, comparing the JSON line of both, then
 * checks which replays and options are refused. Recording and playback share one data folder
 * within a test, and the file must be written before it is read. A replay that does not fit the
 * song or the game's version gives exit code 1, while an option that clashes with --replay gives
 * 2.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velquin.App.Tests;

/// <summary>"velquin play … --record FILE" and "velquin play --replay FILE", headless.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>The run's JSON line without its wall time, the one figure a replay cannot give back.</summary>
    private static string WithoutWallTime(string line)
    {
        var node = JsonNode.Parse(line)!.AsObject();
        // Remove returns true only if the key was there, so a run that stops printing its wall
        // time fails here instead of passing unnoticed.
        Assert.True(node.Remove("wallSeconds"));
        return node.ToJsonString();
    }

    /// <summary>
    /// The name only labels failures. The remaining values go to the recording run, and apart from
    /// the practice song's own options none are repeated on playback: the seed, offset, speed and
    /// input must come from the file.
    /// </summary>
    [Theory]
    [InlineData("practice song, a fall and a continue", "--song", "practice", "--length", "20", "--miss-at", "12", "--continue", "diamonds", "--plays", "2")]
    [InlineData("built-in song, practice from 70 % slowed, offset, keys", "--song", "1", "--practice", "70", "--speed", "0.75", "--offset", "40", "--input", "keys", "--seed", "5")]
    public void A_recorded_run_replayed_prints_the_same_json_line(string name, params string[] options)
    {
        string file = Path.Combine(dir.Path, "run.replay");
        var played = AppRun.Of(["play", "--headless", "--autoplay", .. options, "--record", file, "--data-dir", dir.Path]);
        // Assert.True is used so that the run's error text appears in the failure message.
        Assert.True(played.ExitCode == 0, $"{name}: {played.Err}");
        Assert.True(new FileInfo(file).Length > 50, name);

        // The practice song has to be asked for again with its length, since another length counts
        // as other content. The 20 here must match the 20 in the row above. A built-in song is
        // found from the replay alone.
        string[] song = options[0] == "--song" && options[1] == "practice" ? ["--song", "practice", "--length", "20"] : [];
        var watched = AppRun.Of(["play", "--headless", "--replay", file, .. song, "--data-dir", dir.Path]);

        Assert.True(watched.ExitCode == 0, $"{name}: {watched.Err}");
        Assert.Equal(WithoutWallTime(Assert.Single(played.OutLines)), WithoutWallTime(Assert.Single(watched.OutLines)));
    }

    [Fact]
    public void A_replay_of_another_song_or_version_is_refused_in_one_line()
    {
        string file = Path.Combine(dir.Path, "run.replay");
        Assert.Equal(0, AppRun.Of("play", "--headless", "--autoplay", "--song", "practice", "--length", "20", "--plays", "1", "--record", file, "--data-dir", dir.Path).ExitCode);

        // The practice song of another length is other content under the same name.
        var other = AppRun.Of("play", "--headless", "--replay", file, "--song", "practice", "--length", "30", "--data-dir", dir.Path);
        Assert.Equal(1, other.ExitCode);
        Assert.StartsWith("velquin: the replay is of other song content", other.Err);
        Assert.Single(other.Err.Trim().Split('\n'));

        // Here the names already differ, so the message gives both, the recorded one first.
        var wrongSong = AppRun.Of("play", "--headless", "--replay", file, "--song", "1", "--data-dir", dir.Path);
        Assert.Equal(1, wrongSong.ExitCode);
        Assert.Equal("velquin: the replay is of \"VelquinPractice\", not \"Faded\"", wrongSong.Err.Trim());

        var bytes = File.ReadAllBytes(file);
        // The byte at index 4 holds the version, so 9 there is reported as version 9. This step
        // comes last because it overwrites the file the two checks above need intact.
        bytes[4] = 9;
        File.WriteAllBytes(file, bytes);
        var version = AppRun.Of("play", "--headless", "--replay", file, "--data-dir", dir.Path);
        Assert.Equal(1, version.ExitCode);
        Assert.Equal($"velquin: {file}: a replay of version 9; this game reads versions 1 and 2", version.Err.Trim());
        Assert.Empty(version.Out);
    }

    [Theory]
    [InlineData("--autoplay")]
    [InlineData("--seed", "3")]
    [InlineData("--practice", "40")]
    [InlineData("--record", "x.replay")]
    public void Options_the_replay_holds_itself_are_refused_beside_it(params string[] extra)
    {
        // No such file exists in the fresh folder, yet the expected error is about the options:
        // the clash must be reported ahead of the missing file.
        var run = AppRun.Of(["play", "--headless", "--replay", Path.Combine(dir.Path, "none.replay"), .. extra, "--data-dir", dir.Path]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("cannot go with --replay", run.Err);
    }
}
