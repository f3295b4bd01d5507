using Holdout.Engine.Core;

namespace Holdout.Engine.Tweens;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Each loop plays the previous one backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the previous ended, by the same change.</summary>
    Incremental,
}

/// <summary>
/// A running animation of one value. Created by the extension methods (<c>transform.TweenScale(...)</c>) or
/// <see cref="Tweening.To(Func{float}, Action{float}, float, float)"/>, it plays at once and advances after the
/// per-frame handlers, in scaled time unless <see cref="SetUpdate(bool)"/> asks for real time. The start
/// value is read when the tween starts (after its delay). Several tweens may drive one property; the last
/// one to advance in a frame wins. A tween whose target is destroyed, or deactivated after it was seen
/// active, is dropped without its completion callback.
/// </summary>
public class Tween
{
    internal float m_duration;
    internal float m_delay, m_delayLeft;
    internal int m_loops = 1;
    internal LoopType m_loopType;
    internal Ease m_ease;
    internal bool m_unscaled;
    internal double m_elapsed;
    internal bool m_started, m_playing = true, m_active = true, m_complete;
    internal bool m_sawTargetActive;
    internal bool m_inSequence;
    private int m_lastLoop;
    internal object? m_target;
    internal object? m_id;

    private Action<float>? m_apply;
    private Action? m_capture;
    private Action? m_onComplete, m_onUpdate, m_onStart, m_onKill, m_onStepComplete;

    internal Tween() { }

    internal Tween(float duration, Action? capture, Action<float> apply, object? target)
    {
        m_duration = duration < 0 || float.IsNaN(duration) ? 0 : duration;
        m_capture = capture;
        m_apply = apply;
        m_target = target;
        m_ease = Tweening.defaultEase;
    }

    // ---- state ----
    public float duration => m_duration;
    public bool isActive => m_active;
    public bool isPlaying => m_active && m_playing;
    public bool isComplete => m_complete;
    public int loops => m_loops;
    public object? target => m_target;
    /// <summary>Seconds played since the start (after the delay), over all loops.</summary>
    public float elapsed => (float)m_elapsed;

    /// <summary>Length of all loops (infinity for endless loops).</summary>
    public float totalDuration => m_loops < 0 ? float.PositiveInfinity : m_duration * m_loops;

    // ---- settings (fluent) ----
    public Tween SetEase(Ease ease) { m_ease = ease == Ease.Unset ? Tweening.defaultEase : ease; return this; }

    /// <summary>Plays <paramref name="loops"/> times in all (−1: forever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        m_loops = loops < 0 ? -1 : Math.Max(1, loops);
        m_loopType = type;
        return this;
    }

    public Tween SetDelay(float seconds) { m_delay = m_delayLeft = Math.Max(0, seconds); return this; }

    /// <summary>True: advance in real time, unaffected by the time scale (pause screens).</summary>
    public Tween SetUpdate(bool unscaledTime) { m_unscaled = unscaledTime; return this; }

    /// <summary>The object whose death or deactivation drops this tween, and whose tweens <see cref="Tweening.Kill(object, bool)"/> kills.</summary>
    public Tween SetTarget(object? target) { m_target = target; return this; }
    public Tween SetId(object? id) { m_id = id; return this; }

    public Tween OnComplete(Action a) { m_onComplete = a; return this; }
    public Tween OnUpdate(Action a) { m_onUpdate = a; return this; }
    public Tween OnStart(Action a) { m_onStart = a; return this; }
    public Tween OnKill(Action a) { m_onKill = a; return this; }
    public Tween OnStepComplete(Action a) { m_onStepComplete = a; return this; }

    // ---- control ----
    public Tween Play() { m_playing = true; return this; }
    public Tween Pause() { m_playing = false; return this; }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to the end and runs the completion callback; without, the callback never runs.</summary>
    public void Kill(bool complete = false)
    {
        if (!m_active) return;
        if (complete && !m_complete)
        {
            if (!m_started) Start();
            GotoEnd();
            m_complete = true;
            m_onComplete?.Invoke();
        }
        m_active = false;
        m_onKill?.Invoke();
    }

    /// <summary>Jumps to the end (the last loop's end; for endless loops, the end of the current loop) and completes.</summary>
    public void Complete() => Kill(true);

    /// <summary>Restarts from the beginning (the start value is read again).</summary>
    public Tween Restart()
    {
        if (!m_active) return this;
        m_elapsed = 0; m_delayLeft = m_delay; m_started = false; m_complete = false; m_playing = true; m_lastLoop = 0;
        return this;
    }

    // ---- running ----
    private void Start()
    {
        m_started = true;
        m_capture?.Invoke();
        m_onStart?.Invoke();
    }

    /// <summary>Advances by <paramref name="dt"/> seconds. Returns false once the tween is finished or killed.</summary>
    internal bool Advance(float dt)
    {
        if (!m_active) return false;
        if (!m_playing) return true;
        if (m_delayLeft > 0)
        {
            m_delayLeft -= dt;
            if (m_delayLeft > 0) return true;
            dt = -m_delayLeft;
            m_delayLeft = 0;
        }
        if (!m_started) Start();
        if (!m_active) return false;
        m_elapsed += dt;
        return Evaluate();
    }

    /// <summary>Sets the value for the current elapsed time; completes at the end. Returns false when done.</summary>
    internal bool Evaluate()
    {
        if (m_duration <= 0 || (m_loops > 0 && m_elapsed >= m_duration * m_loops - 1e-6))
        {
            GotoEnd();
            m_onUpdate?.Invoke();
            if (!m_active) return false;
            if (m_loops != 1 && m_duration > 0) m_onStepComplete?.Invoke();
            m_complete = true;
            m_active = false;
            m_onComplete?.Invoke();
            m_onKill?.Invoke();
            return false;
        }
        double loopPos = m_elapsed / m_duration;
        int loop = (int)Math.Floor(loopPos + 1e-9);
        float t = (float)(loopPos - loop);
        if (t < 0) t = 0;
        Apply(loop, t);
        m_onUpdate?.Invoke();
        if (loop != m_lastLoop)
        {
            m_lastLoop = loop;
            m_onStepComplete?.Invoke();
        }
        return m_active;
    }

    private void GotoEnd()
    {
        int lastLoop = m_loops > 0 ? m_loops - 1 : Math.Max(0, (int)Math.Floor(m_elapsed / Math.Max(1e-9, m_duration)));
        Apply(lastLoop, 1f);
    }

    /// <summary>Sets the value for loop <paramref name="loop"/> at fraction <paramref name="t"/> of it.</summary>
    internal virtual void Apply(int loop, float t)
    {
        float p;
        switch (m_loopType)
        {
            case LoopType.Yoyo: p = (loop & 1) == 1 ? Easing.Evaluate(m_ease, 1f - t) : Easing.Evaluate(m_ease, t); break;
            case LoopType.Incremental: p = loop + Easing.Evaluate(m_ease, t); break;
            default: p = Easing.Evaluate(m_ease, t); break;
        }
        m_apply?.Invoke(p);
    }

    // ---- inside a sequence ----
    private bool m_seqCompleted;

    internal void StartInSequence()
    {
        m_capture?.Invoke();
        m_onStart?.Invoke();
    }

    /// <summary>Sets the value at <paramref name="local"/> seconds into this tween (sequences drive their tweens this way).</summary>
    internal void SetLocalTime(float local, bool forward)
    {
        m_elapsed = local;
        double total = totalDuration;
        if (m_duration <= 0 || local >= total - 1e-6)
        {
            GotoEnd();
            m_onUpdate?.Invoke();
            if (forward && !m_seqCompleted) { m_seqCompleted = true; m_complete = true; m_onComplete?.Invoke(); }
            return;
        }
        double loopPos = local / m_duration;
        int loop = (int)Math.Floor(loopPos + 1e-9);
        Apply(loop, (float)(loopPos - loop));
        m_onUpdate?.Invoke();
    }

    /// <summary>Whether the target is gone (destroyed), or was active and is not any more.</summary>
    internal bool TargetLost(out bool waiting)
    {
        waiting = false;
        if (m_target is not EngineObject eo) return false;
        if (!EngineObject.IsAlive(eo)) return true;
        var go = eo as GameObject ?? (eo as Component)?.gameObject;
        if (go is null) return false;
        if (go.activeInHierarchy) { m_sawTargetActive = true; return false; }
        if (m_sawTargetActive) return true;
        waiting = true; // created on an object not yet shown: wait for it
        return false;
    }

    internal void DropSilently()
    {
        if (!m_active) return;
        m_active = false;
        m_onKill?.Invoke();
    }

    internal bool Matches(object target)
        => ReferenceEquals(m_target, target)
        || (m_id is not null && m_id.Equals(target))
        || (target is GameObject go && m_target is Component c && ReferenceEquals(c.m_gameObject, go));
}

/// <summary>The per-world list of running tweens, advanced in the after-update phase. Adds no garbage per frame.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> m_tweens = new(64);

    public TweenRunner() => World.Current.AddSystem(EnginePhase.AfterUpdate, 0, Tick);

    public int count
    {
        get
        {
            int n = 0;
            foreach (var t in m_tweens) if (t.m_active) n++;
            return n;
        }
    }

    internal void Add(Tween t) => m_tweens.Add(t);

    private void Tick()
    {
        float scaled = Time.frameDeltaTime, unscaled = Time.unscaledDeltaTime;
        bool strict = World.Current.Strict;
        int n = m_tweens.Count; // tweens created during the tick start next frame
        for (int i = 0; i < n; i++)
        {
            var t = m_tweens[i];
            if (!t.m_active) continue;
            if (t.TargetLost(out bool waiting)) { t.DropSilently(); continue; }
            if (waiting) continue;
            if (strict) t.Advance(t.m_unscaled ? unscaled : scaled);
            else
            {
                try { t.Advance(t.m_unscaled ? unscaled : scaled); }
                catch (Exception e)
                {
                    Log.Error($"Exception in a tween callback: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                    t.DropSilently();
                }
            }
        }
        // compact in place
        int w = 0;
        for (int i = 0; i < m_tweens.Count; i++)
        {
            var t = m_tweens[i];
            if (t.m_active) m_tweens[w++] = t;
        }
        if (w < m_tweens.Count) m_tweens.RemoveRange(w, m_tweens.Count - w);
    }

    internal int Kill(object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < m_tweens.Count; i++)
        {
            var t = m_tweens[i];
            if (!t.m_active || !t.Matches(target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal bool IsTweening(object target)
    {
        foreach (var t in m_tweens) if (t.m_active && t.Matches(target)) return true;
        return false;
    }

    internal void KillAll(bool complete)
    {
        for (int i = 0; i < m_tweens.Count; i++) m_tweens[i].Kill(complete);
    }
}
