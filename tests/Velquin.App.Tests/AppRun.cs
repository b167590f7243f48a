/*
 * Calls Program.Run inside the test process with string writers as its output and error streams,
 * then keeps the exit code and both texts.
 */
namespace Velquin.App.Tests;

/// <summary>One in-process run of the program with its output captured.</summary>
public sealed record AppRun(int ExitCode, string Out, string Err)
{
    /// <summary>
    /// Trimming the carriage return makes both line-ending styles compare alike.
    /// </summary>
    public string[] OutLines => Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    public static AppRun Of(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return new AppRun(code, stdout.ToString(), stderr.ToString());
    }
}
