using Raylib_cs;

namespace Velquin.Engine.Raylib.Input;

/// <summary>The files dropped onto the game's window, read from raylib once a frame.</summary>
public sealed class WindowFileDrops : IFileDropSource
{
    public IReadOnlyList<string> TakeDropped()
    {
        if (!Rl.IsFileDropped()) return Array.Empty<string>();
        return Rl.GetDroppedFiles();
    }
}
