/*
 * Runs iterator methods as routines that pause between frames. RoutineScheduler.Start wraps a body
 * in a Routine and steps it to its first wait at once; Step turns the yielded object into a wait
 * kind plus a deadline, condition or child. The frame, fixed and end-of-frame passes then test
 * these waits and give ready routines to World.Current.StepRoutine. Stop only marks a routine and
 * takes it off its owner's list; the scheduler's own list is swept at the end of a pass.
 */
using System.Collections;

namespace Holdout.Engine.Core;

/// <summary>A wait a routine yields. Waits are immutable values: one instance may serve many routines.</summary>
public abstract class Wait { }

/// <summary>Waits the given scaled seconds (frozen at time scale 0).</summary>
public sealed class WaitSeconds : Wait
{
    /// <summary>
    /// Zero or less counts as a wait for the next frame.
    /// </summary>
    public readonly float seconds;
    public WaitSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits the given real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds : Wait
{
    public readonly float seconds;
    public WaitRealSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Resumes in the next frame (same as yielding null).</summary>
public sealed class WaitFrame : Wait
{
    public static readonly WaitFrame Instance = new();
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame : Wait
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitPhysicsStep : Wait
{
    public static readonly WaitPhysicsStep Instance = new();
}

/// <summary>Resumes in the first frame in which the condition holds.</summary>
public sealed class WaitUntil : Wait
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}

/// <summary>
/// Resumes in the first frame in which the condition is false; the test starts in the frame after
/// the yield.
/// </summary>
public sealed class WaitWhile : Wait
{
    public readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
}

/// <summary>Something a routine can wait on (an asynchronous operation).</summary>
public interface IYieldCondition
{
    /// <summary>
    /// Polled in the frame phase, starting one frame after the yield; the routine goes on once it
    /// is false.
    /// </summary>
    bool keepWaiting { get; }
}

internal enum RoutineWaitKind { NextFrame, Scaled, Unscaled, EndOfFrame, Fixed, Until, While, Custom, Child, None }

/// <summary>The handle of a running routine.</summary>
public sealed class Routine
{
    internal Behaviour m_owner;
    /// <summary>
    /// Nested enumerators, innermost on top; only the first m_depth entries are in use.
    /// </summary>
    private IEnumerator[] m_stack = new IEnumerator[2];
    private int m_depth;
    internal RoutineWaitKind m_kind = RoutineWaitKind.None;
    /// <summary>
    /// The deadline, on the scaled or the real-time clock depending on m_kind; other kinds leave an
    /// old value here.
    /// </summary>
    internal double m_until;
    internal int m_yieldFrame;
    internal long m_yieldStep;
    internal Func<bool>? m_condition;
    internal IYieldCondition? m_custom;
    internal Routine? m_child;
    private bool m_running = true;
    /// <summary>
    /// Set while the body runs, so a call that comes back into Step from inside the body does
    /// nothing.
    /// </summary>
    private bool m_stepping;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        m_owner = owner;
        m_stack[0] = body;
        m_depth = 1;
    }

    public bool isRunning => m_running;
    public Behaviour owner => m_owner;

    public void Stop()
    {
        if (!m_running) return;
        m_running = false;
        m_depth = 0;
        m_owner.m_routines?.Remove(this);
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    internal void Step()
    {
        if (!m_running || m_stepping) return;
        m_stepping = true;
        try
        {
            while (m_running && m_depth > 0)
            {
                var top = m_stack[m_depth - 1];
                bool more;
                more = top.MoveNext();
                // The body may have stopped its own routine, which sets the depth to 0; popping
                // the stack now would index -1.
                if (!m_running) return;
                if (!more)
                {
                    // A finished nested enumerator returns to its parent within the same step, so
                    // nesting costs no extra frame.
                    m_stack[--m_depth] = null!;
                    continue;
                }
                object? y = top.Current;
                // A yielded enumerator runs at once as part of this routine. A yielded Routine is
                // different: it runs by itself and is only waited for.
                if (y is IEnumerator nested)
                {
                    if (m_depth == m_stack.Length) Array.Resize(ref m_stack, m_depth * 2);
                    m_stack[m_depth++] = nested;
                    continue;
                }
                SetWait(y);
                return;
            }
            if (m_running) Stop();
        }
        finally { m_stepping = false; }
    }

    private void SetWait(object? y)
    {
        // Both counters are noted for every kind, because the passes compare against them to tell
        // whether a later frame or physics step has come.
        m_yieldFrame = Time.frameCount;
        m_yieldStep = Time.fixedStepCount;
        // Dropping the old references keeps a finished wait from holding its delegate or child in
        // memory.
        m_condition = null; m_custom = null; m_child = null;
        switch (y)
        {
            case null: m_kind = RoutineWaitKind.NextFrame; break;
            case WaitSeconds s:
                if (s.seconds <= 0) m_kind = RoutineWaitKind.NextFrame;
                else { m_kind = RoutineWaitKind.Scaled; m_until = Time.timeAsDouble + s.seconds; }
                break;
            case WaitRealSeconds r:
                if (r.seconds <= 0) m_kind = RoutineWaitKind.NextFrame;
                else { m_kind = RoutineWaitKind.Unscaled; m_until = Time.realtimeSinceStartup + r.seconds; }
                break;
            case WaitFrame: m_kind = RoutineWaitKind.NextFrame; break;
            case WaitEndOfFrame: m_kind = RoutineWaitKind.EndOfFrame; break;
            case WaitPhysicsStep: m_kind = RoutineWaitKind.Fixed; break;
            case WaitUntil u: m_kind = RoutineWaitKind.Until; m_condition = u.condition; break;
            case WaitWhile w: m_kind = RoutineWaitKind.While; m_condition = w.condition; break;
            case Routine r: m_kind = RoutineWaitKind.Child; m_child = r; break;
            case IYieldCondition c: m_kind = RoutineWaitKind.Custom; m_custom = c; break;
            // Objects of unknown type behave like null and wait one frame.
            default: m_kind = RoutineWaitKind.NextFrame; break;
        }
    }

    /// <summary>True when the wait of a frame-phase routine is over.</summary>
    internal bool ReadyInFramePhase()
    {
        // A wait lasts at least until the next frame, even if its condition already holds or its
        // child has already ended.
        if (Time.frameCount <= m_yieldFrame) return false;
        switch (m_kind)
        {
            case RoutineWaitKind.NextFrame: return true;
            // The small tolerance accepts a clock that misses the deadline only by rounding.
            case RoutineWaitKind.Scaled: return Time.timeAsDouble >= m_until - 1e-9;
            case RoutineWaitKind.Unscaled: return Time.realtimeSinceStartup >= m_until - 1e-6;
            case RoutineWaitKind.Until: return m_condition!();
            case RoutineWaitKind.While: return !m_condition!();
            case RoutineWaitKind.Custom: return !m_custom!.keepWaiting;
            // A child that was stopped releases its parent just as one that ran to its end.
            case RoutineWaitKind.Child: return !m_child!.isRunning;
            default: return false;
        }
    }
}

/// <summary>Owns every running routine and resumes them in their frame phases.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> m_all = new(256);

    /// <summary>
    /// Includes ended routines until the next pass sweeps them out.
    /// </summary>
    public int Count => m_all.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // an active behaviour may start routines from its creation handler, before its enable handler has run
        if (!owner.isActiveAndEnabled && !World.WantsEnabled(owner))
        {
            Log.Warning($"Routine could not start: '{owner.name}' ({owner.GetType().Name}) is inactive");
            // The caller still gets a handle, already stopped and in no list, so it need not test
            // for null.
            r.Stop();
            return r;
        }
        (owner.m_routines ??= new List<Routine>(2)).Add(r);
        // Registered before the first step, so that a body which stops itself or all routines of
        // its owner is found in the owner's list.
        m_all.Add(r);
        r.Step();
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        var list = owner.m_routines;
        if (list is null) return;
        // Each Stop removes its routine from this list; going backward keeps the indices still to
        // visit valid, where going forward would skip every second one.
        for (int i = list.Count - 1; i >= 0; i--) list[i].Stop();
        list.Clear();
    }

    public void ResumeFramePhase() => Resume(0);
    public void ResumeFixed() => Resume(1);
    public void ResumeEndOfFrame() => Resume(2);

    private void Resume(int phase)
    {
        // The count is fixed before the loop: routines started during the pass are appended, have
        // already had their first step, and must wait for a later pass.
        int n = m_all.Count;
        bool dead = false;
        for (int i = 0; i < n; i++)
        {
            var r = m_all[i];
            if (!r.isRunning) { dead = true; continue; }
            bool ready = phase switch
            {
                0 => r.m_kind is not (RoutineWaitKind.EndOfFrame or RoutineWaitKind.Fixed) && r.ReadyInFramePhase(),
                1 => r.m_kind == RoutineWaitKind.Fixed && Time.fixedStepCount > r.m_yieldStep,
                _ => r.m_kind == RoutineWaitKind.EndOfFrame && Time.frameCount >= r.m_yieldFrame,
            };
            if (!ready) continue;
            // An inactive owner ends the routine rather than pausing it, but only when the wait is
            // over; an owner disabled and enabled again in between passes this check.
            if (!EngineObject.IsAlive(r.m_owner) || !r.m_owner.isActiveAndEnabled) { r.Stop(); dead = true; continue; }
            World.Current.StepRoutine(r);
            if (!r.isRunning) dead = true;
        }
        // Removal waits until the loop is done, as shifting entries earlier would make it skip
        // routines. The remaining ones keep their start order.
        if (dead) m_all.RemoveAll(static r => !r.isRunning);
    }

    public void Clear() => m_all.Clear();
}
