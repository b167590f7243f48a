/*
 * Calls Program.ConfigureBundles directly on paths that hold bad JSON, wrong values, a folder, a
 * fifo or an unreadable file. Configure turns each call into a result flag and the captured error
 * text, and AssertOneLine checks that text. The cases that need Unix features return early on
 * Windows.
 */
using System.Diagnostics;

namespace Velquin.App.Tests;

/// <summary>The settings file beside the program: whatever is at that path, one line and no hang.</summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The writer stands in for the error stream, so the message can be read without starting a
    /// process.
    /// </summary>
    private static (bool ok, string err) Configure(string path)
    {
        var stderr = new StringWriter();
        bool ok = Program.ConfigureBundles(path, stderr);
        return (ok, stderr.ToString());
    }

    private static void AssertOneLine(string err, string named)
    {
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("velquin: ", err);
        Assert.Contains(named, err);
    }

    /// <summary>
    /// The rows cover a wrong type, an empty value, a word outside the allowed set, and JSON that
    /// breaks off after a colon.
    /// </summary>
    [Theory]
    [InlineData("{\"bundleSaltHex\": 5}", "\"bundleSaltHex\" must be a string")]
    [InlineData("{\"bundlePassword\": \"\"}", "bundlePassword is empty")]
    [InlineData("{\"rewardedVideoFill\": \"sometimes\"}", "rewardedVideoFill must be one of fill, no-fill, slow-fill, close-before-reward")]
    [InlineData("{\n\"contentBaseUrl\": ", "not valid JSON")]
    public void A_damaged_file_is_one_line_naming_the_problem(string content, string named)
    {
        string path = _dir.File("velquin.settings.json");
        File.WriteAllText(path, content);

        var (ok, err) = Configure(path);

        Assert.False(ok);
        AssertOneLine(err, named);
    }

    [Fact]
    public async Task A_fifo_or_a_folder_at_the_path_is_refused_at_once()
    {
        string folder = _dir.File("folder");
        Directory.CreateDirectory(folder);
        var (ok, err) = Configure(folder);
        Assert.False(ok);
        AssertOneLine(err, "cannot be read");

        if (OperatingSystem.IsWindows()) return;
        string fifo = _dir.File("fifo");
        // The wait makes sure the fifo exists before Configure looks at the path.
        using (var mk = Process.Start("mkfifo", fifo)) mk.WaitForExit();
        // Waiting for a writer would never end; the timeout turns that into a failure.
        (ok, err) = await Task.Run(() => Configure(fifo)).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.False(ok);
        AssertOneLine(err, "not a plain file");
    }

    [Fact]
    public void A_file_it_may_not_read_is_one_line()
    {
        // The superuser reads every file, so the refusal can only be seen as another user.
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return;
        string path = _dir.File("velquin.settings.json");
        File.WriteAllText(path, "{}");
        // With all permission bits cleared the owner cannot open the file either. Dispose can
        // still remove it, since deleting needs rights on the folder, not on the file.
        File.SetUnixFileMode(path, UnixFileMode.None);

        var (ok, err) = Configure(path);

        Assert.False(ok);
        AssertOneLine(err, "cannot be read");
    }
}
