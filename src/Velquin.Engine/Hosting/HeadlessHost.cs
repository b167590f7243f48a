using Velquin.Engine.Scene;
using Velquin.Engine.Timing;

namespace Velquin.Engine.Hosting;

/// <summary>
/// Runs a world with no window: frames of a fixed length on a virtual clock, as fast as the
/// machine allows. Tests and autoplay drive whole songs through it.
/// </summary>
public sealed class HeadlessHost
{
    public World World { get; }

    /// <summary>Length of one virtual frame in seconds.</summary>
    public double FrameDelta { get; set; }

    public HeadlessHost(World? world = null, double frameDelta = 1.0 / 60.0, float fixedDelta = 1f / 120f)
    {
        if (frameDelta <= 0) throw new ArgumentOutOfRangeException(nameof(frameDelta));
        if (fixedDelta <= 0) throw new ArgumentOutOfRangeException(nameof(fixedDelta));
        World = world ?? new World();
        FrameDelta = frameDelta;
        World.Time.fixedDeltaTime = fixedDelta;
    }

    public void RunFrame() => World.Frame(FrameDelta);

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) World.Frame(FrameDelta);
    }

    /// <summary>Runs frames until the clock has advanced by at least <paramref name="seconds"/>.</summary>
    public void RunSeconds(double seconds)
    {
        double end = World.Time.frameTime + seconds - 1e-9;
        while (World.Time.frameTime < end) World.Frame(FrameDelta);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false if the time limit came first.</summary>
    public bool RunUntil(Func<bool> done, double maxSeconds)
    {
        double end = World.Time.frameTime + maxSeconds;
        while (!done())
        {
            if (World.Time.frameTime >= end) return false;
            World.Frame(FrameDelta);
        }
        return true;
    }
}
