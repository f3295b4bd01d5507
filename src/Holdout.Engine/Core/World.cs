/*
 * Drives the simulation one frame at a time and owns what it runs on: the active and persistent
 * scenes, the lists of behaviours with per-frame handlers, routines, systems and services. The
 * host calls Frame, which advances Time, then runs input, a pending scene load, physics steps,
 * starts, updates, routines, late updates and drawing, and flushes queued destroys last.
 * Activation, enabling and scene loads meet in AwakeAndEnable and RefreshEnabled, which keep each
 * behaviour's flags in step with its list membership and lifecycle handlers. Handler code can call
 * back into this class at nearly any point, so flags are set before handlers are called, and many
 * loops read their list's count anew on each pass.
 */
using System.Reflection;

namespace Holdout.Engine.Core;

/// <summary>When an engine system runs within a frame.</summary>
public enum EnginePhase
{
    /// <summary>Devices are polled into the input layer.</summary>
    Input,
    /// <summary>Inside each physics step, after the components' physics-step handlers: the physics step and its callbacks.</summary>
    PhysicsStep,
    /// <summary>After per-frame handlers and routines: tweens, animators, agents.</summary>
    AfterUpdate,
    /// <summary>After late per-frame handlers: drawing (desktop only).</summary>
    Render,
}

/// <summary>The whole state of the simulation: scenes, handler lists, routines, systems, services.</summary>
public sealed class World
{
    private static World s_current = new(1, true);
    public static World Current => s_current;

    internal readonly BehaviourList m_updates = new(ListKind.Update);
    internal readonly BehaviourList m_lates = new(ListKind.Late);
    internal readonly BehaviourList m_fixeds = new(ListKind.Fixed);
    /// <summary>
    /// Behaviours that wait for their Start handler. RefreshEnabled adds them, and m_startQueued
    /// keeps one from being listed twice.
    /// </summary>
    private readonly List<Behaviour> m_pendingStarts = new(64);
    internal readonly RoutineScheduler Routines = new();
    private readonly List<EngineObject> m_destroyQueue = new(64);
    /// <summary>
    /// Due times are in scaled game time, so these destroys wait while the time scale is 0.
    /// </summary>
    private readonly List<(EngineObject obj, double at)> m_delayedDestroys = new();
    private readonly Dictionary<Type, object> m_services = new();
    private readonly List<(EnginePhase phase, int order, Action tick)> m_systems = new();
    /// <summary>
    /// One array per phase, indexed by the EnginePhase value. A new phase needs a larger array here
    /// and a higher loop limit in RunSystems.
    /// </summary>
    private Action[][] m_systemsByPhase = new Action[4][];
    private bool m_systemsDirty = true;

    private readonly Scene m_persistent = new(-1, "Persistent") { isLoaded = true };
    private Scene m_active;
    /// <summary>
    /// Set only while a scene's build callback runs.
    /// </summary>
    private Scene? m_building;
    private AsyncOperation? m_pendingLoad;
    /// <summary>
    /// Scaled seconds not yet used up by physics steps; the remainder carries over to the next
    /// frame.
    /// </summary>
    private double m_fixedAccumulator;

    /// <summary>When true, an exception in a handler propagates (tests); otherwise it is logged and the frame goes on.</summary>
    public bool Strict;

    private World(int seed, bool strict)
    {
        Strict = strict;
        m_active = new Scene(-2, "Untitled") { isLoaded = true };
        Rng.InitState(seed);
    }

    /// <summary>Throws away every object and starts an empty world.</summary>
    internal static void Reset(int seed, bool strict)
    {
        // Services are disposed while the old world is still current and the clock and log are
        // still intact; the new world is installed last.
        s_current.TearDown();
        Time.Reset();
        App.Reset();
        Screen.Reset();
        Log.Clear();
        SceneManager.ClearEvents();
        s_current = new World(seed, strict);
    }

    private void TearDown()
    {
        // Releases services only. No OnDisable or OnDestroy handler is called from here.
        foreach (var s in m_services.Values) (s as IDisposable)?.Dispose();
        m_services.Clear();
    }

    public Scene ActiveScene => m_active;
    public Scene PersistentScene => m_persistent;
    internal Scene SceneForNewObjects => m_building ?? m_active;
    public int RoutineCount => Routines.Count;

    // ---- services and systems ----
    /// <summary>A per-world service, created on first use and dropped with the world.</summary>
    public T GetService<T>() where T : class, new()
    {
        if (m_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        m_services[typeof(T)] = created;
        return created;
    }

    /// <summary>
    /// Unlike GetService, creates nothing: null means that no service is stored under exactly this
    /// type.
    /// </summary>
    public T? FindService<T>() where T : class
        => m_services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// The key is the type argument, not the object's runtime type, so a service stored under an
    /// interface is found only by asking for that interface.
    /// </summary>
    public void SetService<T>(T service) where T : class => m_services[typeof(T)] = service;

    /// <summary>Adds a system tick to a frame phase; lower orders run first.</summary>
    public void AddSystem(EnginePhase phase, int order, Action tick)
    {
        // A pass already under way keeps the array it took, so a system added or removed by a tick
        // takes effect at the next RunSystems call, which may be a later phase of the same frame.
        m_systems.Add((phase, order, tick));
        m_systemsDirty = true;
    }

    public void RemoveSystem(Action tick)
    {
        m_systems.RemoveAll(s => s.tick == tick);
        m_systemsDirty = true;
    }

    private void RunSystems(EnginePhase phase)
    {
        if (m_systemsDirty)
        {
            // OrderBy is stable, so systems with equal order run in the order they were added.
            for (int p = 0; p < 4; p++)
                m_systemsByPhase[p] = m_systems.Where(s => (int)s.phase == p).OrderBy(s => s.order).Select(s => s.tick).ToArray();
            m_systemsDirty = false;
        }
        var list = m_systemsByPhase[(int)phase];
        if (FrameTrace.enabled) { RunSystemsTraced(list); return; }
        for (int i = 0; i < list.Length; i++)
        {
            if (Strict) list[i]();
            else
            {
                try { list[i](); }
                catch (Exception e) { Report(e, null); }
            }
        }
    }

    private void RunSystemsTraced(Action[] list)
    {
        for (int i = 0; i < list.Length; i++)
        {
            FrameTrace.BeginSystem(list[i]);
            // With Strict set the filter lets the exception pass through, and the finally block
            // still closes the trace entry.
            try { list[i](); }
            catch (Exception e) when (!Strict) { Report(e, null); }
            finally { FrameTrace.End(); }
        }
    }

    // ---- handler discovery ----
    private static readonly Dictionary<Type, HandlerMask> s_handlerCache = new();

    internal static HandlerMask HandlersOf(Type t)
    {
        // The cache is static and outlives a world, so each type pays for the reflection lookups
        // once per process. The lock lets several threads ask at once.
        lock (s_handlerCache)
        {
            if (s_handlerCache.TryGetValue(t, out var m)) return m;
            m = HandlerMask.Resolved;
            if (Overrides(t, "Update")) m |= HandlerMask.Update;
            if (Overrides(t, "LateUpdate")) m |= HandlerMask.LateUpdate;
            if (Overrides(t, "FixedUpdate")) m |= HandlerMask.FixedUpdate;
            if (Overrides(t, "Start")) m |= HandlerMask.Start;
            if (Overrides(t, "OnApplicationQuit")) m |= HandlerMask.Quit;
            if (Overrides(t, "OnApplicationPause")) m |= HandlerMask.Pause;
            s_handlerCache[t] = m;
            return m;
        }
    }

    /// <summary>
    /// True when the type or one of its bases below Behaviour overrides the virtual method. For a
    /// class that overrides Update, the found method is declared in that class while its base
    /// definition belongs to Behaviour. Without an override the method found is Behaviour's own,
    /// and a method that merely hides it with "new" is its own base definition, so both give false.
    /// </summary>
    private static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null,
            method == "OnApplicationPause" ? new[] { typeof(bool) } : Type.EmptyTypes, null);
        return mi is not null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour);
    }

    // ---- lifecycle ----
    internal enum Handler { Awake, OnEnable, Start, OnDisable, OnDestroy }

    /// <summary>Calls one lifecycle handler without allocating (no delegate per call).</summary>
    internal void Call(Behaviour b, Handler h)
    {
        // All three paths end in Dispatch and differ only in tracing and in whether an exception
        // gets out. When it is logged instead, the caller carries on as if the handler had
        // returned, so a behaviour whose Awake threw is still enabled.
        if (FrameTrace.enabled) { CallTraced(b, h); return; }
        if (Strict) { Dispatch(b, h); return; }
        try { Dispatch(b, h); }
        catch (Exception e) { Report(e, b); }
    }

    private void CallTraced(Behaviour b, Handler h)
    {
        FrameTrace.BeginLifecycle(b, h);
        try { Dispatch(b, h); }
        catch (Exception e) when (!Strict) { Report(e, b); }
        finally { FrameTrace.End(); }
    }

    private static void Dispatch(Behaviour b, Handler h)
    {
        switch (h)
        {
            case Handler.Awake: b.CallAwake(); break;
            case Handler.OnEnable: b.CallOnEnable(); break;
            case Handler.Start: b.CallStart(); break;
            case Handler.OnDisable: b.CallOnDisable(); break;
            default: b.CallOnDestroy(); break;
        }
    }

    internal void StepRoutine(Routine r)
    {
        if (FrameTrace.enabled)
        {
            FrameTrace.BeginRoutine(r);
            try { r.Step(); }
            catch (Exception e) when (!Strict) { r.Stop(); Report(e, r.m_owner); }
            finally { FrameTrace.End(); }
            return;
        }
        if (Strict) { r.Step(); return; }
        try { r.Step(); }
        catch (Exception e) { r.Stop(); Report(e, r.m_owner); } // a routine that threw does not come back
    }

    internal void Guard(Action a, Behaviour? who)
    {
        if (Strict) { a(); return; }
        try { a(); }
        catch (Exception e) { Report(e, who); }
    }

    internal void Report(Exception e, Behaviour? who)
    {
        string where = who is null ? "engine system" : $"{who.GetType().Name} on '{who.name}'";
        Log.Error($"Exception in {where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    internal void AwakeAndEnable(Behaviour b)
    {
        if (b.m_destroyed) return;
        var go = b.m_gameObject;
        // No handlers run for an object outside any scene, or while its scene is being built; in
        // the second case SwapScene calls AwakeSubtree once the build is complete.
        if (!go.m_activeInHierarchy || go.m_scene is null || go.m_scene.m_building) return;
        if (!b.m_awoken)
        {
            // Set before the call, so an Awake handler that leads back here does not run a second
            // time.
            b.m_awoken = true;
            b.m_handlers = HandlersOf(b.GetType());
            Call(b, Handler.Awake);
        }
        // Evaluates the state afresh, because Awake may have disabled, deactivated or destroyed
        // the behaviour.
        RefreshEnabled(b);
    }

    /// <summary>Whether the behaviour is, or is about to be, enabled: true from its creation handler on for an active one.</summary>
    internal static bool WantsEnabled(Behaviour b)
    {
        var go = b.m_gameObject;
        return b.enabled && !b.m_destroyed && b.m_awoken && go.m_activeInHierarchy && !go.m_destroyed && go.m_scene is not null && !go.m_dying;
    }

    /// <summary>
    /// Compares the wanted state with the one last applied and acts only on a difference, so
    /// repeated calls are harmless. Each branch stores the new state before any handler runs, so a
    /// nested call from a handler compares against the current state.
    /// </summary>
    internal void RefreshEnabled(Behaviour b)
    {
        bool want = WantsEnabled(b);
        if (want == b.m_enabledState) return;
        if (want)
        {
            b.m_enabledState = true;
            var h = b.m_handlers;
            if ((h & HandlerMask.Update) != 0) m_updates.Add(b);
            if ((h & HandlerMask.LateUpdate) != 0) m_lates.Add(b);
            if ((h & HandlerMask.FixedUpdate) != 0) m_fixeds.Add(b);
            // A behaviour disabled and enabled again before its turn is still queued and is not
            // added twice. One without a Start handler counts as started at once.
            if (!b.m_started && !b.m_startQueued)
            {
                if ((h & HandlerMask.Start) != 0) { b.m_startQueued = true; m_pendingStarts.Add(b); }
                else b.m_started = true;
            }
            Call(b, Handler.OnEnable);
        }
        else
        {
            b.m_enabledState = false;
            m_updates.Remove(b);
            m_lates.Remove(b);
            m_fixeds.Remove(b);
            // Routines end before OnDisable runs, so the handler already finds them stopped.
            Routines.StopAll(b);
            Call(b, Handler.OnDisable);
        }
    }

    /// <summary>
    /// A pool and not one shared list, because a handler may activate or destroy other objects
    /// while an outer call is still walking its own list.
    /// </summary>
    private readonly Stack<List<GameObject>> m_listPool = new();

    private List<GameObject> RentList() => m_listPool.Count > 0 ? m_listPool.Pop() : new List<GameObject>(32);
    private void ReturnList(List<GameObject> l) { l.Clear(); m_listPool.Push(l); }

    /// <summary>Recomputes the hierarchy activity of an object and its children and runs the handlers that follow.</summary>
    internal void RefreshActivation(GameObject go)
    {
        bool now = go.ComputeActiveInHierarchy();
        if (now == go.m_activeInHierarchy) return;
        var changed = RentList();
        // The flags of the whole subtree change before the first handler runs, so a handler sees
        // its children and siblings in their new state.
        CollectChanged(go, now, changed);
        // During a scene build only the flags are updated; the handlers come later from SwapScene.
        if (go.m_scene is null || go.m_scene.m_building) { ReturnList(changed); return; }
        if (now)
        {
            for (int i = 0; i < changed.Count; i++)
            {
                var o = changed[i];
                var comps = o.m_components;
                for (int c = 0; c < comps.Count; c++)
                {
                    // An earlier handler may have switched this object off again, and its
                    // remaining components must then not wake.
                    if (!o.m_activeInHierarchy) break;
                    if (comps[c] is Behaviour b) AwakeAndEnable(b);
                }
            }
        }
        else
        {
            // Raised only while the OnDisable handlers run, and lowered in the finally block even
            // when a strict-mode exception passes through.
            go.m_deactivating = true;
            try
            {
                for (int i = 0; i < changed.Count; i++)
                {
                    var comps = changed[i].m_components;
                    for (int c = 0; c < comps.Count; c++)
                        if (comps[c] is Behaviour b && b.m_enabledState) RefreshEnabled(b);
                }
            }
            finally { go.m_deactivating = false; }
        }
        ReturnList(changed);
    }

    private static void CollectChanged(GameObject go, bool now, List<GameObject> changed)
    {
        bool state = go.ComputeActiveInHierarchy();
        // An object whose state stays the same ends the walk there, and its children are not
        // visited.
        if (state == go.m_activeInHierarchy) return;
        go.m_activeInHierarchy = state;
        changed.Add(go);
        var ch = go.transform.m_children;
        for (int i = 0; i < ch.Count; i++) CollectChanged(ch[i].gameObject, now, changed);
    }

    /// <summary>Runs creation and enable handlers for a whole subtree that was built while its scene was loading.</summary>
    internal void AwakeSubtree(GameObject go)
    {
        // Parents wake before their children, and each component gets Awake and OnEnable before
        // the next one is touched.
        if (go.m_destroyed || !go.m_activeInHierarchy) return;
        var comps = go.m_components;
        for (int c = 0; c < comps.Count; c++)
        {
            // Leaves the children out too: a handler that switched the object off has switched off
            // the subtree.
            if (!go.m_activeInHierarchy) return;
            if (comps[c] is Behaviour b) AwakeAndEnable(b);
        }
        var ch = go.transform.m_children;
        for (int i = 0; i < ch.Count; i++) AwakeSubtree(ch[i].gameObject);
    }

    private void RunPendingStarts()
    {
        if (m_pendingStarts.Count == 0) return;
        // The count is read on each pass, so behaviours queued by a Start handler get their own
        // Start in this same call.
        for (int i = 0; i < m_pendingStarts.Count; i++)
        {
            var b = m_pendingStarts[i];
            // Cleared before the skip below, so a behaviour that is disabled now can be queued
            // again when next enabled.
            b.m_startQueued = false;
            if (b.m_destroyed || !b.m_enabledState || b.m_started) continue;
            // Set before the call. If a strict-mode exception leaves the list uncleared, the next
            // run skips those already started.
            b.m_started = true;
            Call(b, Handler.Start);
        }
        m_pendingStarts.Clear();
    }

    /// <summary>
    /// Collects first and calls afterwards, so an action may change the hierarchy without
    /// disturbing the walk.
    /// </summary>
    internal void ForEachLiveBehaviour(HandlerMask mask, Action<Behaviour> action)
    {
        var all = new List<Behaviour>();
        void Visit(GameObject go)
        {
            foreach (var c in go.m_components)
                if (c is Behaviour b && b.m_enabledState && (b.m_handlers & mask) != 0) all.Add(b);
            foreach (var ch in go.transform.m_children) Visit(ch.gameObject);
        }
        foreach (var r in m_persistent.m_roots.ToArray()) Visit(r);
        foreach (var r in m_active.m_roots.ToArray()) Visit(r);
        foreach (var b in all) Guard(() => action(b), b);
    }

    /// <summary>
    /// Depth first, the active scene before the persistent one. An inactive object hides its whole
    /// subtree from the search.
    /// </summary>
    internal GameObject? Find(Func<GameObject, bool> match)
    {
        GameObject? Visit(GameObject go)
        {
            if (!go.activeInHierarchy) return null;
            if (match(go)) return go;
            foreach (var ch in go.transform.m_children)
            {
                var r = Visit(ch.gameObject);
                if (r is not null) return r;
            }
            return null;
        }
        foreach (var r in m_active.m_roots) { var f = Visit(r); if (f is not null) return f; }
        foreach (var r in m_persistent.m_roots) { var f = Visit(r); if (f is not null) return f; }
        return null;
    }

    // ---- destruction ----
    internal void QueueDestroy(EngineObject obj, float delay)
    {
        // For example, a delay of 0.5 asked for at game time 10 falls due in the first frame whose
        // time reaches 10.5. The object is not marked as queued, so a plain destroy can still take
        // it earlier.
        if (delay > 0f) { m_delayedDestroys.Add((obj, Time.timeAsDouble + delay)); return; }
        if (obj.m_destroyQueued) return;
        if (obj is GameObject g && g.m_scene is null) { DestroyNow(obj); return; } // templates go at once
        obj.m_destroyQueued = true;
        m_destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.m_destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            // A transform cannot go alone: destroying it destroys its object and all children.
            case Transform t: DestroyGameObject(t.gameObject); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            // Marked before the handlers, so one that destroys this component again is turned away
            // in DestroyNow.
            c.m_destroyed = true;
            if (b.m_enabledState)
            {
                b.m_enabledState = false;
                m_updates.Remove(b); m_lates.Remove(b); m_fixeds.Remove(b);
                Routines.StopAll(b);
                Call(b, Handler.OnDisable);
            }
            if (b.m_awoken) Call(b, Handler.OnDestroy);
        }
        c.m_destroyed = true;
        c.m_gameObject.RemoveComponent(c);
    }

    private void DestroyGameObject(GameObject go)
    {
        if (go.m_dying) return;
        var all = RentList();
        CollectSubtree(go, all);
        // The whole subtree is marked before any handler runs. This makes WantsEnabled false,
        // which sends RefreshEnabled below into its disabling branch, and it stops a handler from
        // destroying a member of the subtree a second time.
        foreach (var o in all) o.m_dying = true;
        // disable first, then destroy, parents before children
        for (int i = 0; i < all.Count; i++)
        {
            var comps = all[i].m_components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is Behaviour b && b.m_enabledState) RefreshEnabled(b);
        }
        for (int i = 0; i < all.Count; i++)
        {
            var comps = all[i].m_components;
            // Behaviours that never woke get no OnDestroy, nor do those a handler has already
            // destroyed singly.
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is Behaviour b && b.m_awoken && !b.m_destroyed) Call(b, Handler.OnDestroy);
        }
        // Only the top object is unlinked; links inside the dead subtree stay as they are.
        var t = go.transform;
        if (t.m_parent is not null) t.m_parent.m_children.Remove(t);
        else go.m_scene?.m_roots.Remove(go);
        // Marked as destroyed only now, so the handlers above still found the objects undestroyed.
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            o.m_destroyed = true;
            o.m_activeInHierarchy = false;
            foreach (var c in o.m_components) c.m_destroyed = true;
        }
        ReturnList(all);
    }

    private static void CollectSubtree(GameObject go, List<GameObject> all)
    {
        all.Add(go);
        var ch = go.transform.m_children;
        for (int i = 0; i < ch.Count; i++) CollectSubtree(ch[i].gameObject, all);
    }

    private void FlushDestroys()
    {
        if (m_delayedDestroys.Count > 0)
        {
            // Runs backwards so that RemoveAt does not shift entries still to be visited. Due
            // objects join the queue in time for the loop below.
            for (int i = m_delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, at) = m_delayedDestroys[i];
                if (obj.m_destroyed) { m_delayedDestroys.RemoveAt(i); continue; }
                if (Time.timeAsDouble >= at) { m_delayedDestroys.RemoveAt(i); QueueDestroy(obj, 0); }
            }
        }
        // The count is read on each pass, so objects queued by OnDestroy handlers go in this same
        // flush.
        for (int i = 0; i < m_destroyQueue.Count; i++) DestroyNow(m_destroyQueue[i]);
        m_destroyQueue.Clear();
    }

    internal void MarkPersistent(GameObject root)
    {
        // Only a root can move, and the move takes its whole subtree along. SwapScene destroys the
        // roots of the active scene alone, so objects moved here survive a load.
        if (ReferenceEquals(root.m_scene, m_persistent) || root.m_scene is null) return;
        if (root.transform.m_parent is not null) return;
        root.m_scene.m_roots.Remove(root);
        m_persistent.m_roots.Add(root);
        root.SetSceneRecursive(m_persistent);
    }

    // ---- scenes ----
    internal void QueueLoad(AsyncOperation op) => m_pendingLoad = op;

    private void AdvanceLoad()
    {
        var op = m_pendingLoad;
        if (op is null) return;
        float min = SceneManager.minimumLoadSeconds;
        double elapsed = Time.realtimeSinceStartup - op.m_startTime;
        // Progress rises to 0.9 over the minimum load time and waits there for permission to
        // activate. With a minimum of 2 seconds it is 0.45 after 1 second and 0.9 from 2 seconds
        // on. A start time of negative infinity skips the wait. Elapsed time is real time, so a
        // load also advances while the game is paused.
        op.progress = min <= 0 || double.IsNegativeInfinity(op.m_startTime) ? 0.9f : (float)Math.Min(0.9, 0.9 * elapsed / min);
        if (op.progress < 0.9f || !op.allowSceneActivation) return;
        // Cleared before the swap, so that a load requested by a handler of the new scene is kept
        // for the next frame.
        m_pendingLoad = null;
        SwapScene(op.m_buildIndex);
        op.Complete();
    }

    internal Scene SwapScene(int buildIndex)
    {
        // Checked before anything is torn down, so an unknown index leaves the current scene
        // untouched.
        if (!SceneManager.s_registry.TryGetValue(buildIndex, out var entry))
            throw new InvalidOperationException($"Scene with build index {buildIndex} is not registered");
        var old = m_active;
        // the old scene is disabled, then destroyed, before the new one is created
        var roots = old.m_roots.ToArray();
        foreach (var r in roots) DestroyGameObject(r);
        old.isLoaded = false;
        // While m_building is set, objects can be created and parented without any handler running
        // on a half-built scene.
        var scene = new Scene(buildIndex, entry.name) { m_building = true };
        m_active = scene;
        m_building = scene;
        try { entry.build(scene); }
        finally
        {
            m_building = null;
            scene.m_building = false;
        }
        scene.isLoaded = true;
        // Flags are settled for all roots before the first handler runs, so an Awake in one root
        // sees the right activity in the others.
        foreach (var r in scene.m_roots.ToArray()) RefreshSubtreeFlags(r);
        foreach (var r in scene.m_roots.ToArray()) AwakeSubtree(r);
        // Awake and OnEnable have run by now, but Start handlers are still queued until the next
        // RunPendingStarts.
        SceneManager.RaiseLoaded(scene);
        return scene;
    }

    private static void RefreshSubtreeFlags(GameObject go)
    {
        go.m_activeInHierarchy = go.ComputeActiveInHierarchy();
        foreach (var c in go.transform.m_children) RefreshSubtreeFlags(c.gameObject);
    }

    // ---- the frame ----
    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds. <paramref name="render"/> draws (desktop).</summary>
    public void Frame(float unscaledDelta, Action? render = null)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        // The cap limits scaled time only. With the default limit of a third of a second and time
        // scale 1, a 1 second hitch adds 1 to unscaled time but about 0.333 to game time.
        float capped = MathF.Min(unscaledDelta, Time.maximumDeltaTime);
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaledDelta;
        Time.unscaledTimeAsDouble += unscaledDelta;
        float scaled = capped * Time.timeScale;
        Time.frameDeltaTime = scaled;
        Time.timeAsDouble += scaled;
        if (FrameTrace.enabled) FrameTrace.BeginFrame();

        // 1. input
        long t = FrameParts.Stamp();
        RunSystems(EnginePhase.Input);
        FrameParts.Add(FrameParts.Part.Input, t);
        // 2. finished scene loads are swapped in
        AdvanceLoad();
        // 3. physics steps in scaled time
        t = FrameParts.Stamp();
        m_fixedAccumulator += scaled;
        float step = Time.fixedDeltaTime;
        int guard = 0;
        // The small tolerance stops rounding from putting off a step that is due. At most 64 steps
        // run per frame and the rest stays in the accumulator. At 0.02 a step, 0.333 scaled
        // seconds give 16 steps and leave about 0.013. A step length of zero or less runs none.
        while (m_fixedAccumulator >= step - 1e-7 && step > 0 && guard++ < 64)
        {
            m_fixedAccumulator -= step;
            Time.fixedTimeAsDouble += step;
            // Makes Time.deltaTime return the step length; the finally block resets it even when a
            // strict-mode exception leaves the loop.
            Time.inFixedTimeStep = true;
            try
            {
                long tf = FrameParts.Stamp();
                // Start must come before a behaviour's first FixedUpdate, and this repeats for
                // each step because a step may enable new behaviours.
                RunPendingStarts();
                m_fixeds.Run(this);
                FrameParts.Add(FrameParts.Part.FixedUpdates, tf);
                RunSystems(EnginePhase.PhysicsStep);
                Time.fixedStepCount++;
                Routines.ResumeFixed();
            }
            finally { Time.inFixedTimeStep = false; }
        }
        // The tolerance above can leave a tiny negative remainder.
        if (m_fixedAccumulator < 0) m_fixedAccumulator = 0;
        FrameParts.Add(FrameParts.Part.FixedSteps, t);
        // 4. first-frame handlers, then per-frame handlers
        t = FrameParts.Stamp();
        // Needed again here: a short frame may have had no physics step, and the last step may
        // have enabled more behaviours.
        RunPendingStarts();
        m_updates.Run(this);
        FrameParts.Add(FrameParts.Part.Updates, t);
        // 5. routines, then tweens, animators and agents
        t = FrameParts.Stamp();
        Routines.ResumeFramePhase();
        FrameParts.Add(FrameParts.Part.Routines, t);
        t = FrameParts.Stamp();
        RunSystems(EnginePhase.AfterUpdate);
        FrameParts.Add(FrameParts.Part.AfterUpdate, t);
        // 6. late per-frame handlers
        t = FrameParts.Stamp();
        m_lates.Run(this);
        FrameParts.Add(FrameParts.Part.Lates, t);
        // 7. draw, then end-of-frame routines
        t = FrameParts.Stamp();
        RunSystems(EnginePhase.Render);
        render?.Invoke();
        Routines.ResumeEndOfFrame();
        FrameParts.Add(FrameParts.Part.Render, t);
        // 8. destroyed objects go
        t = FrameParts.Stamp();
        // Comes last, so objects queued for destruction during the frame stay usable through
        // drawing and the end-of-frame routines.
        FlushDestroys();
        FrameParts.Add(FrameParts.Part.Destroys, t);
        if (FrameTrace.enabled) FrameTrace.EndFrame();
    }
}
