using Velquin.Game.Config;

namespace Velquin.ContentTools.Tests;

/// <summary>One in-process run of velquin-content with its exit code and both outputs.</summary>
internal sealed record ToolRun(int ExitCode, string Stdout, string Stderr)
{
    public static readonly string DefaultPassword = new VelquinSettings().bundlePassword;
    public static readonly string DefaultSaltHex = new VelquinSettings().bundleSaltHex;

    /// <summary>Runs the tool and checks that no password or salt shows up in anything it printed.</summary>
    public static ToolRun Of(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        var run = new ToolRun(code, stdout.ToString(), stderr.ToString());

        string[] secrets = [DefaultPassword, DefaultSaltHex, .. OptionValues(args)];
        foreach (string secret in secrets.Where(s => s.Length > 0))
        {
            Assert.DoesNotContain(secret, run.Stdout, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(secret, run.Stderr, StringComparison.OrdinalIgnoreCase);
        }
        return run;
    }

    private static IEnumerable<string> OptionValues(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            foreach (string option in new[] { "--password", "--salt-hex" })
            {
                if (args[i] == option && i + 1 < args.Length) yield return args[i + 1];
                else if (args[i].StartsWith(option + "=", StringComparison.Ordinal)) yield return args[i][(option.Length + 1)..];
            }
        }
    }

    /// <summary>A failure: the given exit code and exactly one line on stderr.</summary>
    public void AssertFailed(int exitCode)
    {
        Assert.Equal(exitCode, ExitCode);
        Assert.Equal("", Stdout);
        string[] lines = Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
    }
}
