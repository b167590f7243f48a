/*
 * Drives the tool in process through ToolRun.Of and checks exit codes and output: 2 with one line
 * on stderr for unusable arguments, 0 for help, 1 for a missing input file. ToolRun.Of also scans
 * both outputs for the default secrets and for the values of correctly spelled secret options.
 */
namespace Velquin.ContentTools.Tests;

public class UsageTests
{
    [Theory]
    [InlineData]
    [InlineData("frobnicate")]
    [InlineData("encrypt")]
    [InlineData("encrypt", "in")]
    [InlineData("decrypt", "in", "out", "extra")]
    [InlineData("encrypt", "in", "out", "--pasword", "Hk3sD8qL")]
    [InlineData("encrypt", "in", "out", "--pasword=Hk3sD8qL")]
    [InlineData("encrypt", "in", "out", "--password")]
    [InlineData("decrypt", "in", "out", "--password", "Dup1x9Qa", "--password", "Dup2x9Qb")]
    public void Unusable_command_line_exits_2_with_one_line(params string[] args)
    {
        ToolRun run = ToolRun.Of(args);

        run.AssertFailed(2);
        // The scan in ToolRun.Of does not recognise the misspelt --pasword, so the value given
        // with it is checked here.
        Assert.DoesNotContain("Hk3sD8qL", run.Stderr);
    }

    [Fact]
    public void Help_lists_both_commands()
    {
        ToolRun run = ToolRun.Of("--help");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("velquin-content encrypt IN OUT [--password P] [--salt-hex HEX]", run.Stdout);
        Assert.Contains("velquin-content decrypt IN OUT [--password P] [--salt-hex HEX]", run.Stdout);
    }

    [Fact]
    public void Double_dash_lets_a_file_name_begin_with_a_dash()
    {
        // Both names are taken as files, so the run fails on the missing input (1), not on usage (2).
        ToolRun run = ToolRun.Of("encrypt", "--", Path.Combine(Path.GetTempPath(), "velquin-missing-" + Guid.NewGuid()), "--out");

        run.AssertFailed(1);
    }
}
