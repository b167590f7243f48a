using Velquin.Engine.Scene;

namespace Velquin.Engine.Tweening;

public static class WorldTweens
{
    private static readonly Func<World, TweenManager> Make = static w => new TweenManager(w);

    extension(World world)
    {
        /// <summary>The world's tweens; they run once a frame, after its routines.</summary>
        public TweenManager Tweens => world.Part(Make);
    }
}
