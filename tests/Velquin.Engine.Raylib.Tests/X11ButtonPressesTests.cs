/*
 * Checks a click counter on the X display against real clicks made with the external xdotool
 * program: three quick left clicks must count, a right click must not. Each `Take` is treated as
 * the clicks since the previous call, so the readings are summed.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Velquin.Engine.Raylib.Tests;

/// <summary>The server's own count of clicks, under the display CI starts (xdotool makes the clicks).</summary>
[Collection(nameof(DisplayInput))]
public sealed class X11ButtonPressesTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void Every_left_click_is_counted_however_short()
    {
        using var presses = X11ButtonPresses.TryOpen();
        // A right click is the probe: it shows that xdotool runs and reaches the display without
        // making a left click.
        if (presses == null || !Click("3"))
        {
            output.WriteLine("no X display with XInput 2, or no xdotool: skipped");
            NeedsDesktop.SkipNoDisplay("no X display with XInput 2, or no xdotool");
        }
        Thread.Sleep(100);
        presses.Take();
        // Three left clicks, each down and up again at once, and one of the right button.
        Assert.True(Click("--repeat", "3", "--delay", "1", "1"));
        Assert.True(Click("3"));
        int seen = 0;
        var wait = Stopwatch.StartNew();
        while (seen < 3 && wait.Elapsed.TotalSeconds < 2)
        {
            seen += presses.Take();
            Thread.Sleep(10);
        }
        // The loop ends as soon as three are seen, so one more reading after a pause lets a
        // surplus count turn up and fail the test.
        Thread.Sleep(100);
        seen += presses.Take();
        Assert.Equal(3, seen);
    }

    private static bool Click(params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
            info.ArgumentList.Add("click");
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
