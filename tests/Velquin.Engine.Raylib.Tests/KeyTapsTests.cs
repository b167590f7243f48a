using Raylib_cs;

namespace Velquin.Engine.Raylib.Tests;

public sealed class KeyTapsTests
{
    private static Func<int> Queue(params KeyboardKey[] keys)
    {
        int at = 0;
        return () => at < keys.Length ? (int)keys[at++] : 0;
    }

    [Fact]
    public void A_key_tapped_inside_one_frame_counts_as_pressed_for_that_frame_only()
    {
        var taps = new KeyTaps();
        // F11 went down and up before the frame looked: only the library's queue of presses has it.
        taps.Take(Queue(KeyboardKey.F11, KeyboardKey.Escape));
        Assert.True(taps.Pressed(KeyboardKey.F11));
        Assert.True(taps.Pressed(KeyboardKey.Escape));
        Assert.False(taps.Pressed(KeyboardKey.Enter));
        taps.Take(Queue());
        Assert.False(taps.Pressed(KeyboardKey.F11));
    }
}
