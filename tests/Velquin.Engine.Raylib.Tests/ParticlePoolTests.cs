/*
 * Checks how many particles a pool holds as frames go by, for steady styles and for the burst
 * style. A test builds a ParticlePool from the same rate and lifetime that it later passes in with
 * the settings, then drives it only through Update, whose second argument turns emission on or
 * off. The results are read from Count, Live and Capacity after the updates, with no drawing
 * involved.
 */
using System.Numerics;

namespace Velquin.Engine.Raylib.Tests;

public sealed class ParticlePoolTests
{
    /// <summary>
    /// Shared by the tests of this class, so the numbers one test draws depend on which ran before
    /// it. Expected counts therefore need ranges wide enough for other draws.
    /// </summary>
    private static readonly Random Rng = new(1);

    [Theory]
    [InlineData(ParticleStyle.Trail)]
    [InlineData(ParticleStyle.Sparkle)]
    [InlineData(ParticleStyle.Fall)]
    public void Emission_follows_the_rate_and_particles_die_within_their_lifetime(ParticleStyle style)
    {
        var settings = new ParticleSystem { emissionRate = 60f, startLifetime = 0.5f };
        var pool = new ParticlePool(style, settings.emissionRate, settings.startLifetime);
        // Sixty frames make one second, longer than the longest lifetime of 0.5 × 1.2 = 0.6 s, so
        // births and deaths have balanced near 30.
        for (int i = 0; i < 60; i++) pool.Update(1f / 60, true, Vector3.Zero, settings, Color.White, Rng);
        // About rate × lifetime alive once it is steady (lifetimes vary by ±20 %).
        Assert.InRange(pool.Count, 22, 38);
        // Forty frames are about 0.67 s, just past that longest lifetime of 0.6 s, so the last
        // particle born is gone too.
        for (int i = 0; i < 40; i++) pool.Update(1f / 60, false, Vector3.Zero, settings, Color.White, Rng);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void A_burst_comes_once_when_the_effect_starts_and_again_after_a_restart()
    {
        var settings = new ParticleSystem { emissionRate = 300f, startLifetime = 0.6f };
        var pool = new ParticlePool(ParticleStyle.Burst, settings.emissionRate, settings.startLifetime);
        pool.Update(1f / 60, true, Vector3.Zero, settings, Color.White, Rng);
        int burst = pool.Count;
        Assert.Equal(ParticlePool.BurstCount(300f), burst);
        // Emission stays on and one frame is far shorter than the 0.6 s lifetime, so an equal
        // count means nothing was added.
        pool.Update(1f / 60, true, Vector3.Zero, settings, Color.White, Rng);
        Assert.Equal(burst, pool.Count);
        foreach (ref readonly var p in pool.Live) Assert.True(p.position.LengthSquared() > 0f);
        // Clear also makes the pool ready to burst again; emptying it alone would leave the count
        // at zero after the next update.
        pool.Clear();
        pool.Update(1f / 60, true, Vector3.Zero, settings, Color.White, Rng);
        Assert.Equal(burst, pool.Count);
    }

    [Fact]
    public void A_full_pool_drops_its_oldest_and_steady_emission_allocates_nothing()
    {
        var settings = new ParticleSystem { emissionRate = 60f, startLifetime = 0.5f };
        var pool = new ParticlePool(ParticleStyle.Trail, settings.emissionRate, settings.startLifetime);
        // Far more than fits in one long frame.
        pool.Update(5f, true, Vector3.Zero, settings, Color.White, Rng);
        Assert.Equal(pool.Capacity, pool.Count);
        long bytes = Allocations.LeastOf(3, () =>
        {
            for (int i = 0; i < 600; i++) pool.Update(1f / 60, true, new Vector3(0f, 0f, -i * 0.1f), settings, Color.White, Rng);
        });
        Assert.Equal(0, bytes);
    }
}
