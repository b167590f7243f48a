using System.Numerics;

namespace Velquin.Engine.Raylib.Drawing;

/// <summary>
/// The particles of one effect, simulated on the CPU in world space. The storage is fixed when
/// the pool is made, from the effect's rate and lifetime, so emitting and ageing never allocate;
/// when it is full the oldest particle gives way.
/// </summary>
public sealed class ParticlePool
{
    private readonly Particle[] items;
    private int count;
    private double emitDebt;
    private bool wasEmitting;
    private Vector3 lastOrigin;
    private bool hasOrigin;

    public ParticleStyle Style { get; }

    public ParticlePool(ParticleStyle style, float emissionRate, float lifetime)
    {
        Style = style;
        float live = Math.Max(emissionRate, 0f) * Math.Max(lifetime, 0.01f);
        if (style == ParticleStyle.Burst) live += BurstCount(emissionRate);
        items = new Particle[Math.Clamp((int)MathF.Ceiling(live * 1.25f) + 4, 8, 4096)];
    }

    public int Count => count;

    public int Capacity => items.Length;

    public ReadOnlySpan<Particle> Live => items.AsSpan(0, count);

    /// <summary>Particles of a burst: a quarter of a second's worth of the effect's rate, at once.</summary>
    public static int BurstCount(float emissionRate) => (int)MathF.Ceiling(Math.Max(emissionRate, 0f) * 0.25f);

    /// <summary>Forgets every particle (an effect shown again starts afresh).</summary>
    public void Clear()
    {
        count = 0;
        emitDebt = 0;
        wasEmitting = false;
        hasOrigin = false;
    }

    /// <summary>Ages the particles by <paramref name="dt"/> and emits new ones at <paramref name="origin"/> while <paramref name="emitting"/>.</summary>
    public void Update(float dt, bool emitting, Vector3 origin, ParticleSystem settings, Color color, Random random)
    {
        if (dt < 0f) dt = 0f;
        Age(dt);
        if (emitting)
        {
            if (Style == ParticleStyle.Burst)
            {
                if (!wasEmitting)
                {
                    int n = BurstCount(settings.emissionRate);
                    for (int i = 0; i < n; i++) Emit(origin, origin, 0f, settings, color, random);
                }
            }
            else
            {
                emitDebt += settings.emissionRate * dt;
                int n = (int)emitDebt;
                emitDebt -= n;
                // A trail is spread along the path since the last frame, so fast motion leaves no gaps.
                var from = hasOrigin ? lastOrigin : origin;
                for (int i = 0; i < n; i++) Emit(from, origin, (i + 1f) / n, settings, color, random);
            }
        }
        else
        {
            emitDebt = 0;
        }
        wasEmitting = emitting;
        lastOrigin = origin;
        hasOrigin = true;
    }

    private void Age(float dt)
    {
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref items[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            switch (Style)
            {
                case ParticleStyle.Burst:
                    p.velocity.Y -= 9.81f * dt;
                    p.velocity *= MathF.Max(0f, 1f - 1.5f * dt);
                    break;
                case ParticleStyle.Fall:
                    p.velocity.X = 0.35f * MathF.Sin(p.phase + p.age * 1.7f);
                    break;
                case ParticleStyle.Trail:
                    p.velocity *= MathF.Max(0f, 1f - 2f * dt);
                    break;
            }
            p.position += p.velocity * dt;
            if (w != i) items[w] = p;
            w++;
        }
        count = w;
    }

    private void Emit(Vector3 from, Vector3 to, float along, ParticleSystem settings, Color color, Random random)
    {
        if (count == items.Length)
        {
            // Full: the oldest (first) particle makes room; order is kept so ageing stays simple.
            Array.Copy(items, 1, items, 0, count - 1);
            count--;
        }
        var origin = Vector3.Lerp(from, to, along);
        float life = settings.startLifetime * (0.8f + 0.4f * random.NextSingle());
        var p = new Particle
        {
            age = 0f,
            lifetime = Math.Max(life, 0.01f),
            size = settings.startSize * (0.75f + 0.5f * random.NextSingle()),
            color = color,
            phase = random.NextSingle() * MathF.Tau,
        };
        switch (Style)
        {
            case ParticleStyle.Trail:
                p.position = origin + RandomInBall(random) * 0.06f;
                p.velocity = RandomInBall(random) * 0.35f;
                break;
            case ParticleStyle.Sparkle:
                p.position = origin + RandomInBall(random) * 0.35f;
                p.velocity = new Vector3(0f, 0.35f + 0.3f * random.NextSingle(), 0f);
                break;
            case ParticleStyle.Fall:
                p.position = origin + new Vector3((random.NextSingle() - 0.5f) * 22f, random.NextSingle() * 5f, (random.NextSingle() - 0.5f) * 22f);
                p.velocity = new Vector3(0f, -(0.9f + 0.6f * random.NextSingle()), 0f);
                break;
            default:
                var dir = RandomInBall(random);
                if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitY;
                p.position = origin;
                p.velocity = Vector3.Normalize(dir) * (2.5f + 3.5f * random.NextSingle()) + new Vector3(0f, 2.5f, 0f);
                break;
        }
        items[count++] = p;
    }

    private static Vector3 RandomInBall(Random random)
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }
}
