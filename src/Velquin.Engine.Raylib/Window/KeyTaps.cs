using Raylib_cs;

namespace Velquin.Engine.Raylib.Window;

/// <summary>
/// The keys pressed since the previous frame. The library's "pressed" compares the key's state
/// at two frames, so a key that goes down and up again inside one frame is never seen pressed;
/// its queue of presses keeps every one, and is read here once a frame.
/// </summary>
public sealed class KeyTaps
{
    private const int Capacity = 16;
    private readonly int[] keys = new int[Capacity];
    private int count;

    /// <summary>Takes this frame's presses: <paramref name="next"/> gives them one by one, 0 when none is left (the library's queue).</summary>
    public void Take(Func<int> next)
    {
        count = 0;
        for (int key = next(); key != 0; key = next())
            if (count < Capacity) keys[count++] = key;
    }

    /// <summary>Takes this frame's presses from the library.</summary>
    public void Take() => Take(LibraryQueue);

    private static readonly Func<int> LibraryQueue = Rl.GetKeyPressed;

    /// <summary><paramref name="key"/> went down in the last frame (it may be up again).</summary>
    public bool Pressed(KeyboardKey key)
    {
        for (int i = 0; i < count; i++)
            if (keys[i] == (int)key) return true;
        return false;
    }
}
