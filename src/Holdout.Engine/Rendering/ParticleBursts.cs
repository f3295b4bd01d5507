using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.Rendering;

/// <summary>How one burst of billboard particles looks and moves.</summary>
public struct BurstSettings
{
    public int count;
    public Color color;
    /// <summary>A second colour; each particle picks a random mix of the two.</summary>
    public Color colorB;
    /// <summary>Size in metres at birth and at death.</summary>
    public float size, endSize;
    public float lifetime;
    /// <summary>Lifetime varies by ± this fraction.</summary>
    public float lifetimeJitter;
    public float speed;
    /// <summary>Cone half-angle in degrees around the burst direction (180: all round).</summary>
    public float spread;
    /// <summary>Metres per second² downward (negative rises, like smoke).</summary>
    public float gravity;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;
    /// <summary>Drawn in full colour without light (flashes, sparks) rather than shaded.</summary>
    public bool glow;

    public static BurstSettings MuzzleFlash => new() { count = 6, color = new(1f, 0.85f, 0.4f), colorB = new(1f, 0.6f, 0.2f), size = 0.18f, endSize = 0.05f, lifetime = 0.06f, lifetimeJitter = 0.3f, speed = 3f, spread = 20f, drag = 4f, glow = true };
    public static BurstSettings Blood => new() { count = 14, color = new(0.55f, 0.02f, 0.02f), colorB = new(0.3f, 0f, 0f), size = 0.09f, endSize = 0.04f, lifetime = 0.5f, lifetimeJitter = 0.4f, speed = 3.5f, spread = 45f, gravity = 9.8f, drag = 1f };
    /// <summary>The bright spray thrown out where a bullet strikes flesh, drawn with the darker drops.</summary>
    public static BurstSettings BloodSpray => new() { count = 18, color = new(0.95f, 0.08f, 0.05f), colorB = new(0.7f, 0.02f, 0.02f), size = 0.2f, endSize = 0.07f, lifetime = 0.45f, lifetimeJitter = 0.35f, speed = 2.6f, spread = 60f, gravity = 7f, drag = 2f };
    public static BurstSettings Sparks => new() { count = 12, color = new(1f, 0.9f, 0.5f), colorB = new(1f, 0.55f, 0.1f), size = 0.05f, endSize = 0.01f, lifetime = 0.3f, lifetimeJitter = 0.5f, speed = 6f, spread = 60f, gravity = 6f, drag = 2f, glow = true };
    public static BurstSettings Explosion => new() { count = 40, color = new(1f, 0.75f, 0.2f), colorB = new(0.9f, 0.25f, 0.05f), size = 0.9f, endSize = 0.2f, lifetime = 0.6f, lifetimeJitter = 0.4f, speed = 9f, spread = 180f, gravity = -1f, drag = 3f, glow = true };
    public static BurstSettings Smoke => new() { count = 16, color = new(0.62f, 0.62f, 0.6f, 0.7f), colorB = new(0.42f, 0.42f, 0.42f, 0.55f), size = 0.6f, endSize = 2f, lifetime = 2f, lifetimeJitter = 0.3f, speed = 1.2f, spread = 70f, gravity = -0.8f, drag = 1.2f };
}

/// <summary>A live billboard particle.</summary>
public struct Particle
{
    public Vector3 position, velocity;
    public Color color;
    public float age, lifetime, size, endSize, gravity, drag;
    public bool glow;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float t => lifetime > 0 ? age / lifetime : 1f;
    public readonly float currentSize => size + (endSize - size) * t;
    /// <summary>Fades out over the last half of its life.</summary>
    public readonly float alpha => color.a * MathX.Clamp01((1f - t) * 2f);
}

/// <summary>
/// The world's billboard particles: bursts are emitted by game code and simulated after the per-frame
/// handlers. A fixed pool: when it is full the oldest particles give way.
/// </summary>
public sealed class ParticleBursts
{
    public const int Capacity = 4096;
    private readonly Particle[] m_particles = new Particle[Capacity];
    private int m_count;

    public ParticleBursts() => World.Current.AddSystem(EnginePhase.AfterUpdate, 50, Simulate);

    public static ParticleBursts Current => World.Current.GetService<ParticleBursts>();

    public int Count => m_count;
    public ReadOnlySpan<Particle> Particles => m_particles.AsSpan(0, m_count);

    /// <summary>Emits a burst whose scatter comes from the game's seeded stream.</summary>
    public void Emit(in BurstSettings s, Vector3 position, Vector3 direction) => Emit(s, position, direction, null);

    /// <summary>
    /// Emits a burst whose scatter comes from <paramref name="random"/> instead of the seeded stream: for
    /// looks only, so adding or changing it never shifts what the game's own rolls come out as.
    /// </summary>
    public void Emit(in BurstSettings s, Vector3 position, Vector3 direction, Random? random)
    {
        var dir = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Vector3.UnitY;
        var rot = MathX.FromToRotation(Vector3.UnitZ, dir);
        float maxCone = MathX.Clamp(s.spread, 0f, 180f) * MathF.PI / 180f;
        float cosMax = MathF.Cos(maxCone);
        for (int i = 0; i < s.count; i++)
        {
            // a uniform direction in the cone round +z, turned onto the burst direction
            float cz = 1f - Next(random) * (1f - cosMax);
            float sz = MathF.Sqrt(MathF.Max(0f, 1f - cz * cz));
            float phi = Next(random) * MathF.Tau;
            var local = new Vector3(MathF.Cos(phi) * sz, MathF.Sin(phi) * sz, cz);
            float life = s.lifetime * (1f + (Next(random) * 2f - 1f) * s.lifetimeJitter);
            ref var p = ref Slot();
            p = new Particle
            {
                position = position,
                velocity = MathX.Rotate(rot, local) * s.speed * (0.6f + 0.4f * Next(random)),
                color = Color.Lerp(s.color, s.colorB, Next(random)),
                age = 0f,
                lifetime = MathF.Max(0.01f, life),
                size = s.size,
                endSize = s.endSize,
                gravity = s.gravity,
                drag = s.drag,
                glow = s.glow,
            };
        }
    }

    private static float Next(Random? random) => random is null ? Rng.value : random.NextSingle();

    private ref Particle Slot()
    {
        if (m_count < Capacity) return ref m_particles[m_count++];
        // full: replace the particle closest to its end
        int best = 0; float bestT = -1;
        for (int i = 0; i < m_count; i++)
        {
            float t = m_particles[i].t;
            if (t > bestT) { bestT = t; best = i; }
        }
        return ref m_particles[best];
    }

    public void Clear() => m_count = 0;

    private void Simulate()
    {
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        int i = 0;
        while (i < m_count)
        {
            ref var p = ref m_particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                m_particles[i] = m_particles[--m_count];
                continue;
            }
            p.velocity.Y -= p.gravity * dt;
            p.velocity *= MathF.Max(0f, 1f - p.drag * dt);
            p.position += p.velocity * dt;
            i++;
        }
    }
}
