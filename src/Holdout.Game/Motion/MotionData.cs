using System.Numerics;

namespace Holdout.Game.Motion;

/// <summary>Whether a motion moves the view (the world camera) or the item (the arms and the weapon).</summary>
public enum MotionType { Camera, Item }

/// <summary>The four stances a feel knows, chosen from the arms animator's bools.</summary>
public enum FeelStance { Standing, Crouching, Aiming, Running }

/// <summary>How a spring carries a value toward its end: damping, stiffness, mass and a time multiplier.</summary>
public readonly struct SpringSettings
{
    public readonly float damping, stiffness, mass, speed;

    public SpringSettings(float damping, float stiffness, float mass = 1f, float speed = 1f)
    {
        this.damping = damping;
        this.stiffness = stiffness;
        this.mass = mass;
        this.speed = speed;
    }

    /// <summary>A calm, slightly soft spring.</summary>
    public static readonly SpringSettings Default = Critical(12f);

    /// <summary>A critically damped spring (no overshoot) of natural frequency <paramref name="omega"/> rad/s.</summary>
    public static SpringSettings Critical(float omega, float damping = 1f) => new(2f * omega * damping, omega * omega);

    public bool IsValid => mass > 0f && stiffness >= 0f && damping >= 0f && speed > 0f;
}

/// <summary>
/// A 3-vector carried toward an end value by a damped spring. Stepped in short sub-steps, so a stiff spring is
/// stable at any frame time.
/// </summary>
public sealed class Spring
{
    /// <summary>Longest sub-step, seconds.</summary>
    public const float MaxStep = 1f / 480f;

    public Vector3 current, velocity, end;

    /// <summary>Advances the spring by <paramref name="dt"/> seconds and returns the current value.</summary>
    public Vector3 Evaluate(in SpringSettings s, float dt)
    {
        if (!(dt > 0f)) return current;
        var settings = s.IsValid ? s : SpringSettings.Default;
        return Step(settings, dt);
    }

    private Vector3 Step(in SpringSettings s, float dt)
    {
        float t = dt * s.speed;
        int steps = (int)MathF.Ceiling(t / MaxStep);
        if (steps > 64) steps = 64;
        float h = t / steps;
        float invMass = 1f / s.mass;
        var x = current;
        var v = velocity;
        var e = end;
        for (int i = 0; i < steps; i++)
        {
            var a = (s.stiffness * (e - x) - s.damping * v) * invMass;
            v += a * h;
            x += v * h;
        }
        current = x;
        velocity = v;
        return x;
    }

    public void Reset()
    {
        current = velocity = end = Vector3.Zero;
    }
}

/// <summary>A curve of keys (time, value) read with linear interpolation, held at its ends.</summary>
public sealed class MotionCurve
{
    private readonly float[] m_times;
    private readonly float[] m_values;

    public MotionCurve(params (float time, float value)[] keys)
    {
        m_times = new float[keys.Length];
        m_values = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0 && keys[i].time < keys[i - 1].time) throw new ArgumentException("curve keys must run forward in time");
            m_times[i] = keys[i].time;
            m_values[i] = keys[i].value;
        }
    }

    /// <summary>A flat curve.</summary>
    public static MotionCurve Constant(float value) => new((0f, value));

    public int keyCount => m_times.Length;

    /// <summary>Time of the last key: how long the curve plays.</summary>
    public float length => m_times.Length == 0 ? 0f : m_times[^1];

    public float Evaluate(float t)
    {
        int n = m_times.Length;
        if (n == 0) return 0f;
        if (!(t > m_times[0])) return m_values[0];
        if (t >= m_times[n - 1]) return m_values[n - 1];
        int hi = 1;
        while (m_times[hi] < t) hi++;
        float t0 = m_times[hi - 1], t1 = m_times[hi];
        float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
        return m_values[hi - 1] + (m_values[hi] - m_values[hi - 1]) * u;
    }
}

/// <summary>
/// Three location curves (x, y, z), three rotation curves (Euler degrees), a multiplier for each and the springs
/// that carry the view or the arms to them.
/// </summary>
public sealed class CurveSet
{
    public MotionCurve[] location = Array.Empty<MotionCurve>();
    public MotionCurve[] rotation = Array.Empty<MotionCurve>();
    public float locationMultiplier = 1f;
    public float rotationMultiplier = 1f;
    public SpringSettings locationSpring = SpringSettings.Default;
    public SpringSettings rotationSpring = SpringSettings.Default;

    /// <summary>The location at <paramref name="t"/>, without the multiplier; zero unless there are exactly three curves.</summary>
    public Vector3 Location(float t) => Sample(location, t);

    /// <summary>The rotation at <paramref name="t"/>, without the multiplier; zero unless there are exactly three curves.</summary>
    public Vector3 Rotation(float t) => Sample(rotation, t);

    /// <summary>How long the set plays: the end of its longest curve.</summary>
    public float Length
    {
        get
        {
            float n = 0f;
            for (int i = 0; i < location.Length; i++) n = MathF.Max(n, location[i].length);
            for (int i = 0; i < rotation.Length; i++) n = MathF.Max(n, rotation[i].length);
            return n;
        }
    }

    /// <summary>The largest number of keys of any curve of the set.</summary>
    public int MaxKeyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < location.Length; i++) n = Math.Max(n, location[i].keyCount);
            for (int i = 0; i < rotation.Length; i++) n = Math.Max(n, rotation[i].keyCount);
            return n;
        }
    }

    private static Vector3 Sample(MotionCurve[] c, float t)
        => c.Length != 3 ? Vector3.Zero : new Vector3(c[0].Evaluate(t), c[1].Evaluate(t), c[2].Evaluate(t));
}

/// <summary>A stance's resting offset of the view or the arms, and the springs that carry them there.</summary>
public sealed class OffsetRecord
{
    public Vector3 location, rotation;
    public SpringSettings locationSpring = SpringSettings.Default;
    public SpringSettings rotationSpring = SpringSettings.Default;
}

/// <summary>Sway from the look and the movement input, horizontal and vertical.</summary>
public sealed class SwayData
{
    public CurveSet? lookHorizontal, movementHorizontal, lookVertical, movementVertical;
    public SpringSettings locationSpring = SpringSettings.Default;
    public SpringSettings rotationSpring = SpringSettings.Default;
}

/// <summary>One stance of a feel: its offset, sway, and the jump, fall and landing curves.</summary>
public sealed class FeelState
{
    public OffsetRecord offset = new();
    public SwayData sway = new();
    public CurveSet? jumping, falling, landing;
}

/// <summary>A feel: a state per stance.</summary>
public sealed class Feel
{
    public FeelState standing = new(), crouching = new(), aiming = new(), running = new();

    public FeelState Get(FeelStance stance) => stance switch
    {
        FeelStance.Running => running,
        FeelStance.Aiming => aiming,
        FeelStance.Crouching => crouching,
        _ => standing,
    };
}

/// <summary>The feel of the view and the feel of the arms.</summary>
public sealed class FeelPreset
{
    public Feel camera = new(), item = new();

    public Feel Get(MotionType type) => type == MotionType.Camera ? camera : item;
}

/// <summary>A weapon's offsets per stance.</summary>
public sealed class StanceOffsets
{
    public OffsetRecord standing = new(), crouching = new(), aiming = new(), running = new();

    public OffsetRecord Get(FeelStance stance) => stance switch
    {
        FeelStance.Running => running,
        FeelStance.Aiming => aiming,
        FeelStance.Crouching => crouching,
        _ => standing,
    };
}

/// <summary>Where a weapon goes when it is lowered, and how fast.</summary>
public sealed class LowerData
{
    public Vector3 locationOffset, rotationOffset;
    public SpringSettings interpolation = SpringSettings.Default;
}

/// <summary>A weapon's leaning curves, for the arms and the view, aiming or not; the curve time is the leaning input (−1 to 1).</summary>
public sealed class LeaningData
{
    public CurveSet? itemAiming, itemStanding, cameraAiming, cameraStanding;
}

/// <summary>Recoil curves (time = shots of the burst), standing and aiming, with the weight of each.</summary>
public sealed class RecoilData
{
    public CurveSet? standing, aiming;
    public float standingMultiplier = 1f;
    public float aimingMultiplier = 1f;
}
