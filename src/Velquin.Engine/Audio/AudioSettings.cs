using System.Runtime.CompilerServices;
using Velquin.Engine.Scene;

namespace Velquin.Engine.Audio;

/// <summary>
/// The audio backend of each world. A world that is never given one gets a
/// <see cref="VirtualAudioBackend"/> the first time a source asks.
/// </summary>
public static class AudioSettings
{
    private static readonly ConditionalWeakTable<World, IAudioBackend> Backends = new();

    /// <summary>The backend of <paramref name="world"/>, made virtual on first use.</summary>
    public static IAudioBackend GetBackend(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Backends.TryGetValue(world, out var backend)) return backend;
        lock (Backends)
        {
            if (Backends.TryGetValue(world, out backend)) return backend;
            var made = new VirtualAudioBackend();
            SetBackend(world, made);
            return made;
        }
    }

    /// <summary>
    /// Makes <paramref name="backend"/> the world's backend; a backend that is also an
    /// <see cref="IWorldSystem"/> is added to the world's systems (and the former one removed).
    /// Set it before sources start playing: a source keeps the voice it already has.
    /// </summary>
    public static void SetBackend(World world, IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(backend);
        lock (Backends)
        {
            if (Backends.TryGetValue(world, out var old))
            {
                if (ReferenceEquals(old, backend)) return;
                if (old is IWorldSystem oldSystem) world.RemoveSystem(oldSystem);
                if (old is VirtualAudioBackend oldVirtual) oldVirtual.Detach();
            }
            Backends.AddOrUpdate(world, backend);
            if (backend is VirtualAudioBackend v) v.SyncClock(world);
            if (backend is IWorldSystem system) world.AddSystem(system);
        }
    }
}
