using System.Numerics;

namespace Holdout.Engine.Animation;

/// <summary>How a curve moves between two keys.</summary>
public enum Interpolation
{
    /// <summary>Straight from key to key.</summary>
    Linear,
    /// <summary>Eases out of each key and into the next (zero slope at every key, no overshoot).</summary>
    Smooth,
}

/// <summary>Keys of one 3-vector channel (local position or local scale).</summary>
public sealed class Vector3Curve
{
    internal readonly float[] m_times;
    internal readonly Vector3[] m_values;
    public readonly Interpolation interpolation;

    internal Vector3Curve(float[] times, Vector3[] values, Interpolation mode)
    {
        m_times = times;
        m_values = values;
        interpolation = mode;
    }

    public int keyCount => m_times.Length;

    public Vector3 Evaluate(float t)
    {
        int i = AnimationClip.Segment(m_times, t, out float u, interpolation);
        return At(i, u);
    }

    /// <summary>The value <paramref name="u"/> of the way from key <paramref name="i"/> to the next.</summary>
    internal Vector3 At(int i, float u) => u <= 0f ? m_values[i] : Vector3.Lerp(m_values[i], m_values[i + 1], u);
}

/// <summary>Keys of a local rotation channel; keys are slerped.</summary>
public sealed class QuaternionCurve
{
    internal readonly float[] m_times;
    internal readonly Quaternion[] m_values;
    public readonly Interpolation interpolation;

    internal QuaternionCurve(float[] times, Quaternion[] values, Interpolation mode)
    {
        m_times = times;
        m_values = values;
        interpolation = mode;
    }

    public int keyCount => m_times.Length;

    public Quaternion Evaluate(float t)
    {
        int i = AnimationClip.Segment(m_times, t, out float u, interpolation);
        return At(i, u);
    }

    /// <summary>The value <paramref name="u"/> of the way from key <paramref name="i"/> to the next.</summary>
    internal Quaternion At(int i, float u) => u <= 0f ? m_values[i] : Quaternion.Slerp(m_values[i], m_values[i + 1], u);
}

/// <summary>The channels a clip drives on one child, found by its path below the animator's object.</summary>
public sealed class TransformCurve
{
    /// <summary>Child names separated by '/', relative to the animator's object; "" is the object itself.</summary>
    public readonly string path;
    public Vector3Curve? position { get; internal set; }
    public QuaternionCurve? rotation { get; internal set; }
    public Vector3Curve? scale { get; internal set; }

    internal TransformCurve(string path) { this.path = path; }
}

/// <summary>What kind of argument an event carries to its receiver.</summary>
public enum EventArgument { None, Int, Float, String }

/// <summary>A named call at a time of a clip, delivered to the components on the animator's object.</summary>
public sealed class AnimationEvent
{
    public readonly float time;
    public readonly string functionName;
    public readonly EventArgument argument;
    public readonly int intParameter;
    public readonly float floatParameter;
    public readonly string? stringParameter;

    internal AnimationEvent(float time, string functionName, EventArgument argument, int i, float f, string? s)
    {
        this.time = time;
        this.functionName = functionName;
        this.argument = argument;
        intParameter = i;
        floatParameter = f;
        stringParameter = s;
    }
}

/// <summary>
/// Keyframes of child transforms and timed events. Built in code; once a controller uses the clip it can no
/// longer change, because the controller has bound its curves.
/// </summary>
public sealed class AnimationClip
{
    public readonly string name;
    public readonly float length;
    public readonly bool loop;
    internal readonly List<TransformCurve> m_curves = new();
    internal readonly List<AnimationEvent> m_events = new();
    internal bool m_frozen;

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An animation clip needs a name");
        if (!(length > 0f) || float.IsInfinity(length))
            throw new ArgumentException($"Animation clip '{name}': length must be a positive number of seconds (got {length})");
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public IReadOnlyList<TransformCurve> curves => m_curves;
    /// <summary>Events in time order (events at the same time keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> events => m_events;

    public AnimationClip Position(string path, Interpolation mode, params (float time, Vector3 value)[] keys)
    {
        var (times, values) = Split(path, "position", keys);
        Curve(path, "position").position = new Vector3Curve(times, values, mode);
        return this;
    }

    public AnimationClip Scale(string path, Interpolation mode, params (float time, Vector3 value)[] keys)
    {
        var (times, values) = Split(path, "scale", keys);
        Curve(path, "scale").scale = new Vector3Curve(times, values, mode);
        return this;
    }

    public AnimationClip Rotation(string path, Interpolation mode, params (float time, Quaternion value)[] keys)
    {
        var (times, values) = Split(path, "rotation", keys);
        for (int i = 0; i < values.Length; i++)
        {
            if (values[i].LengthSquared() < 1e-12f)
                throw new ArgumentException($"Animation clip '{name}', path '{path}', rotation key {i}: the quaternion is zero");
            values[i] = Quaternion.Normalize(values[i]);
        }
        Curve(path, "rotation").rotation = new QuaternionCurve(times, values, mode);
        return this;
    }

    /// <summary>Rotation keys given as Euler angles in degrees.</summary>
    public AnimationClip RotationEuler(string path, Interpolation mode, params (float time, Vector3 degrees)[] keys)
    {
        var q = new (float, Quaternion)[keys.Length];
        for (int i = 0; i < keys.Length; i++) q[i] = (keys[i].time, Core.MathX.Euler(keys[i].degrees));
        return Rotation(path, mode, q);
    }

    public AnimationClip Event(float time, string functionName) => AddEvent(time, functionName, EventArgument.None, 0, 0f, null);
    public AnimationClip Event(float time, string functionName, int argument) => AddEvent(time, functionName, EventArgument.Int, argument, 0f, null);
    public AnimationClip Event(float time, string functionName, float argument) => AddEvent(time, functionName, EventArgument.Float, 0, argument, null);
    public AnimationClip Event(float time, string functionName, string argument) => AddEvent(time, functionName, EventArgument.String, 0, 0f, argument);

    private AnimationClip AddEvent(float time, string functionName, EventArgument kind, int i, float f, string? s)
    {
        CheckMutable();
        if (string.IsNullOrEmpty(functionName))
            throw new ArgumentException($"Animation clip '{name}': an event needs a function name");
        if (!(time >= 0f && time <= length))
            throw new ArgumentException($"Animation clip '{name}', event '{functionName}': time {time} is outside 0..{length}");
        int at = m_events.Count;
        while (at > 0 && m_events[at - 1].time > time) at--;
        m_events.Insert(at, new AnimationEvent(time, functionName, kind, i, f, s));
        return this;
    }

    private TransformCurve Curve(string path, string channel)
    {
        foreach (var c in m_curves)
        {
            if (c.path != path) continue;
            bool taken = channel switch { "position" => c.position is not null, "rotation" => c.rotation is not null, _ => c.scale is not null };
            if (taken) throw new ArgumentException($"Animation clip '{name}', path '{path}': the {channel} channel is already keyed");
            return c;
        }
        var n = new TransformCurve(path);
        m_curves.Add(n);
        return n;
    }

    private (float[] times, T[] values) Split<T>(string path, string channel, (float time, T value)[] keys)
    {
        CheckMutable();
        ArgumentNullException.ThrowIfNull(path);
        if (keys is null || keys.Length == 0)
            throw new ArgumentException($"Animation clip '{name}', path '{path}', {channel}: a curve needs at least one key");
        var times = new float[keys.Length];
        var values = new T[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            float t = keys[i].time;
            if (!(t >= 0f && t <= length))
                throw new ArgumentException($"Animation clip '{name}', path '{path}', {channel} key {i}: time {t} is outside 0..{length}");
            if (i > 0 && !(t > times[i - 1]))
                throw new ArgumentException($"Animation clip '{name}', path '{path}', {channel} key {i}: times must increase (got {t} after {times[i - 1]})");
            times[i] = t;
            values[i] = keys[i].value;
        }
        // channels keyed at the same times share one array, so a pose finds their key once
        foreach (var c in m_curves)
        {
            var same = c.position?.m_times is { } pt && pt.AsSpan().SequenceEqual(times) ? pt
                : c.rotation?.m_times is { } rt && rt.AsSpan().SequenceEqual(times) ? rt
                : c.scale?.m_times is { } st && st.AsSpan().SequenceEqual(times) ? st : null;
            if (same is not null) return (same, values);
        }
        return (times, values);
    }

    private void CheckMutable()
    {
        if (m_frozen) throw new InvalidOperationException($"Animation clip '{name}' is used by a controller and can no longer change");
    }

    /// <summary>The key index at or before <paramref name="t"/> and the eased fraction toward the next key.</summary>
    internal static int Segment(float[] times, float t, out float u, Interpolation mode)
    {
        int n = times.Length;
        u = 0f;
        if (n == 1 || t <= times[0]) return 0;
        if (t >= times[n - 1]) return n - 1;
        int lo = 0, hi = n - 1; // times[lo] <= t < times[hi]
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        u = (t - times[lo]) / (times[hi] - times[lo]);
        if (mode == Interpolation.Smooth) u = u * u * (3f - 2f * u);
        return lo;
    }
}
