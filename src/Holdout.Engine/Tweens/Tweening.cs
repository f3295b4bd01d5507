using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;

namespace Holdout.Engine.Tweens;

public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180°).</summary>
    Fast,
    /// <summary>Through the Euler angles as given: 0 → 360 is a full turn.</summary>
    FastBeyond360,
    /// <summary>Adds the Euler angles about the world axes to the start rotation.</summary>
    WorldAxisAdd,
    /// <summary>Adds the Euler angles about the object's own axes to the start rotation.</summary>
    LocalAxisAdd,
}

/// <summary>Creating, finding and killing tweens.</summary>
public static class Tweening
{
    /// <summary>The ease of tweens that set none.</summary>
    public static Ease defaultEase = Ease.OutQuad;

    private static TweenRunner Runner => World.Current.GetService<TweenRunner>();

    internal static Tween Register(Tween t)
    {
        Runner.Add(t);
        return t;
    }

    /// <summary>Animates a float through a getter and a setter.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        float from = 0;
        return Register(new Tween(duration, () => from = getter(), p => setter(from + (end - from) * p), null));
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        Vector2 from = default;
        return Register(new Tween(duration, () => from = getter(), p => setter(from + (end - from) * p), null));
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        Vector3 from = default;
        return Register(new Tween(duration, () => from = getter(), p => setter(from + (end - from) * p), null));
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        Color from = default;
        return Register(new Tween(duration, () => from = getter(), p => setter(LerpColor(from, end, p)), null));
    }

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> every step.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onValue)
        => Register(new Tween(duration, null, p => onValue(from + (to - from) * p), null));

    /// <summary>Does nothing for a while, then completes (a timer).</summary>
    public static Tween Delay(float seconds) => Register(new Tween(seconds, null, _ => { }, null));

    public static Sequence Sequence()
    {
        var s = new Sequence();
        Register(s);
        return s;
    }

    /// <summary>Kills every tween on a target (or with that id). Returns how many were killed.</summary>
    public static int Kill(object target, bool complete = false) => World.Current.FindService<TweenRunner>()?.Kill(target, complete) ?? 0;

    public static bool IsTweening(object target) => World.Current.FindService<TweenRunner>()?.IsTweening(target) ?? false;

    public static void KillAll(bool complete = false) => World.Current.FindService<TweenRunner>()?.KillAll(complete);

    /// <summary>Running tweens in this world.</summary>
    public static int activeCount => World.Current.FindService<TweenRunner>()?.count ?? 0;

    internal static Color LerpColor(Color a, Color b, float p)
        => new(a.r + (b.r - a.r) * p, a.g + (b.g - a.g) * p, a.b + (b.b - a.b) * p, a.a + (b.a - a.a) * p);

    internal static Tween Make(object target, float duration, Action capture, Action<float> apply)
        => Register(new Tween(duration, capture, apply, target));

    // ---- shakes and punches ----
    /// <summary>
    /// Waypoints of a shake: a random offset of the given strength per vibration, each turned from the
    /// opposite of the previous by up to <paramref name="randomness"/> degrees, shrinking when fading out,
    /// back at rest at the end.
    /// </summary>
    internal static Vector3[] ShakePoints(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, bool planar)
    {
        int n = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * Math.Max(duration, 0.05f)));
        var pts = new Vector3[n + 1];
        float len = strength.Length();
        if (len <= 0) return pts;
        randomness = Math.Clamp(randomness, 0, 180);
        var dir = planar ? RandomPlanar() : RandomDirection();
        for (int k = 1; k < n; k++)
        {
            float decay = fadeOut ? 1f - (float)k / n : 1f;
            var turn = MathX.AngleAxis(Rng.Range(-randomness, randomness), planar ? MathX.Forward : RandomDirection());
            dir = Vector3.Normalize(MathX.Rotate(turn, -dir));
            var o = dir * strength;
            pts[k] = o.LengthSquared() > 1e-12f ? Vector3.Normalize(o) * len * decay : Vector3.Zero;
        }
        return pts;
    }

    internal static Vector3[] PunchPoints(float duration, Vector3 punch, int vibrato, float elasticity)
    {
        int n = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * Math.Max(duration, 0.05f)));
        var pts = new Vector3[n + 1];
        elasticity = MathX.Clamp01(elasticity);
        for (int k = 1; k < n; k++)
        {
            float decay = 1f - (float)(k - 1) / n;
            pts[k] = (k & 1) == 1 ? punch * decay : -punch * decay * elasticity;
        }
        return pts;
    }

    internal static Vector3 Sample(Vector3[] pts, float p)
    {
        p = MathX.Clamp01(p);
        float s = p * (pts.Length - 1);
        int i = Math.Min((int)s, pts.Length - 2);
        return Vector3.Lerp(pts[i], pts[i + 1], s - i);
    }

    private static Vector3 RandomDirection()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = Rng.insideUnitSphere;
            if (v.LengthSquared() > 1e-4f) return Vector3.Normalize(v);
        }
        return MathX.Up;
    }

    private static Vector3 RandomPlanar()
    {
        float a = Rng.Range(0f, MathF.PI * 2f);
        return new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
    }

    internal static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}

/// <summary>Tweens played one after another or side by side on a shared timeline.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float at, Tween tween)> m_items = new();
    private readonly List<(float at, Action call)> m_calls = new();
    private float m_lastEnd;
    private float m_lastStart;
    private float m_lastTime = -1f;

    internal Sequence() { m_ease = Ease.Linear; }

    private Sequence Add(float at, Tween t)
    {
        if (t.m_inSequence) throw new InvalidOperationException("a tween can be in one sequence only");
        t.m_inSequence = true;
        t.m_active = false; // driven by the sequence, not the runner
        if (t.m_loops < 0) t.m_loops = 1;
        m_items.Add((at, t));
        float end = at + t.m_delay + t.totalDuration;
        m_duration = Math.Max(m_duration, end);
        return this;
    }

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween t)
    {
        m_lastStart = m_duration;
        Add(m_lastStart, t);
        m_lastEnd = m_duration;
        return this;
    }

    /// <summary>Adds a tween that starts with the previously appended one.</summary>
    public Sequence Join(Tween t) { Add(m_lastStart, t); m_lastEnd = m_duration; return this; }

    public Sequence Insert(float at, Tween t) { Add(Math.Max(0, at), t); return this; }

    public Sequence AppendInterval(float seconds) { m_lastStart = m_duration; m_duration += Math.Max(0, seconds); m_lastEnd = m_duration; return this; }

    public Sequence AppendCallback(Action call) { m_calls.Add((m_duration, call)); return this; }

    public Sequence InsertCallback(float at, Action call) { m_calls.Add((at, call)); return this; }

    internal override void Apply(int loop, float t)
    {
        bool backwards = m_loopType == LoopType.Yoyo && (loop & 1) == 1;
        float time = Easing.Evaluate(m_ease, backwards ? 1f - t : t) * m_duration;
        foreach (var (at, tw) in m_items)
        {
            float local = time - at - tw.m_delay;
            if (local < 0 && !tw.m_started) continue;
            if (!tw.m_started) { tw.m_started = true; tw.StartInSequence(); }
            tw.SetLocalTime(Math.Clamp(local, 0, tw.totalDuration), forward: !backwards);
        }
        if (!backwards)
            foreach (var (at, call) in m_calls)
                if (at > m_lastTime && at <= time + 1e-6f) call();
        m_lastTime = time;
    }
}

