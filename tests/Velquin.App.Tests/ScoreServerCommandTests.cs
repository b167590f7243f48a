/*
 * Checks the play, scores and player commands where a score server or the player's identity is
 * involved. A run that cannot be sent still succeeds and waits in the data folder, whereas a
 * global table that cannot be fetched is a failure. The player's name and keys live in the same
 * folder, so later commands see what earlier ones stored.
 */
namespace Velquin.App.Tests;

/// <summary>The commands' side of a score server: a server that is down loses no run, and the player's name and key.</summary>
public sealed class ScoreServerCommandTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_run_played_while_the_score_server_is_down_is_kept_for_later_and_said_in_one_line()
    {
        string dead = LoopbackServer.DeadUrl("");
        var run = AppRun.Of("play", "--song", "Sunny Day", "--headless", "--autoplay", "--miss-at", "6", "--data-dir", dir.Path, "--score-server", dead);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("\"score\":", run.Out);
        // Other lines may stand on standard error; just one may mention the score server.
        string said = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("score server"));
        Assert.Contains("cannot be reached", said);
        Assert.Contains("the run is kept and sent later (1 waiting)", said);
        // One file per waiting run, in step with the "1 waiting" of the message.
        Assert.Single(Directory.GetFiles(Path.Combine(dir.Path, "score-queue"), "*.json"));

        var table = AppRun.Of("scores", "--song", "Sunny Day", "--global", "--data-dir", dir.Path, "--score-server", dead);
        Assert.Equal(1, table.ExitCode);
        Assert.Empty(table.OutLines);
        Assert.Contains("cannot be reached", table.Err.Trim());
        Assert.DoesNotContain('\n', table.Err.Trim());
        // Without a server address --global is a usage error, 2, unlike the 1 for a server that is
        // down.
        Assert.Equal(2, AppRun.Of("scores", "--song", "Sunny Day", "--global", "--data-dir", dir.Path).ExitCode);
    }

    [Fact]
    public void The_player_has_one_key_a_name_that_keeps_the_rules_and_a_private_key_that_is_never_printed()
    {
        var first = AppRun.Of("player", "--data-dir", dir.Path);
        Assert.Equal(0, first.ExitCode);
        Assert.Matches(@"^Player-[0-9a-f]{6}  [0-9a-f]{64}$", first.OutLines.Single());
        // The public key is the last 64 characters of the line, after the name and two spaces.
        string key = first.OutLines.Single()[^64..];

        var renamed = AppRun.Of("player", "--data-dir", dir.Path, "--name", "Ada L.");
        Assert.Equal($"Ada L.  {key}", renamed.OutLines.Single());
        // Refused are an empty name, a leading space, characters such as quotes and angle
        // brackets, and 21 letters. The space and dot inside "Ada L." are accepted.
        foreach (string bad in new[] { "", " Ada", "Robert'); DROP TABLE runs;--", "Ada<script>", new string('a', 21) })
            Assert.Equal(2, AppRun.Of("player", "--data-dir", dir.Path, "--name", bad).ExitCode);
        // Asked again after the refusals: a bad name must leave the stored name and key as they
        // were.
        Assert.Equal($"Ada L.  {key}", AppRun.Of("player", "--data-dir", dir.Path).OutLines.Single());

        string privateKey = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir.Path, "player.json"))).RootElement.GetProperty("privateKey").GetString()!;
        Assert.DoesNotContain(privateKey, first.Out + first.Err + renamed.Out + renamed.Err);
        foreach (string log in Directory.GetFiles(dir.Path, "*.log", SearchOption.AllDirectories))
            Assert.DoesNotContain(privateKey, File.ReadAllText(log));
    }
}
