using System.Diagnostics;

namespace Velquin.Engine.Raylib.Tests;

/// <summary>Tests that send input to the whole display, one at a time: each would see the others' clicks.</summary>
[CollectionDefinition(nameof(DisplayInput), DisableParallelization = true)]
public sealed class DisplayInput;

/// <summary>The paced wait that a key or a button ends, under the display CI starts (xdotool sends the input).</summary>
[Collection(nameof(DisplayInput))]
public sealed class InputWakeTests
{
    [SkippableTheory]
    [InlineData("key", "shift")]
    [InlineData("click", "1")]
    public void A_key_or_a_button_ends_the_wait(string action, string what)
    {
        using var wake = InputWake.TryOpen();
        if (wake == null || !Send("mousemove", "5", "5")) NeedsDesktop.SkipNoDisplay("no X display with XInput 2, or no xdotool");
        // Whatever came before is taken.
        wake.Wait(Stopwatch.GetTimestamp());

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
