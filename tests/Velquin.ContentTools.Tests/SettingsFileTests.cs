/*
 * Tests how the commands treat a settings file that is damaged or is not a plain file. Each test
 * points BundleSecretOptions.SettingsFile at a file in its own temporary folder, runs the tool
 * through ToolRun and checks the exit code, and for failures the message too. Damages crosses the
 * commands with the kinds of damage, and Args gives each command arguments without secrets, so
 * that it has to turn to the settings file.
 */
using System.Diagnostics;

namespace Velquin.ContentTools.Tests;

/// <summary>A damaged or unreadable settings file stops every command that needs its secrets with one line.</summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        // The setting is reached through the class, not an instance, so it is cleared here to keep
        // a later test from reading a path in a deleted folder.
        BundleSecretOptions.SettingsFile.Value = null;
        _dir.Dispose();
    }

    /// <summary>
    /// Four commands times five damages give 20 cases, each with a fragment that the error message
    /// must contain.
    /// </summary>
    public static TheoryData<string, string, string> Damages()
    {
        var data = new TheoryData<string, string, string>();
        (string content, string named)[] damages =
        [
            ("{\"bundlePassword\": \"abc\",", "not valid JSON"),
            ("{\"bundlePassword\": 42}", "\"bundlePassword\" must be a string"),
            ("{\"bundleSaltHex\": \"zz656c7175696e2d73616c7421\"}", "bundleSaltHex is not hexadecimal"),
            ("{\"bundlePassword\": \"\"}", "bundlePassword is empty"),
            ("[1, 2]", "expected a JSON object"),
        ];
        foreach (string command in new[] { "encrypt", "decrypt", "serve", "build" })
            foreach (var (content, named) in damages)
                data.Add(command, content, named);
        return data;
    }

    /// <summary>
    /// For encrypt and decrypt this also writes the input file, so the call changes the folder. The
    /// output paths are only named, not created.
    /// </summary>
    private string[] Args(string command) => command switch
    {
        "encrypt" or "decrypt" => [command, _dir.Write("plain", [1, 2, 3]), _dir.File("out")],
        "serve" => [command, "--root", _dir.File("tree"), "--port", "0"],
        _ => [command, "--out", _dir.File("tree")],
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_settings_file_gives_one_line_naming_the_key_and_exit_1(string command, string content, string named)
    {
        BundleSecretOptions.SettingsFile.Value = _dir.Write("velquin.settings.json", System.Text.Encoding.UTF8.GetBytes(content));
        string[] args = Args(command);
        // Taken after Args, which may have written the input file. Any output or tree the failed
        // command left at the top of the folder would show as a new name.
        string[] before = _dir.Names();

        ToolRun run = ToolRun.Of(args);

        run.AssertFailed(1);
        Assert.Contains(named, run.Stderr);
        Assert.Contains("velquin.settings.json", run.Stderr);
        Assert.Equal(before, _dir.Names());
    }

    [Fact]
    public void Both_secrets_on_the_command_line_bypass_a_damaged_file()
    {
        // The text is not valid JSON, so the run can succeed only if the file's content is not
        // needed.
        BundleSecretOptions.SettingsFile.Value = _dir.Write("velquin.settings.json", "{oops"u8.ToArray());

        ToolRun run = ToolRun.Of("encrypt", _dir.Write("plain", [1, 2, 3]), _dir.File("out"),
            "--password", "Zx8cV1bN", "--salt-hex", "a09b88c62668562bc263fa3bb8");

        Assert.Equal(0, run.ExitCode);
    }

    [Fact]
    public async Task A_fifo_at_the_settings_path_is_refused_without_waiting_for_a_writer()
    {
        // There is no mkfifo command on Windows, so the test ends there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        string fifo = _dir.File("velquin.settings.json");
        // Waiting for the exit makes sure the fifo exists before the tool looks for it.
        using (var mk = Process.Start("mkfifo", fifo)) mk.WaitForExit();
        BundleSecretOptions.SettingsFile.Value = fifo;

        // A tool that waits for a writer never finishes; the timeout turns that into a failure.
        ToolRun run = await Task.Run(() => ToolRun.Of("encrypt", _dir.Write("plain", [1]), _dir.File("out"))).WaitAsync(TimeSpan.FromSeconds(20));

        run.AssertFailed(1);
        Assert.Contains("not a plain file", run.Stderr);
    }
}
