using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time: freezes at time scale 0.</summary>
    Normal,
    /// <summary>Real frame time: keeps playing at time scale 0 (end screens).</summary>
    UnscaledTime,
}

/// <summary>What a layer is playing: a copy, safe to keep.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly int shortNameHash;
    public readonly int fullPathHash;
    /// <summary>Passes played: the integer part counts loops, the fraction is the progress in the current pass.</summary>
    public readonly float normalizedTime;
    /// <summary>Seconds of one pass.</summary>
    public readonly float length;
    public readonly float speed;
    public readonly bool loop;

    internal AnimatorStateInfo(AnimatorState s, double time)
    {
        shortNameHash = s.nameHash;
        fullPathHash = s.fullPathHash;
        length = s.length;
        normalizedTime = (float)(time / s.length);
        speed = s.speed;
        loop = s.loop;
    }

    /// <summary>True for the state's name, or for "Layer.State".</summary>
    public bool IsName(string name)
    {
        if (length <= 0f) return false; // nothing is playing
        int h = Animator.StringToHash(name);
        return h == shortNameHash || h == fullPathHash;
    }
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object and its children. Parameters set by code survive
/// deactivation, pool reuse and re-enabling; the state machine restarts from the default states each time the
/// animator becomes enabled. Events are delivered by name to the components on this object.
/// <para>Rules of a frame, per layer: state-enter behaviours still due run first; the playing state (and, during
/// a cross-fade, the incoming one as well) advances and fires every event whose time it crossed, once per pass,
/// the start time included when a state has just begun; then at most one transition is taken. Any-state
/// transitions are tried before the state's own, each in the order written. A transition with an exit time on a
/// looping state may go in the frame that crosses that time in any pass; on a state that does not loop, at any
/// time after it. Taking a transition resets the triggers it tests. While a cross-fade plays, only an
/// interruptible one lets other transitions cut in (from its incoming state). A frame with no time (time scale 0
/// in normal mode, or speed 0) advances nothing and fires nothing.</para>
/// <para>Events reach every component of the object with a method of that name (public or not; no argument, or
/// one int, float or string), disabled ones included. An event whose receiver deactivates the object, replaces
/// the controller or plays another state ends that layer's frame.</para>
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>Playback rate of every layer (0 holds the pose; negative is treated as 0).</summary>
    public float speed = 1f;
    /// <summary>
    /// Nothing outside this object reads or writes its bones while the animators pose, and no other animator lies
    /// below it (a zombie's model): its pose is written on a worker thread, once every animator's states have
    /// advanced this frame. Its events still run on the main thread, in order.
    /// </summary>
    public bool independentPose;
    /// <summary>
    /// Out of the main camera's view, or far from it, the pose is written only every second or third frame (a
    /// horde's zombies). The states, their times, transitions, parameters and events still advance every frame.
    /// </summary>
    public bool reducePoseRate;
    [NonSerialized] internal int m_serial; // stable per world: spreads the reduced-rate poses over the frames
    [NonSerialized] private bool m_mustPose; // (re)started: the first pose is written whatever the rate
    [NonSerialized] internal AnimatorController? m_deferredPose;

    // A frame advanced ahead on a worker thread, when it fires no event and enters no state with behaviours: the
    // outcome is kept aside and taken in the animators' order on the main thread, unless something (an event of
    // an animator before it) changed what the advance reads in between; then it is advanced there as before.
    [NonSerialized] internal int m_touch;          // bumped by whatever changes what a frame's advance reads
    [NonSerialized] private int m_aheadPass;       // the pass the kept outcome belongs to (0: none)
    [NonSerialized] private int m_aheadTouch;
    [NonSerialized] private float m_aheadSpeed;
    [NonSerialized] private AnimatorUpdateMode m_aheadMode;
    [NonSerialized] private AnimatorController? m_aheadResult;
    [NonSerialized] private bool m_aheadPoseDirty;
    [NonSerialized] private LayerRun[]? m_runKept; // (a copy starts with none)
    [NonSerialized] private int[]? m_intsKept;
    [NonSerialized] private bool m_dry, m_wouldCall; // advancing ahead: game code is not called, only noted

    private AnimatorController? m_controller;

    // parameters
    [NonSerialized] private AnimatorController? m_paramsFor;
    [NonSerialized] private float[] m_floats = Array.Empty<float>();
    [NonSerialized] private int[] m_ints = Array.Empty<int>();
    [NonSerialized] private float[] m_velocities = Array.Empty<float>();
    [NonSerialized] private float[]? m_spareFloats, m_spareVelocities;
    [NonSerialized] private int[]? m_spareInts;

    // state machine
    private struct StatePlay
    {
        public int state;
        public double time, prevTime;
        public bool fresh;        // the start time itself counts for events
        public bool enterPending; // state-enter behaviours still to run
    }

    private struct LayerRun
    {
        public StatePlay cur, next;
        public bool inTransition, interruptible;
        public float elapsed, duration; // seconds
        public int version;
    }

    [NonSerialized] private LayerRun[] m_run = Array.Empty<LayerRun>();
    [NonSerialized] private float[] m_weights = Array.Empty<float>();
    [NonSerialized] private int m_version;
    [NonSerialized] private bool m_poseDirty;
    [NonSerialized] internal int m_slotPlus1; // 0: not registered

    // bound transforms and pose scratch
    [NonSerialized] private AnimatorController? m_boundFor;
    [NonSerialized] private Transform?[] m_bound = Array.Empty<Transform?>();
    [NonSerialized] private Vector3[] m_bindPos = Array.Empty<Vector3>(), m_bindScl = Array.Empty<Vector3>();
    [NonSerialized] private Quaternion[] m_bindRot = Array.Empty<Quaternion>();
    [NonSerialized] private Vector3[] m_pos = Array.Empty<Vector3>(), m_scl = Array.Empty<Vector3>();
    [NonSerialized] private Quaternion[] m_rot = Array.Empty<Quaternion>();
    [NonSerialized] private Vector3[] m_aPos = Array.Empty<Vector3>(), m_aScl = Array.Empty<Vector3>();
    [NonSerialized] private Quaternion[] m_aRot = Array.Empty<Quaternion>();
    [NonSerialized] private Vector3[] m_bPos = Array.Empty<Vector3>(), m_bScl = Array.Empty<Vector3>();
    [NonSerialized] private Quaternion[] m_bRot = Array.Empty<Quaternion>();
    [NonSerialized] private byte[] m_mask = Array.Empty<byte>(), m_layerMask = Array.Empty<byte>(), m_bMask = Array.Empty<byte>();

    private const byte PosBit = 1, RotBit = 2, SclBit = 4;
    /// <summary>A frame that crosses more loops than this fires the events of the last ones only.</summary>
    internal const int MaxLoopsPerFrame = 64;

    // event receivers, resolved on first use and again when the object's components change
    private struct Receiver
    {
        public Component component;
        public Delegate call;
        public EventArgument takes;
    }

    private struct EventTargets
    {
        public int componentCount;
        public Receiver[]? receivers;
    }

    [NonSerialized] private EventTargets[] m_eventTargets = Array.Empty<EventTargets>();

    /// <summary>A stable id for a parameter or state name (FNV-1a of its characters).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            for (int i = 0; i < name.Length; i++)
            {
                h ^= name[i];
                h *= 16777619;
            }
            return (int)h;
        }
    }

    /// <summary>The controller played. Replacing it keeps same-named parameter values and restarts the layers.</summary>
    public AnimatorController? controller
    {
        get => m_controller;
        set
        {
            if (ReferenceEquals(value, m_controller)) return;
            m_touch++;
            m_controller = value;
            m_version++;
            m_boundFor = null;
            if (value is null) return;
            EnsureParameters();
            if (isActiveAndEnabled)
            {
                Bind();
                Restart();
            }
        }
    }

    public int layerCount => m_controller?.m_layers.Length ?? 0;
    public int parameterCount => m_controller?.m_parameters.Length ?? 0;

    protected override void OnEnable()
    {
        m_touch++;
        World.Current.GetService<AnimatorService>().Add(this);
        if (m_controller is null) return;
        EnsureParameters();
        if (!ReferenceEquals(m_boundFor, m_controller)) Bind();
        Restart();
    }

    protected override void OnDisable()
    {
        m_touch++;
        World.Current.FindService<AnimatorService>()?.Remove(this);
    }

    // ---- parameters ----
    private void EnsureParameters()
    {
        var c = m_controller;
        if (c is null || ReferenceEquals(m_paramsFor, c)) return;
        m_touch++;
        var old = m_paramsFor;
        var oldFloats = m_floats;
        var oldInts = m_ints;
        int n = c.m_parameters.Length;
        // the arrays of the controller before last are taken back when they fit (a zombie's models have the
        // same parameters); the last ones are still read below
        var spareFloats = m_spareFloats;
        var spareInts = m_spareInts;
        var spareVelocities = m_spareVelocities;
        m_spareFloats = oldFloats;
        m_spareInts = oldInts;
        m_spareVelocities = m_velocities;
        // (a copy starts with none of them)
        m_floats = spareFloats?.Length == n ? spareFloats : new float[n];
        m_ints = spareInts?.Length == n ? spareInts : new int[n];
        if (spareVelocities?.Length == n) Array.Clear(spareVelocities);
        m_velocities = spareVelocities?.Length == n ? spareVelocities : new float[n];
        for (int i = 0; i < n; i++)
        {
            var p = c.m_parameters[i];
            m_floats[i] = p.defaultFloat;
            m_ints[i] = p.type == AnimatorParameterType.Bool ? (p.defaultBool ? 1 : 0) : p.defaultInt;
            if (old is null || p.type == AnimatorParameterType.Trigger) continue;
            int j = old.FindParameter(p.nameHash);
            if (j < 0 || old.m_parameters[j].type != p.type) continue;
            m_floats[i] = oldFloats[j];
            m_ints[i] = oldInts[j];
        }
        if (m_weights?.Length != c.m_layers.Length) m_weights = new float[c.m_layers.Length];
        for (int i = 0; i < m_weights.Length; i++) m_weights[i] = c.m_layers[i].defaultWeight;
        if (m_run?.Length != c.m_layers.Length) m_run = new LayerRun[c.m_layers.Length];
        else Array.Clear(m_run);
        m_paramsFor = c;
    }

    private int Param(int hash, string? name, AnimatorParameterType type, bool read = false)
    {
        var c = m_controller;
        if (c is null) return -1;
        if (!read) m_touch++;
        EnsureParameters();
        int i = c.FindParameter(hash);
        if (i < 0)
        {
            if (c.FirstWarning(hash))
                Log.Warning($"Animator on '{this.name}': controller '{c.name}' has no parameter '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'");
            return -1;
        }
        var actual = c.m_parameters[i].type;
        bool ok = actual == type || (read && type == AnimatorParameterType.Bool && actual == AnimatorParameterType.Trigger);
        if (!ok)
        {
            if (c.FirstWarning(hash ^ (int)type * 0x3C6EF372))
                Log.Warning($"Animator on '{this.name}': parameter '{c.m_parameters[i].name}' of controller '{c.name}' is a {actual}, not a {type}");
            return -1;
        }
        return i;
    }

    public void SetFloat(string name, float value) => SetFloatAt(Param(StringToHash(name), name, AnimatorParameterType.Float), value);
    public void SetFloat(int id, float value) => SetFloatAt(Param(id, null, AnimatorParameterType.Float), value);

    /// <summary>Moves the float toward <paramref name="value"/> over about <paramref name="dampTime"/> seconds; the new value reads back at once.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
        => DampFloatAt(Param(StringToHash(name), name, AnimatorParameterType.Float), value, dampTime, deltaTime);
    public void SetFloat(int id, float value, float dampTime, float deltaTime)
        => DampFloatAt(Param(id, null, AnimatorParameterType.Float), value, dampTime, deltaTime);

    private void SetFloatAt(int i, float value)
    {
        if (i < 0) return;
        m_floats[i] = value;
        m_velocities[i] = 0f;
    }

    private void DampFloatAt(int i, float value, float dampTime, float deltaTime)
    {
        if (i < 0) return;
        if (!(dampTime > 0f)) { SetFloatAt(i, value); return; }
        if (!(deltaTime > 0f)) return; // no time passed: the value stays
        m_floats[i] = MathX.SmoothDamp(m_floats[i], value, ref m_velocities[i], dampTime, deltaTime);
    }

    public float GetFloat(string name) { int i = Param(StringToHash(name), name, AnimatorParameterType.Float, true); return i < 0 ? 0f : m_floats[i]; }
    public float GetFloat(int id) { int i = Param(id, null, AnimatorParameterType.Float, true); return i < 0 ? 0f : m_floats[i]; }

    public void SetBool(string name, bool value) { int i = Param(StringToHash(name), name, AnimatorParameterType.Bool); if (i >= 0) m_ints[i] = value ? 1 : 0; }
    public void SetBool(int id, bool value) { int i = Param(id, null, AnimatorParameterType.Bool); if (i >= 0) m_ints[i] = value ? 1 : 0; }
    public bool GetBool(string name) { int i = Param(StringToHash(name), name, AnimatorParameterType.Bool, true); return i >= 0 && m_ints[i] != 0; }
    public bool GetBool(int id) { int i = Param(id, null, AnimatorParameterType.Bool, true); return i >= 0 && m_ints[i] != 0; }

    public void SetInteger(string name, int value) { int i = Param(StringToHash(name), name, AnimatorParameterType.Int); if (i >= 0) m_ints[i] = value; }
    public void SetInteger(int id, int value) { int i = Param(id, null, AnimatorParameterType.Int); if (i >= 0) m_ints[i] = value; }
    public int GetInteger(string name) { int i = Param(StringToHash(name), name, AnimatorParameterType.Int, true); return i < 0 ? 0 : m_ints[i]; }
    public int GetInteger(int id) { int i = Param(id, null, AnimatorParameterType.Int, true); return i < 0 ? 0 : m_ints[i]; }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) { int i = Param(StringToHash(name), name, AnimatorParameterType.Trigger); if (i >= 0) m_ints[i] = 1; }
    public void SetTrigger(int id) { int i = Param(id, null, AnimatorParameterType.Trigger); if (i >= 0) m_ints[i] = 1; }
    public void ResetTrigger(string name) { int i = Param(StringToHash(name), name, AnimatorParameterType.Trigger); if (i >= 0) m_ints[i] = 0; }
    public void ResetTrigger(int id) { int i = Param(id, null, AnimatorParameterType.Trigger); if (i >= 0) m_ints[i] = 0; }

    // ---- layers and states ----
    public int GetLayerIndex(string layerName)
    {
        var c = m_controller;
        if (c is null) return -1;
        for (int i = 0; i < c.m_layers.Length; i++) if (c.m_layers[i].name == layerName) return i;
        return -1;
    }

    public string GetLayerName(int layer) => m_controller is { } c && (uint)layer < (uint)c.m_layers.Length ? c.m_layers[layer].name : "";

    public float GetLayerWeight(int layer)
    {
        EnsureParameters();
        if (m_controller is null || m_weights is null) return 0f;
        return (uint)layer < (uint)m_weights.Length ? (layer == 0 ? 1f : m_weights[layer]) : 0f;
    }

    /// <summary>Layer 0 always plays at full weight.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        EnsureParameters();
        if (m_controller is null || m_weights is null) return;
        if ((uint)layer < (uint)m_weights.Length) m_weights[layer] = MathX.Clamp01(weight);
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (m_controller is not { } c || !ReferenceEquals(m_paramsFor, c) || (uint)layer >= (uint)m_run.Length) return default;
        ref var L = ref m_run[layer];
        if (L.cur.state < 0) return default;
        return new AnimatorStateInfo(c.m_layers[layer].m_states[L.cur.state], L.cur.time);
    }

    /// <summary>The destination of the cross-fade on a layer (an empty info when none is playing).</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        if (m_controller is not { } c || !ReferenceEquals(m_paramsFor, c) || (uint)layer >= (uint)m_run.Length) return default;
        ref var L = ref m_run[layer];
        if (!L.inTransition) return default;
        return new AnimatorStateInfo(c.m_layers[layer].m_states[L.next.state], L.next.time);
    }

    public bool IsInTransition(int layer) => m_controller is { } c && ReferenceEquals(m_paramsFor, c) && (uint)layer < (uint)m_run.Length && m_run[layer].inTransition;

    /// <summary>Plays a state from <paramref name="normalizedTime"/>; layer -1 picks the first layer that has it.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime, stateName);
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f) => Play(stateNameHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? stateName)
    {
        if (!FindState(hash, ref layer, out int state, stateName)) return;
        ref var L = ref m_run[layer];
        var st = m_controller!.m_layers[layer].m_states[state];
        L.cur = Start(state, st, normalizedTime);
        L.inTransition = false;
        L.version++;
        m_poseDirty = true;
    }

    /// <summary>Cross-fades to a state over a fraction of the current state's length (0: a cut).</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
        => CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset, stateName);
    public void CrossFade(int stateNameHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
        => CrossFade(stateNameHash, normalizedTransitionDuration, layer, normalizedTimeOffset, null);

    private void CrossFade(int hash, float duration, int layer, float offset, string? stateName)
    {
        if (!FindState(hash, ref layer, out int state, stateName)) return;
        var lay = m_controller!.m_layers[layer];
        ref var L = ref m_run[layer];
        BeginTransition(ref L, lay, state, duration, offset, false);
        L.version++;
        m_poseDirty = true;
    }

    private bool FindState(int hash, ref int layer, out int state, string? stateName)
    {
        m_touch++;
        state = -1;
        var c = m_controller;
        if (c is null) return false;
        EnsureParameters();
        if (layer < 0)
        {
            for (int i = 0; i < c.m_layers.Length && state < 0; i++)
            {
                state = c.m_layers[i].FindState(hash);
                if (state >= 0) layer = i;
            }
        }
        else if (layer < c.m_layers.Length) state = c.m_layers[layer].FindState(hash);
        if (state >= 0) return true;
        if (c.FirstWarning(hash ^ 0x51ED270B))
            Log.Warning($"Animator on '{name}': controller '{c.name}' has no state '{stateName ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' on layer {layer}");
        return false;
    }

    private static StatePlay Start(int state, AnimatorState st, float normalizedTime)
    {
        double t = Math.Max(0f, normalizedTime) * (double)st.length;
        return new StatePlay { state = state, time = t, prevTime = t, fresh = true, enterPending = true };
    }

    private static void BeginTransition(ref LayerRun L, AnimatorLayer lay, int dest, float duration, float offset, bool interruptible)
    {
        if (L.inTransition) L.cur = L.next; // the newer state fades out
        var st = lay.m_states[dest];
        float seconds = L.cur.state >= 0 ? duration * lay.m_states[L.cur.state].length : 0f;
        if (!(seconds > 0f) || L.cur.state < 0)
        {
            L.cur = Start(dest, st, offset);
            L.inTransition = false;
            return;
        }
        L.next = Start(dest, st, offset);
        L.inTransition = true;
        L.interruptible = interruptible;
        L.elapsed = 0f;
        L.duration = seconds;
    }

    /// <summary>Back to the default state of every layer at time 0; parameter values stay.</summary>
    private void Restart()
    {
        var c = m_controller;
        if (c is null) return;
        m_touch++;
        m_version++;
        for (int i = 0; i < m_run.Length; i++)
        {
            ref var L = ref m_run[i];
            var lay = c.m_layers[i];
            L.cur = Start(lay.defaultState, lay.m_states[lay.defaultState], 0f);
            L.inTransition = false;
            L.version++;
        }
        m_poseDirty = true;
        m_mustPose = true;
    }

    // ---- binding ----
    /// <summary>
    /// Bound transforms and pose scratch for one controller. A zombie switching between the controllers of its
    /// models takes back the arrays it had for one, rather than making them again each time it is reused.
    /// </summary>
    private sealed class Binding
    {
        public readonly AnimatorController controller;
        public readonly Transform?[] bound;
        public readonly Vector3[] bindPos, bindScl, pos, scl, aPos, aScl, bPos, bScl;
        public readonly Quaternion[] bindRot, rot, aRot, bRot;
        public readonly byte[] mask, layerMask, bMask;
        public readonly EventTargets[] eventTargets;

        public Binding(AnimatorController c)
        {
            controller = c;
            int n = c.m_paths.Length;
            bound = new Transform?[n];
            bindPos = new Vector3[n]; bindRot = new Quaternion[n]; bindScl = new Vector3[n];
            pos = new Vector3[n]; rot = new Quaternion[n]; scl = new Vector3[n];
            aPos = new Vector3[n]; aRot = new Quaternion[n]; aScl = new Vector3[n];
            bPos = new Vector3[n]; bRot = new Quaternion[n]; bScl = new Vector3[n];
            mask = new byte[n]; layerMask = new byte[n]; bMask = new byte[n];
            eventTargets = new EventTargets[c.m_events.Length];
        }
    }

    [NonSerialized] private List<Binding>? m_bindings;

    private void Bind()
    {
        var c = m_controller!;
        Binding? set = null;
        m_bindings ??= new List<Binding>(2);
        foreach (var b in m_bindings)
            if (ReferenceEquals(b.controller, c)) { set = b; break; }
        bool fresh = set is null;
        if (set is null) m_bindings.Add(set = new Binding(c));
        m_bound = set.bound;
        m_bindPos = set.bindPos; m_bindRot = set.bindRot; m_bindScl = set.bindScl;
        m_pos = set.pos; m_rot = set.rot; m_scl = set.scl;
        m_aPos = set.aPos; m_aRot = set.aRot; m_aScl = set.aScl;
        m_bPos = set.bPos; m_bRot = set.bRot; m_bScl = set.bScl;
        m_mask = set.mask; m_layerMask = set.layerMask; m_bMask = set.bMask;
        int n = c.m_paths.Length;
        for (int i = 0; i < n; i++)
        {
            // the paths are looked up again each time: the children may have changed since
            var t = FindPath(transform, c.m_paths[i]);
            m_bound[i] = t;
            if (t is null)
            {
                m_bindPos[i] = default; m_bindRot[i] = default; m_bindScl[i] = default;
                if (c.FirstWarning(StringToHash(c.m_paths[i]) ^ 0x2545F491))
                    Log.Warning($"Animator on '{name}': controller '{c.name}' animates '{c.m_paths[i]}', which is not a child of this object");
                continue;
            }
            m_bindPos[i] = t.localPosition;
            m_bindRot[i] = t.localRotation;
            m_bindScl[i] = t.localScale;
        }
        // receivers are found now, so a spawned copy's first events cost nothing; they are found again
        // whenever the object's components change
        m_eventTargets = set.eventTargets;
        var comps = gameObject.m_components;
        for (int i = 0; i < m_eventTargets.Length; i++)
            if (fresh || m_eventTargets[i].receivers is null || m_eventTargets[i].componentCount != comps.Count)
                Resolve(ref m_eventTargets[i], c.m_events[i], comps);
        m_boundFor = c;
    }

    private static Transform? FindPath(Transform root, string path)
    {
        if (path.Length == 0) return root;
        var t = root;
        var rest = path.AsSpan();
        while (true)
        {
            int cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            if (part.Length > 0)
            {
                t = FindChild(t, part);
                if (t is null) return null;
            }
            if (cut < 0) return t;
            rest = rest[(cut + 1)..];
        }
    }

    private static Transform? FindChild(Transform t, ReadOnlySpan<char> childName)
    {
        var ch = t.m_children;
        for (int i = 0; i < ch.Count; i++)
            if (childName.SequenceEqual(ch[i].gameObject.name)) return ch[i];
        return null;
    }

    // ---- the frame ----
    internal void Advance()
    {
        var c = AdvanceStates();
        if (c is not null) WritePose(c);
    }

    /// <summary>
    /// Moves the state machine on by a frame, events included. Returns the controller whose pose is to be written
    /// now, or null when nothing is to be written (frozen, or an event replaced or stopped the animator).
    /// </summary>
    internal AnimatorController? AdvanceStates()
    {
        var c = m_controller;
        if (c is null || !ReferenceEquals(m_boundFor, c) || !isActiveAndEnabled) return null;
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.frameDeltaTime) * speed;
        if (!(dt > 0f)) dt = 0f;
        if (dt == 0f && !m_poseDirty) return null; // frozen: nothing moves and nothing fires
        int version = m_version;
        if (dt > 0f)
        {
            for (int li = 0; li < m_run.Length; li++)
            {
                StepLayer(c, li, dt, version);
                if (m_version != version || !isActiveAndEnabled) return null; // an event replaced or stopped the animator
            }
        }
        m_poseDirty = false;
        return c;
    }

    /// <summary>
    /// On a worker: advances this frame's states aside, for <see cref="TakeAhead"/> to take in order. Nothing is
    /// kept when the frame would fire an event or run a state behaviour (game code, which runs on the main thread
    /// in order); the state as it stands is left untouched either way.
    /// </summary>
    internal void AdvanceAhead(int pass)
    {
        m_aheadPass = 0;
        var c = m_controller;
        if (c is null || !ReferenceEquals(m_boundFor, c) || !isActiveAndEnabled) return;
        var run = m_run;
        var ints = m_ints;
        var runKept = m_runKept?.Length == run.Length ? m_runKept : m_runKept = new LayerRun[run.Length];
        var intsKept = m_intsKept?.Length == ints.Length ? m_intsKept : m_intsKept = new int[ints.Length];
        Array.Copy(run, runKept, run.Length);
        Array.Copy(ints, intsKept, ints.Length);
        bool dirty = m_poseDirty;
        int touch = m_touch;
        m_dry = true;
        m_wouldCall = false;
        AnimatorController? result;
        try { result = AdvanceStates(); }
        finally { m_dry = false; }
        // the advanced state goes aside and the one it started from comes back (the kept arrays are this code's own)
        for (int i = 0; i < run.Length; i++) (run[i], runKept[i]) = (runKept[i], run[i]);
        for (int i = 0; i < ints.Length; i++) (ints[i], intsKept[i]) = (intsKept[i], ints[i]);
        m_aheadPoseDirty = m_poseDirty;
        m_poseDirty = dirty;
        m_touch = touch;
        if (m_wouldCall) return;
        m_aheadResult = result;
        m_aheadTouch = touch;
        m_aheadSpeed = speed;
        m_aheadMode = updateMode;
        m_aheadPass = pass;
    }

    /// <summary>
    /// Takes the frame advanced ahead in <paramref name="pass"/>, when nothing it read has changed since; false
    /// when there is none to take and the frame is to be advanced now.
    /// </summary>
    internal bool TakeAhead(int pass, out AnimatorController? result)
    {
        result = null;
        if (m_aheadPass != pass || pass == 0) return false;
        m_aheadPass = 0;
        var c = m_controller;
        if (m_touch != m_aheadTouch || !speed.Equals(m_aheadSpeed) || updateMode != m_aheadMode
            || c is null || !ReferenceEquals(m_boundFor, c) || !isActiveAndEnabled
            || m_runKept is null || m_intsKept is null || m_run.Length != m_runKept.Length || m_ints.Length != m_intsKept.Length) return false;
        Array.Copy(m_runKept, m_run, m_run.Length);
        Array.Copy(m_intsKept, m_ints, m_ints.Length);
        m_poseDirty = m_aheadPoseDirty;
        result = m_aheadResult;
        m_aheadResult = null;
        return true;
    }

    /// <summary>Whether this frame's pose must be written whatever the rate (the animator has just started).</summary>
    internal bool MustPose => m_mustPose;

    /// <summary>This frame's pose is left out: it is still owed, so a frozen frame after it writes it.</summary>
    internal void SkipPose() => m_poseDirty = true;

    /// <summary>Writes the pose of a frame whose states advanced, unless the animator changed or stopped since.</summary>
    internal void WriteDeferredPose(AnimatorController c)
    {
        if (ReferenceEquals(m_boundFor, c) && ReferenceEquals(m_controller, c) && isActiveAndEnabled) WritePose(c);
    }

    private void StepLayer(AnimatorController c, int li, float dt, int version)
    {
        var lay = c.m_layers[li];
        ref var L = ref m_run[li];
        int lv = L.version;
        if (L.cur.state < 0) return;
        if (L.cur.enterPending && !Enter(lay, ref L.cur, li, version, lv)) return;
        if (L.inTransition && L.next.enterPending && !Enter(lay, ref L.next, li, version, lv)) return;

        if (!AdvanceState(c, lay, ref L.cur, dt, li, version, lv)) return;
        if (L.inTransition)
        {
            if (!AdvanceState(c, lay, ref L.next, dt, li, version, lv)) return;
            L.elapsed += dt;
            if (L.elapsed >= L.duration)
            {
                L.cur = L.next;
                L.inTransition = false;
            }
        }
        if (!L.inTransition || L.interruptible) TryTransitions(lay, ref L);
    }

    private bool Alive(int version, int li, int layerVersion)
        => m_version == version && m_run[li].version == layerVersion && isActiveAndEnabled;

    private bool Enter(AnimatorLayer lay, ref StatePlay p, int li, int version, int lv)
    {
        p.enterPending = false;
        var bs = lay.m_states[p.state].m_behaviours;
        if (m_dry) { m_wouldCall |= bs.Length > 0; return true; }
        for (int i = 0; i < bs.Length; i++)
        {
            bs[i].OnStateEnter(this, li);
            if (!Alive(version, li, lv)) return false;
        }
        return true;
    }

    private bool AdvanceState(AnimatorController c, AnimatorLayer lay, ref StatePlay p, float dt, int li, int version, int lv)
    {
        var st = lay.m_states[p.state];
        double t0 = p.time;
        double t1 = t0 + (double)dt * st.speed;
        bool inclusive = p.fresh;
        p.prevTime = t0;
        p.time = t1;
        p.fresh = false;
        var clip = st.clip;
        if (clip is null || clip.m_events.Count == 0 || !(t1 >= t0)) return true;

        var evs = clip.m_events;
        if (!st.loop)
        {
            for (int i = 0; i < evs.Count; i++)
            {
                double e = evs[i].time;
                if ((e > t0 || (inclusive && e >= t0)) && e <= t1)
                {
                    Dispatch(c, st.m_eventBase + i);
                    if (!Alive(version, li, lv)) return false;
                }
            }
            return true;
        }
        double len = clip.length;
        long k0 = (long)Math.Floor(t0 / len), k1 = (long)Math.Floor(t1 / len);
        if (k1 - k0 > MaxLoopsPerFrame) k0 = k1 - MaxLoopsPerFrame;
        for (long k = k0; k <= k1; k++)
        {
            double basis = k * len;
            for (int i = 0; i < evs.Count; i++)
            {
                double e = basis + evs[i].time;
                if ((e > t0 || (inclusive && e >= t0)) && e <= t1)
                {
                    Dispatch(c, st.m_eventBase + i);
                    if (!Alive(version, li, lv)) return false;
                }
            }
        }
        return true;
    }

    private void TryTransitions(AnimatorLayer lay, ref LayerRun L)
    {
        ref var src = ref (L.inTransition ? ref L.next : ref L.cur);
        var any = lay.m_anyState;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.destination == src.state && !t.canTransitionToSelf) continue;
            if (Holds(t, lay.m_states[src.state], ref src)) { Take(ref L, lay, t); return; }
        }
        var own = lay.m_states[src.state].m_transitions;
        for (int i = 0; i < own.Length; i++)
        {
            var t = own[i];
            if (Holds(t, lay.m_states[src.state], ref src)) { Take(ref L, lay, t); return; }
        }
    }

    private bool Holds(AnimatorTransition t, AnimatorState st, ref StatePlay src)
    {
        if (t.hasExitTime)
        {
            double len = st.length;
            double n0 = src.prevTime / len, n1 = src.time / len;
            if (st.loop)
            {
                // once per pass, in the frame that crosses the exit time
                double k = Math.Floor(n1 - t.exitTime);
                if (k < 0) return false;
                if (!(n0 < t.exitTime + k)) return false;
            }
            else if (n1 < t.exitTime) return false;
        }
        var conds = t.m_conditions;
        for (int i = 0; i < conds.Length; i++)
        {
            var cd = conds[i];
            switch (cd.mode)
            {
                case ConditionMode.If: if (m_ints[cd.parameter] == 0) return false; break;
                case ConditionMode.IfNot: if (m_ints[cd.parameter] != 0) return false; break;
                case ConditionMode.Greater:
                    if (m_controller!.m_parameters[cd.parameter].type == AnimatorParameterType.Float ? !(m_floats[cd.parameter] > cd.threshold) : !(m_ints[cd.parameter] > (int)cd.threshold)) return false;
                    break;
                case ConditionMode.Less:
                    if (m_controller!.m_parameters[cd.parameter].type == AnimatorParameterType.Float ? !(m_floats[cd.parameter] < cd.threshold) : !(m_ints[cd.parameter] < (int)cd.threshold)) return false;
                    break;
                case ConditionMode.Equals: if (m_ints[cd.parameter] != (int)cd.threshold) return false; break;
                case ConditionMode.NotEqual: if (m_ints[cd.parameter] == (int)cd.threshold) return false; break;
            }
        }
        return true;
    }

    private void Take(ref LayerRun L, AnimatorLayer lay, AnimatorTransition t)
    {
        var conds = t.m_conditions;
        var ps = m_controller!.m_parameters;
        for (int i = 0; i < conds.Length; i++)
            if (ps[conds[i].parameter].type == AnimatorParameterType.Trigger) m_ints[conds[i].parameter] = 0;
        BeginTransition(ref L, lay, t.destination, t.duration, t.offset, t.interruptible);
    }

    // ---- events ----
    private void Dispatch(AnimatorController c, int index)
    {
        if (m_dry) { m_wouldCall = true; return; }
        ref var targets = ref m_eventTargets[index];
        var comps = gameObject.m_components;
        var e = c.m_events[index];
        if (targets.receivers is null || targets.componentCount != comps.Count) Resolve(ref targets, e, comps);
        var rs = targets.receivers!;
        if (rs.Length == 0)
        {
            if (!c.m_eventWarned[index])
            {
                c.m_eventWarned[index] = true;
                Log.Warning($"Animation event '{e.functionName}' of clip '{c.m_eventClips[index]}' on '{name}' has no receiver");
            }
            return;
        }
        var world = World.Current;
        for (int i = 0; i < rs.Length; i++)
        {
            ref var r = ref rs[i];
            if (r.component.m_destroyed) continue;
            if (world.Strict) Invoke(ref r, e);
            else
            {
                try { Invoke(ref r, e); }
                catch (Exception ex) { world.Report(ex, r.component as Behaviour); }
            }
        }
    }

    private static void Invoke(ref Receiver r, AnimationEvent e)
    {
        switch (r.takes)
        {
            case EventArgument.Int: ((Action<int>)r.call)(e.intParameter); break;
            case EventArgument.Float: ((Action<float>)r.call)(e.floatParameter); break;
            case EventArgument.String: ((Action<string?>)r.call)(e.stringParameter); break;
            default: ((Action)r.call)(); break;
        }
    }

    private static void Resolve(ref EventTargets targets, AnimationEvent e, List<Component> comps)
    {
        List<Receiver>? found = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is Transform || comp is Animator || comp.m_destroyed) continue; // the sender is no receiver
            var (m, takes) = AnimatorService.FindReceiver(comp.GetType(), e.functionName, e.argument);
            if (m is null) continue;
            Type dt = takes switch
            {
                EventArgument.Int => typeof(Action<int>),
                EventArgument.Float => typeof(Action<float>),
                EventArgument.String => typeof(Action<string?>),
                _ => typeof(Action),
            };
            (found ??= new List<Receiver>()).Add(new Receiver { component = comp, call = Delegate.CreateDelegate(dt, comp, m), takes = takes });
        }
        targets.receivers = found?.ToArray() ?? Array.Empty<Receiver>();
        targets.componentCount = comps.Count;
    }

    // ---- pose ----
    private void WritePose(AnimatorController c)
    {
        m_mustPose = false;
        int n = m_bound.Length;
        if (n == 0) return;
        Array.Copy(m_bindPos, m_pos, n);
        Array.Copy(m_bindRot, m_rot, n);
        Array.Copy(m_bindScl, m_scl, n);
        Array.Clear(m_mask);
        for (int li = 0; li < m_run.Length; li++)
        {
            float w = li == 0 ? 1f : m_weights[li];
            if (!(w > 0f)) continue;
            ref var L = ref m_run[li];
            if (L.cur.state < 0) continue;
            var lay = c.m_layers[li];
            if (li == 0)
            {
                // the first layer plays at full weight over the bind pose: it is sampled straight into the result
                Sample(lay.m_states[L.cur.state], L.cur.time, m_pos, m_rot, m_scl, m_mask);
                if (L.inTransition) BlendIncoming(lay.m_states[L.next.state], L.next.time, MathX.Clamp01(L.elapsed / L.duration), m_pos, m_rot, m_scl, m_mask);
                continue;
            }
            Array.Copy(m_pos, m_aPos, n);
            Array.Copy(m_rot, m_aRot, n);
            Array.Copy(m_scl, m_aScl, n);
            Array.Clear(m_layerMask);
            Sample(lay.m_states[L.cur.state], L.cur.time, m_aPos, m_aRot, m_aScl, m_layerMask);
            if (L.inTransition)
            {
                // (the pose under this layer is the starting point of both states)
                Array.Copy(m_pos, m_bPos, n);
                Array.Copy(m_rot, m_bRot, n);
                Array.Copy(m_scl, m_bScl, n);
                BlendIncoming(lay.m_states[L.next.state], L.next.time, MathX.Clamp01(L.elapsed / L.duration), m_aPos, m_aRot, m_aScl, m_layerMask, copied: true);
            }
            bool additive = li > 0 && lay.blending == LayerBlending.Additive;
            for (int b = 0; b < n; b++)
            {
                byte bits = m_layerMask[b];
                if (bits == 0) continue;
                if (additive)
                {
                    if ((bits & PosBit) != 0) m_pos[b] += (m_aPos[b] - m_bindPos[b]) * w;
                    if ((bits & RotBit) != 0) m_rot[b] *= Quaternion.Slerp(Quaternion.Identity, Quaternion.Inverse(m_bindRot[b]) * m_aRot[b], w);
                    if ((bits & SclBit) != 0) m_scl[b] += (m_aScl[b] - m_bindScl[b]) * w;
                }
                else if (w >= 1f)
                {
                    m_pos[b] = m_aPos[b];
                    m_rot[b] = m_aRot[b];
                    m_scl[b] = m_aScl[b];
                }
                else
                {
                    m_pos[b] = Vector3.Lerp(m_pos[b], m_aPos[b], w);
                    m_rot[b] = Quaternion.Slerp(m_rot[b], m_aRot[b], w);
                    m_scl[b] = Vector3.Lerp(m_scl[b], m_aScl[b], w);
                }
                m_mask[b] |= bits;
            }
        }
        for (int b = 0; b < n; b++)
        {
            byte bits = m_mask[b];
            var t = m_bound[b];
            if (bits == 0 || t is null || t.m_destroyed) continue;
            if ((bits & (PosBit | RotBit)) == (PosBit | RotBit)) t.SetLocalPositionAndRotation(m_pos[b], m_rot[b]);
            else if ((bits & PosBit) != 0) t.localPosition = m_pos[b];
            else if ((bits & RotBit) != 0) t.localRotation = m_rot[b];
            if ((bits & SclBit) != 0) t.localScale = m_scl[b];
        }
    }

    /// <summary>
    /// Cross-fades the state coming in over the pose sampled so far, by <paramref name="u"/>. The state is sampled
    /// over the bind pose, or over what the b arrays already hold when <paramref name="copied"/>.
    /// </summary>
    private void BlendIncoming(AnimatorState st, double time, float u, Vector3[] pos, Quaternion[] rot, Vector3[] scl, byte[] mask, bool copied = false)
    {
        int n = m_bound.Length;
        if (!copied)
        {
            Array.Copy(m_bindPos, m_bPos, n);
            Array.Copy(m_bindRot, m_bRot, n);
            Array.Copy(m_bindScl, m_bScl, n);
        }
        Array.Clear(m_bMask);
        Sample(st, time, m_bPos, m_bRot, m_bScl, m_bMask);
        for (int b = 0; b < n; b++)
        {
            byte bits = m_bMask[b];
            if (bits == 0 && mask[b] == 0) continue;
            pos[b] = Vector3.Lerp(pos[b], m_bPos[b], u);
            rot[b] = Quaternion.Slerp(rot[b], m_bRot[b], u);
            scl[b] = Vector3.Lerp(scl[b], m_bScl[b], u);
            mask[b] |= bits;
        }
    }

    private void Sample(AnimatorState st, double time, Vector3[] pos, Quaternion[] rot, Vector3[] scl, byte[] mask)
    {
        var clip = st.clip;
        if (clip is null) return;
        double len = clip.length;
        float local = st.loop ? (float)(time - Math.Floor(time / len) * len) : (float)Math.Clamp(time, 0.0, len);
        var curves = clip.m_curves;
        var bind = st.m_curveBindings;
        // a clip's channels mostly share their key times: the key is looked up once for all of them
        var seg = new SegmentCache(local);
        for (int i = 0; i < curves.Count; i++)
        {
            int b = bind[i];
            if (m_bound[b] is null) continue;
            var cv = curves[i];
            float u;
            if (cv.position is { } p) { pos[b] = p.At(seg.Find(p.m_times, p.interpolation, out u), u); mask[b] |= PosBit; }
            if (cv.rotation is { } r) { rot[b] = r.At(seg.Find(r.m_times, r.interpolation, out u), u); mask[b] |= RotBit; }
            if (cv.scale is { } s) { scl[b] = s.At(seg.Find(s.m_times, s.interpolation, out u), u); mask[b] |= SclBit; }
        }
    }

    /// <summary>The last key found, for channels keyed at the same times.</summary>
    private struct SegmentCache
    {
        private readonly float m_time;
        private float[]? m_times;
        private Interpolation m_mode;
        private int m_index;
        private float m_u;

        public SegmentCache(float time) { m_time = time; m_times = null; m_mode = default; m_index = 0; m_u = 0f; }

        public int Find(float[] times, Interpolation mode, out float u)
        {
            if (!ReferenceEquals(times, m_times) || mode != m_mode)
            {
                m_index = AnimationClip.Segment(times, m_time, out m_u, mode);
                m_times = times;
                m_mode = mode;
            }
            u = m_u;
            return m_index;
        }
    }
}
