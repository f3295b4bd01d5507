using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.Rendering;

/// <summary>A flat mark lying on a surface (a blood stain): a few overlapping soft blobs that fade away.</summary>
public struct Decal
{
    public Vector3 position, normal;
    public Color color;
    /// <summary>Width in metres; the blobs spread round the centre at <see cref="angle"/> (radians).</summary>
    public float size, angle, age, lifetime;

    /// <summary>Full strength for the first 60 % of its life, then fades to nothing.</summary>
    public readonly float alpha => color.a * MathX.Clamp01((1f - (lifetime > 0 ? age / lifetime : 1f)) / 0.4f);
}

/// <summary>
/// The world's decals: a fixed ring of marks, aged after the per-frame handlers. When it is full the oldest
/// mark gives way, so the count stays bounded however much is hit.
/// </summary>
public sealed class Decals
{
    public const int Capacity = 96;
    private readonly Decal[] m_decals = new Decal[Capacity];
    private int m_count;

    public Decals() => World.Current.AddSystem(EnginePhase.AfterUpdate, 51, Simulate);

    public static Decals Current => World.Current.GetService<Decals>();

    public int Count => m_count;
    public ReadOnlySpan<Decal> Items => m_decals.AsSpan(0, m_count);

    public void Add(Vector3 position, Vector3 normal, float size, Color color, float lifetime, float angle)
    {
        ref var d = ref Slot();
        d = new Decal
        {
            position = position,
            normal = normal.LengthSquared() > 1e-8f ? Vector3.Normalize(normal) : Vector3.UnitY,
            color = color,
            size = size,
            angle = angle,
            age = 0f,
            lifetime = MathF.Max(0.01f, lifetime),
        };
    }

    private ref Decal Slot()
    {
        if (m_count < Capacity) return ref m_decals[m_count++];
        int best = 0; float bestAge = -1;
        for (int i = 0; i < m_count; i++)
            if (m_decals[i].age > bestAge) { bestAge = m_decals[i].age; best = i; }
        return ref m_decals[best];
    }

    public void Clear() => m_count = 0;

    private void Simulate()
    {
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        int i = 0;
        while (i < m_count)
        {
            ref var d = ref m_decals[i];
            d.age += dt;
            if (d.age >= d.lifetime) { m_decals[i] = m_decals[--m_count]; continue; }
            i++;
        }
    }
}
