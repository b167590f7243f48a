namespace Velquin.Engine;

/// <summary>Runs the world's tweens once per frame.</summary>
public sealed class TweenManager
{
    private readonly World world;

    internal TweenManager(World world) => this.world = world;

    internal void Tick(float dt) { _ = world; }
}
