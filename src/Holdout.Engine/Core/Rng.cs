/*
 * Turns an int seed into a repeatable stream of numbers, points and rotations. InitState fills
 * four shared words, NextUInt advances them, and the ranges, points and rotations draw through it.
 * An added, dropped or reordered draw shifts what later callers get, so a replay needs the same
 * calls in the same order.
 */
using System.Numerics;

namespace Holdout.Engine.Core;

/// <summary>The one seeded random source of the simulation (xoshiro128**). Same seed, same game.</summary>
public static class Rng
{
    private static uint s0, s1, s2, s3;

    static Rng() => InitState(1);

    public static void InitState(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = (uint)SplitMix(ref z); s1 = (uint)SplitMix(ref z); s2 = (uint)SplitMix(ref z); s3 = (uint)SplitMix(ref z);
        // An all-zero state maps to itself and would yield 0 forever.
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public static uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3; s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A float in [0, 1].</summary>
    public static float value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>An int in [min, max) (max exclusive); returns min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        // An empty range returns without a draw, so the stream does not advance.
        if (maxExclusive <= minInclusive) return minInclusive;
        uint span = (uint)(maxExclusive - minInclusive);
        // Scales the draw by taking the high half of a 64-bit product: span 10 and draw 0x80000000
        // give 5.
        return minInclusive + (int)(((ulong)NextUInt() * span) >> 32);
    }

    /// <summary>A float in [min, max] (both inclusive).</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    public static Vector3 insideUnitSphere
    {
        get
        {
            // Keeps the first point of the cube that lies in the ball, about 52 percent of tries.
            // Each try uses three draws, so the number consumed varies; the limit bounds the loop.
            for (int i = 0; i < 32; i++)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
            return Vector3.Zero;
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            var v = insideUnitSphere;
            float l = v.Length();
            // The centre has no direction, so up is used.
            return l > 1e-5f ? v / l : Vector3.UnitY;
        }
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            for (int i = 0; i < 32; i++)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
            return Vector2.Zero;
        }
    }

    public static Quaternion rotation => MathX.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}
