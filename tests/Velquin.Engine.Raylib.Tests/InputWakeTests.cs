using System.Diagnostics;

namespace Velquin.Engine.Raylib.Tests;

/// <summary>The paced wait that a key or a button ends, under the display CI starts (xdotool sends the input).</summary>
public sealed class InputWakeTests
{
    [SkippableTheory]
    [InlineData("key", "shift")]
    [InlineData("click", "1")]
    public void A_key_or_a_button_ends_the_wait_and_nothing_else_does(string action, string what)
    {
        using var wake = InputWake.TryOpen();
        if (wake == null || !Send("mousemove", "5", "5")) NeedsDesktop.SkipNoDisplay("no X display with XInput 2, or no xdotool");
        // Whatever came before is taken; a pointer move alone does not end a wait.
        wake.Wait(Stopwatch.GetTimestamp());
        Assert.True(Send("mousemove", "40", "40"));
        var quiet = Stopwatch.StartNew();
        Assert.False(wake.Wait(Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5));
        Assert.True(quiet.Elapsed.TotalSeconds >= 0.19, $"the quiet wait ended after {quiet.Elapsed.TotalMilliseconds:0} ms");

        // The input is sent while the wait runs; the wait would last a minute without it.
        var sender = new Thread(() =>
        {
            Thread.Sleep(200);
            Send(action, what);
        });
        var waited = Stopwatch.StartNew();
        sender.Start();
        bool woken = wake.Wait(Stopwatch.GetTimestamp() + 60 * Stopwatch.Frequency);
        sender.Join();
        Assert.True(woken);
        Assert.True(waited.Elapsed.TotalSeconds < 30, $"the wait ended after {waited.Elapsed.TotalSeconds:0.0} s");

        // An input that came before the wait ends it at once.
        Assert.True(Send(action, what));
        Thread.Sleep(100);
        Assert.True(wake.Wait(Stopwatch.GetTimestamp() + 60 * Stopwatch.Frequency));
    }

    private static bool Send(params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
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
