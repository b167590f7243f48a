using Velquin.Engine;
using Velquin.Engine.Raylib;

namespace Velquin.App.Desktop;

/// <summary>The sound of a desktop run: the sound device when one can be opened, else the virtual audio the world falls back to.</summary>
public static class DesktopAudio
{
    /// <summary>Starts the device backend for <paramref name="world"/>; null when the world keeps virtual audio.</summary>
    public static IDisposable? Start(World world) => RaylibAudio.TryStart(world, out var audio) ? audio : null;
}
