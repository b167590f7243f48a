namespace Velquin.Engine;

/// <summary>Cooperative routines and delayed calls, stepped once per frame.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;

    internal RoutineScheduler(World world) => this.world = world;

    internal void Tick() { _ = world; }

    internal void StopAll(Component owner) { }
}
