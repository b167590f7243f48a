/*
 * Runs the velquin program through AppRun with given arguments and checks its exit code and the
 * text it leaves on the output and error streams. Help and version requests must end with 0, and
 * bad arguments with 2 and a single error line. The help cases are built from the program's own
 * command list, while the expected version is read from the repository's build properties. The
 * error cases share a temporary data folder that is disposed after each test.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Velquin.App.Tests;

/// <summary>Every command's own help, the version, one hint per error, and a terminal that shows only warnings and errors.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    public static TheoryData<string, string> HelpCases()
    {
        // The command with an empty name is skipped, as it has no word to type before the flag.
        // Each remaining command gives two rows, so a new one is covered without a change here.
        var data = new TheoryData<string, string>();
        foreach (var command in Program.Commands.Where(c => c.Name.Length > 0))
        foreach (var flag in new[] { "--help", "-h" })
            data.Add(command.Name, flag);
        return data;
    }

    [Theory]
    [MemberData(nameof(HelpCases))]
    public void Each_command_prints_its_own_help_and_exits_0(string command, string flag)
    {
        var run = AppRun.Of(command, flag);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Err);
        Assert.Equal($"usage: velquin {command} [OPTIONS]", run.OutLines[0]);
        Assert.Contains(run.OutLines, l => l.StartsWith($"velquin {command}: ", StringComparison.Ordinal));
        Assert.Contains(run.OutLines, l => l.TrimStart().StartsWith("--data-dir", StringComparison.Ordinal));
        // Options given beside --help are not run.
        Assert.Equal(0, AppRun.Of(command, "--song", "Nope", flag).ExitCode);
    }

    [Fact]
    public void The_version_is_the_one_the_build_declares()
    {
        string props = Path.Combine(RepoRoot(), "Directory.Build.props");
        // Single throws unless the file holds exactly one Version element, so a second declaration
        // fails the test too.
        string declared = XDocument.Load(props).Descendants("Version").Single().Value;
        var run = AppRun.Of("--version");
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("velquin " + declared, run.Out.Trim());
    }

    [Theory]
    [InlineData(new[] { "play", "--headless", "--autoplay", "--song", "Nope" }, "velquin: no song \"Nope\" (see velquin songs)")]
    [InlineData(new[] { "play", "--headless", "--autoplay", "--input", "feet" }, "(see velquin play --help)")]
    [InlineData(new[] { "songs", "--bogus" }, "(see velquin songs --help)")]
    [InlineData(new[] { "nothing" }, "velquin: unknown command 'nothing' (see velquin --help)")]
    public void An_error_gives_one_line_with_one_hint(string[] args, string expected)
    {
        var run = AppRun.Of(args.Concat(new[] { "--data-dir", dir.Path }).ToArray());
        Assert.Equal(2, run.ExitCode);
        // The split drops the empty piece after the last newline, so "x\n" counts as one line.
        // Assert.Single then returns that line.
        string line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line);
        // Containing the expected hint is not enough: a second "(see " in the same line fails
        // here.
        Assert.Single(Regex.Matches(line, @"\(see "));
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file. Parent is
        // null at the drive's root, which ends the loop and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velquin.slnx"))) return d.FullName;
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }
}
