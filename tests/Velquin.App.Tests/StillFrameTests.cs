using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Velquin.App.Tests;

/// <summary>
/// Out of a run the window is paced to the display and a picture that stands still is not drawn
/// again; in a run every frame is drawn, as fast as before. Child processes under the virtual display.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class StillFrameTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    private static (long run, long drawn, long inRun, long drawnInRun) Counts(ChildRun run)
    {
        var m = Regex.Match(run.Err, @"frames: run (\d+) drawn (\d+), in a run (\d+) drawn (\d+)");
        Assert.True(m.Success, $"no frame counts (exit {run.ExitCode}):\n{run.Err}");
        return (long.Parse(m.Groups[1].Value), long.Parse(m.Groups[2].Value), long.Parse(m.Groups[3].Value), long.Parse(m.Groups[4].Value));
    }

    [Fact]
    public async Task The_song_list_standing_still_is_drawn_once_and_paced_while_a_run_draws_every_frame()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("no DISPLAY: the window runs are skipped (CI starts a virtual display)");
            return;
        }
        var env = new Dictionary<string, string?> { ["VELQUIN_FRAME_COUNTS"] = "4" };
        var list = await ChildRun.Of(["--data-dir", dir.File("list")], TimeSpan.FromSeconds(60), env);
        var (listRun, listDrawn, listInRun, _) = Counts(list);
        Assert.Equal(0, listInRun);
        // Four seconds at the display's 60 Hz at most; drawn while the list first lays itself out
        // and once a second after, never every frame.
        Assert.InRange(listRun, 20, 4 * 61);
        Assert.InRange(listDrawn, 1, listRun / 4);

        var play = await ChildRun.Of(["play", "--song", "practice", "--autoplay", "--data-dir", dir.File("play")], TimeSpan.FromSeconds(60), env);
        var (_, _, inRun, drawnInRun) = Counts(play);
        Assert.True(inRun > 60, $"{inRun} frames in the run");
        Assert.Equal(inRun, drawnInRun);
    }
}
