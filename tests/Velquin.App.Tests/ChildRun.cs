/*
 * Starts velquin.dll from the test output folder under the dotnet host, waits for it within a time
 * limit, and returns its exit code with all it wrote. A run that exceeds the limit is killed and
 * reported as a TimeoutException.
 */
using System.Diagnostics;

namespace Velquin.App.Tests;

/// <summary>
/// The built program run as a child process, so a native window never lives inside the test host.
/// </summary>
public sealed record ChildRun(int ExitCode, string Out, string Err)
{
    /// <param name="environment">Changes to the child's environment (null removes a variable).</param>
    public static async Task<ChildRun> Of(IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment = null)
    {
        // The dotnet command line sets this variable to its own executable; without it, dotnet is
        // looked up on the path.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "velquin.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (name, value) in environment)
                if (value == null) info.Environment.Remove(name);
                else info.Environment[name] = value;
        using var process = Process.Start(info)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            // Disposing the Process object does not end the program, so the child and its
            // descendants are killed here.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"velquin {string.Join(' ', args)} did not end within {timeout.TotalSeconds:0} s");
        }
        return new ChildRun(process.ExitCode, await stdout, await stderr);
    }
}
