using System.Reflection;
using Holdout.Engine.Core;

namespace Holdout.Engine.Animation;

/// <summary>Advances every enabled animator once a frame, after routines (the engine's after-update phase).</summary>
internal sealed class AnimatorService
{
    /// <summary>Runs after tweens (0) and before navigation agents.</summary>
    public const int Order = 100;

    private Animator?[] m_items = new Animator?[64];
    private int m_count;
    private int m_holes;
    private int m_serials;
    private PoseRate m_view;
    private int m_frame;

    public AnimatorService()
    {
        m_poseWork = new PoseWork(this);
        m_stateWork = new StateWork(this);
        World.Current.AddSystem(EnginePhase.AfterUpdate, Order, Tick);
    }

    public int Count => m_count - m_holes;

    public void Add(Animator a)
    {
        if (a.m_slotPlus1 > 0) return;
        if (m_count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        m_items[m_count] = a;
        a.m_slotPlus1 = ++m_count;
        if (a.m_serial == 0) a.m_serial = ++m_serials;
    }

    public void Remove(Animator a)
    {
        int s = a.m_slotPlus1 - 1;
        if (s < 0) return;
        if (s < m_count && ReferenceEquals(m_items[s], a)) { m_items[s] = null; m_holes++; }
        a.m_slotPlus1 = 0;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < m_count; r++)
        {
            var a = m_items[r];
            if (a is null) continue;
            if (w != r) { m_items[w] = a; a.m_slotPlus1 = w + 1; }
            w++;
        }
        Array.Clear(m_items, w, m_count - w);
        m_count = w;
        m_holes = 0;
    }

    public void Tick()
    {
        long t = FrameParts.Stamp();
        Pose();
        FrameParts.Add(FrameParts.Part.Animators, t);
    }

    private void Pose()
    {
        if (m_holes > 0) Compact();
        // animators enabled by an event during this pass start next frame
        int n = m_count;
        var world = World.Current;
        m_deferredCount = 0;
        m_view = PoseRate.OfMainCamera();
        m_frame = Time.frameCount;
        if (++m_pass == 0) m_pass = 1;
        // the frames of a big crowd are advanced ahead on the worker threads, all but those that call game code;
        // below, every animator still takes its frame in order, the ones advanced ahead at no cost
        if (n >= StatesAheadFrom && SimWorkers.ThreadCount > 1)
        {
            if (world.Strict) SimWorkers.For(n, m_stateWork, chunk: 8, minParallel: StatesAheadFrom);
            else
            {
                try { SimWorkers.For(n, m_stateWork, chunk: 8, minParallel: StatesAheadFrom); }
                catch (Exception e) { world.Report(e, null); }
            }
        }
        for (int i = 0; i < n; i++)
        {
            var a = m_items[i];
            if (a is null) continue;
            if (world.Strict) Advance(a);
            else
            {
                try { Advance(a); }
                catch (Exception e) { world.Report(e, a); }
            }
        }
        if (m_deferredCount == 0) return;
        // the poses of independent animators, spread over the worker threads
        if (world.Strict) SimWorkers.For(m_deferredCount, m_poseWork, chunk: 8, minParallel: ParallelPoses);
        else
        {
            try { SimWorkers.For(m_deferredCount, m_poseWork, chunk: 8, minParallel: ParallelPoses); }
            catch (Exception e) { world.Report(e, null); }
        }
        Array.Clear(m_deferred, 0, m_deferredCount);
        m_deferredCount = 0;
    }

    private void Advance(Animator a)
    {
        if (a.TakeAhead(m_pass, out var c)) TakenAhead++;
        else c = a.AdvanceStates();
        if (c is null) return;
        if (!a.independentPose)
        {
            if (PoseDue(a)) a.WriteDeferredPose(c);
            return;
        }
        a.m_deferredPose = c;
        if (m_deferredCount == m_deferred.Length) Array.Resize(ref m_deferred, m_deferred.Length * 2);
        m_deferred[m_deferredCount++] = a;
    }

    /// <summary>
    /// Whether the pose of an animator whose states advanced is written this frame; one left out is still owed.
    /// Depends on the camera, the animator's place, the frame and its serial only, never on the thread asking.
    /// </summary>
    private bool PoseDue(Animator a)
    {
        if (!a.reducePoseRate || a.MustPose) return true;
        int phase = (int)((uint)(m_frame + a.m_serial) % 6u); // due at every interval there is (1, 2, 3)
        if (phase == 0 || PoseRate.Due(m_view.Interval(a.transform.position), m_frame, a.m_serial)) return true;
        a.SkipPose();
        return false;
    }

    /// <summary>From this many animators on, their states are advanced ahead on the worker threads (tests lower it).</summary>
    internal static int StatesAheadFrom = 128;

    private int m_pass;
    /// <summary>Frames taken as advanced ahead since the service started (tests).</summary>
    internal long TakenAhead;
    private readonly StateWork m_stateWork;

    private sealed class StateWork : IParallelWork
    {
        private readonly AnimatorService m_owner;
        public StateWork(AnimatorService owner) => m_owner = owner;

        public void Run(int index) => m_owner.m_items[index]?.AdvanceAhead(m_owner.m_pass);
    }

    /// <summary>Fewer poses than this are written on the calling thread.</summary>
    internal const int ParallelPoses = 128;

    private Animator[] m_deferred = new Animator[64];
    private int m_deferredCount;
    private readonly PoseWork m_poseWork;

    private sealed class PoseWork : IParallelWork
    {
        private readonly AnimatorService m_owner;
        public PoseWork(AnimatorService owner) => m_owner = owner;

        public void Run(int index)
        {
            var a = m_owner.m_deferred[index];
            var c = a.m_deferredPose;
            a.m_deferredPose = null;
            // whether an independent animator's pose is due is worked out here, on the worker that writes it
            if (c is not null && m_owner.PoseDue(a)) a.WriteDeferredPose(c);
        }
    }

    // ---- event receivers: one lookup per component type and function name ----
    private static readonly Dictionary<(Type, string, EventArgument), (MethodInfo? method, EventArgument takes)> s_methods = new();

    /// <summary>The method an event calls on a component of <paramref name="type"/>, and the argument it takes.</summary>
    internal static (MethodInfo? method, EventArgument takes) FindReceiver(Type type, string name, EventArgument carried)
    {
        lock (s_methods)
        {
            if (s_methods.TryGetValue((type, name, carried), out var hit)) return hit;
            MethodInfo? none = null, withArg = null, preferred = null;
            EventArgument withArgKind = EventArgument.None;
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0) { none ??= m; continue; }
                    if (ps.Length != 1) continue;
                    var kind = ps[0].ParameterType == typeof(int) ? EventArgument.Int
                        : ps[0].ParameterType == typeof(float) ? EventArgument.Float
                        : ps[0].ParameterType == typeof(string) ? EventArgument.String : EventArgument.None;
                    if (kind == EventArgument.None) continue;
                    if (kind == carried) preferred ??= m;
                    if (withArg is null) { withArg = m; withArgKind = kind; }
                }
            }
            (MethodInfo?, EventArgument) result = preferred is not null ? (preferred, carried)
                : carried == EventArgument.None && none is not null ? (none, EventArgument.None)
                : withArg is not null ? (withArg, withArgKind)
                : (none, EventArgument.None);
            s_methods[(type, name, carried)] = result;
            return result;
        }
    }
}
