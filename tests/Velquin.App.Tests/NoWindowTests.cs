/*
 * Starts the built velquin.dll as a child process with a missing or unusable DISPLAY and checks
 * how it gives up. The theory supplies the variable's value, null meaning that it is removed, and
 * the reason expected in the message. Both output streams are drained while the child runs, and
 * the exit code and text are checked only once it has ended.
 */
using System.Diagnostics;

namespace Velquin.App.Tests;

/// <summary>
/// The game where no window can open: one line saying so and pointing to the headless run, exit 1,
/// never a crash inside the window library. Child processes, since the display is process-wide.
/// </summary>
public sealed class NoWindowTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":87", "the display :87 cannot be opened")]
    public async Task Without_a_display_the_game_says_so_in_one_line_and_exits_1(string? display, string reason)
    {
        // The dotnet command-line tool sets this variable to its own host; otherwise dotnet is
        // looked up on the PATH.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "velquin.dll"), "--data-dir", dir.File("data"), "--config-dir", dir.File("config") })
            info.ArgumentList.Add(a);
        // The child inherits a copy of this environment, so the test host's own DISPLAY stays as
        // it is.
        if (display == null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        using var process = Process.Start(info)!;
        // Both reads start before the wait, since a child that fills an unread pipe would block
        // and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(timeout.Token);

        Assert.Equal(1, process.ExitCode);
        Assert.Equal("", await stdout);
        string[] lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string line = Assert.Single(lines);
        Assert.StartsWith("velquin: no window can be opened: ", line);
        Assert.Contains(reason, line);
        Assert.Contains("--headless", line);
    }
}
