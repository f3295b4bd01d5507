/*
 * Collects the parameters, layers, states and transitions of an animator through chained calls,
 * then compiles them into one controller that refers to everything by index instead of by name.
 * The nested builders only hold what they are given; Build walks the layers in order, first
 * turning states and their clips into tables shared by the whole controller, then resolving the
 * transitions against those finished states. Names used by transitions and conditions are looked
 * up only in Build, so they may be written before the state or parameter they mention. A broken
 * rule surfaces as an ArgumentException, either from the adding call or from Build.
 */
namespace Holdout.Engine.Animation;

/// <summary>
/// Writes an animator controller in code:
/// <code>
/// var b = new AnimatorControllerBuilder("Zombie");
/// b.Bool("isWalking").Trigger("isHit");
/// var layer = b.Layer("Base Layer");
/// layer.State("Idle", idle);
/// layer.State("Walk", walk);
/// layer.Transition("Idle", "Walk").If("isWalking").Duration(0.1f);
/// layer.FromAnyState("Hit").If("isHit");
/// var controller = b.Build();
/// </code>
/// The first state of a layer is its default unless another is marked. <see cref="Build"/> checks every name
/// and reports the controller, layer and item that break a rule.
/// </summary>
public sealed class AnimatorControllerBuilder
{
    private readonly string m_name;
    /// <summary>
    /// Position in this list becomes the parameter's index in the controller, which is what
    /// compiled conditions store.
    /// </summary>
    private readonly List<AnimatorParameter> m_parameters = new();
    private readonly List<LayerBuilder> m_layers = new();

    public AnimatorControllerBuilder(string name)
    {
        m_name = string.IsNullOrEmpty(name) ? "Controller" : name;
    }

    /// <summary>
    /// These four fill only the default slot that matches their type; the other slots get zero or
    /// false.
    /// </summary>
    public AnimatorControllerBuilder Float(string name, float defaultValue = 0f) => Param(name, AnimatorParameterType.Float, defaultValue, 0, false);
    public AnimatorControllerBuilder Int(string name, int defaultValue = 0) => Param(name, AnimatorParameterType.Int, 0f, defaultValue, false);
    public AnimatorControllerBuilder Bool(string name, bool defaultValue = false) => Param(name, AnimatorParameterType.Bool, 0f, 0, defaultValue);
    public AnimatorControllerBuilder Trigger(string name) => Param(name, AnimatorParameterType.Trigger, 0f, 0, false);

    private AnimatorControllerBuilder Param(string name, AnimatorParameterType type, float f, int i, bool b)
    {
        if (string.IsNullOrEmpty(name)) throw Error("a parameter needs a name");
        // The controller finds parameters through a dictionary keyed by this hash, where a second
        // entry with the same hash would replace the first. Two different names that collide are
        // therefore refused here, as is a plain duplicate.
        int hash = Animator.StringToHash(name);
        foreach (var p in m_parameters)
        {
            if (p.name == name) throw Error($"parameter '{name}' is defined twice");
            if (p.nameHash == hash) throw Error($"parameters '{p.name}' and '{name}' have the same id");
        }
        m_parameters.Add(new AnimatorParameter(name, type, f, i, b));
        return this;
    }

    /// <summary>Adds a layer. Layer 0 always plays at full weight.</summary>
    public LayerBuilder Layer(string name, float weight = 1f, LayerBlending blending = LayerBlending.Override)
    {
        if (string.IsNullOrEmpty(name)) throw Error("a layer needs a name");
        foreach (var l in m_layers) if (l.m_name == name) throw Error($"layer '{name}' is defined twice");
        // The weight is limited to 0..1, so 1.5 is kept as 1. Build ignores it for the first
        // layer.
        var lb = new LayerBuilder(this, name, Math.Clamp(weight, 0f, 1f), blending);
        m_layers.Add(lb);
        return lb;
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers write "throw Error(...)" and the
    /// compiler knows the path ends there. The nested builders use it too, so messages start with
    /// the controller's name.
    /// </summary>
    internal ArgumentException Error(string rule) => new($"Animator controller '{m_name}': {rule}");

    /// <summary>
    /// Makes new arrays and state objects on each call, but the behaviours are the same instances
    /// that were handed to the builder, and the clips used are marked frozen.
    /// </summary>
    public AnimatorController Build()
    {
        if (m_layers.Count == 0) throw Error("a controller needs at least one layer");
        var parameters = m_parameters.ToArray();
        var paths = new List<string>();
        // Path to index in the paths list, shared by all layers, so a path animated by several
        // clips is listed once.
        var pathIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var events = new List<AnimationEvent>();
        var eventClips = new List<string>();
        // Keyed by clip instance, so two states playing the same clip object share one block of
        // events, while two separate clips get their own even if their contents match.
        var clipEventBase = new Dictionary<AnimationClip, int>(ReferenceEqualityComparer.Instance);
        var layers = new AnimatorLayer[m_layers.Count];

        for (int li = 0; li < m_layers.Count; li++)
        {
            var lb = m_layers[li];
            if (lb.m_states.Count == 0) throw Error($"layer '{lb.m_name}' has no state");
            var states = new AnimatorState[lb.m_states.Count];
            // Falls back to the first state when none is marked; MarkDefault keeps at most one
            // mark per layer.
            int defaultState = 0;
            for (int si = 0; si < states.Length; si++)
            {
                var sb = lb.m_states[si];
                if (sb.m_isDefault) defaultState = si;
                // Looping is decided by the state's own setting if given, then by the clip, and is
                // false for a state without a clip.
                var st = new AnimatorState(lb.m_name, sb.m_name, sb.m_clip, sb.m_speed, sb.m_loop ?? sb.m_clip?.loop ?? false, sb.m_behaviours.ToArray());
                if (sb.m_clip is { } clip)
                {
                    // The bindings and event base worked out below go by position in this clip's
                    // curve and event lists, so they hold only while those lists keep their order
                    // and length.
                    clip.m_frozen = true;
                    var bind = new int[clip.curves.Count];
                    for (int c = 0; c < bind.Length; c++)
                    {
                        string p = clip.curves[c].path;
                        // Curves on paths "Hips", "Hips" and "Arm" in the first clip give bindings
                        // 0, 0, 1; a later clip with "Arm" and "Leg" gets 1, 2, and the controller
                        // ends up with three paths.
                        if (!pathIndex.TryGetValue(p, out int idx))
                        {
                            idx = paths.Count;
                            paths.Add(p);
                            pathIndex[p] = idx;
                        }
                        bind[c] = idx;
                    }
                    st.m_curveBindings = bind;
                    // The base is the number of events already stored. With a first clip of 2
                    // events and a second of 3, the bases are 0 and 2, and another state reusing
                    // the first clip gets 0 again without adding anything.
                    if (!clipEventBase.TryGetValue(clip, out int eb))
                    {
                        eb = events.Count;
                        clipEventBase[clip] = eb;
                        // Both lists grow together, so the same index gives an event and the name
                        // of the clip it came from.
                        foreach (var e in clip.events) { events.Add(e); eventClips.Add(clip.name); }
                    }
                    st.m_eventBase = eb;
                }
                states[si] = st;
            }

            var any = new List<AnimatorTransition>();
            var own = new List<AnimatorTransition>[states.Length];
            for (int i = 0; i < own.Length; i++) own[i] = new List<AnimatorTransition>();
            foreach (var tb in lb.m_transitions)
            {
                string what = tb.m_from is null ? $"transition Any State -> {tb.m_to}" : $"transition {tb.m_from} -> {tb.m_to}";
                // Stays -1 for a transition from any state. A named source that is missing must
                // throw below, or it would be filed as an any-state transition.
                int src = -1;
                if (tb.m_from is not null)
                {
                    src = lb.IndexOf(tb.m_from);
                    if (src < 0) throw Error($"layer '{lb.m_name}', {what}: no state named '{tb.m_from}'");
                }
                int dst = lb.IndexOf(tb.m_to);
                if (dst < 0) throw Error($"layer '{lb.m_name}', {what}: no state named '{tb.m_to}'");
                // With neither an exit time nor a condition, nothing would hold the transition
                // back.
                if (!tb.m_hasExitTime && tb.m_conditions.Count == 0)
                    throw Error($"layer '{lb.m_name}', {what}: a transition needs an exit time or at least one condition");
                var conds = new CompiledCondition[tb.m_conditions.Count];
                for (int c = 0; c < conds.Length; c++)
                {
                    var (pname, mode, threshold) = tb.m_conditions[c];
                    int pi = Array.FindIndex(parameters, p => p.name == pname);
                    if (pi < 0) throw Error($"layer '{lb.m_name}', {what}: condition parameter '{pname}' is not defined");
                    var type = parameters[pi].type;
                    // The last case covers Int, the only type that may be compared for equality. A
                    // trigger can only be tested for being set.
                    bool ok = type switch
                    {
                        AnimatorParameterType.Trigger => mode == ConditionMode.If,
                        AnimatorParameterType.Bool => mode is ConditionMode.If or ConditionMode.IfNot,
                        AnimatorParameterType.Float => mode is ConditionMode.Greater or ConditionMode.Less,
                        _ => mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEqual,
                    };
                    if (!ok) throw Error($"layer '{lb.m_name}', {what}: condition '{mode}' does not apply to {type} parameter '{pname}'");
                    conds[c] = new CompiledCondition(pi, mode, threshold);
                }
                var t = new AnimatorTransition(src, dst, tb.m_hasExitTime, tb.m_exitTime, tb.m_duration, tb.m_offset,
                    tb.m_interruptible, tb.m_toSelf, conds);
                // Transitions keep the order they were declared in, within the any-state list and
                // within each source state's list.
                if (src < 0) any.Add(t); else own[src].Add(t);
            }
            // Attached only now because destinations are indexes into the layer's states, which
            // had to exist in full first.
            for (int si = 0; si < states.Length; si++) states[si].m_transitions = own[si].ToArray();
            // The first layer gets weight 1 whatever was asked: Layer("Base Layer", 0.5f) added
            // first is still built at 1.
            layers[li] = new AnimatorLayer(lb.m_name, li == 0 ? 1f : lb.m_weight, lb.m_blending, defaultState, states, any.ToArray());
        }
        return new AnimatorController(m_name, parameters, layers, paths.ToArray(), events.ToArray(), eventClips.ToArray());
    }

    public sealed class LayerBuilder
    {
        private readonly AnimatorControllerBuilder m_owner;
        internal readonly string m_name;
        internal readonly float m_weight;
        internal readonly LayerBlending m_blending;
        internal readonly List<StateBuilder> m_states = new();
        internal readonly List<TransitionBuilder> m_transitions = new();

        internal LayerBuilder(AnimatorControllerBuilder owner, string name, float weight, LayerBlending blending)
        {
            m_owner = owner;
            m_name = name;
            m_weight = weight;
            m_blending = blending;
        }

        /// <summary>
        /// Exact, case-sensitive match, or -1. Build creates its states in the same order as this
        /// list, so the result is also the index in the built layer.
        /// </summary>
        internal int IndexOf(string state) => m_states.FindIndex(s => s.m_name == state);

        /// <summary>Adds a state playing <paramref name="clip"/> (none: an empty state one second long).</summary>
        public StateBuilder State(string name, AnimationClip? clip = null, float speed = 1f)
        {
            if (string.IsNullOrEmpty(name)) throw m_owner.Error($"layer '{m_name}': a state needs a name");
            if (IndexOf(name) >= 0) throw m_owner.Error($"layer '{m_name}': state '{name}' is defined twice");
            if (float.IsNaN(speed) || float.IsInfinity(speed)) throw m_owner.Error($"layer '{m_name}', state '{name}': speed must be a finite number");
            var s = new StateBuilder(this, name, clip, speed);
            m_states.Add(s);
            return s;
        }

        /// <summary>
        /// Neither name is checked here, so the states can be added afterwards; Build reports one
        /// that is missing.
        /// </summary>
        public TransitionBuilder Transition(string from, string to)
        {
            var t = new TransitionBuilder(from, to);
            m_transitions.Add(t);
            return t;
        }

        public TransitionBuilder FromAnyState(string to)
        {
            // The null source is what marks a transition from any state for Build.
            var t = new TransitionBuilder(null, to);
            m_transitions.Add(t);
            return t;
        }

        internal void MarkDefault(StateBuilder s)
        {
            // Clearing the other marks first makes the last call to Default win.
            foreach (var o in m_states) o.m_isDefault = false;
            s.m_isDefault = true;
        }
    }

    public sealed class StateBuilder
    {
        private readonly LayerBuilder m_layer;
        internal readonly string m_name;
        internal readonly AnimationClip? m_clip;
        internal float m_speed;
        /// <summary>
        /// Null leaves the choice to the clip.
        /// </summary>
        internal bool? m_loop;
        internal bool m_isDefault;
        internal readonly List<StateBehaviour> m_behaviours = new();

        internal StateBuilder(LayerBuilder layer, string name, AnimationClip? clip, float speed)
        {
            m_layer = layer;
            m_name = name;
            m_clip = clip;
            m_speed = speed;
        }

        /// <summary>Makes this the state the layer starts in.</summary>
        public StateBuilder Default() { m_layer.MarkDefault(this); return this; }
        /// <summary>Loops (or not) whatever the clip says.</summary>
        public StateBuilder Loop(bool loop) { m_loop = loop; return this; }
        public StateBuilder Speed(float speed) { m_speed = speed; return this; }
        public StateBuilder Behaviour(StateBehaviour behaviour) { m_behaviours.Add(behaviour); return this; }
    }

    public sealed class TransitionBuilder
    {
        internal readonly string? m_from;
        internal readonly string m_to;
        internal bool m_hasExitTime;
        /// <summary>
        /// Carries meaning only when m_hasExitTime is set; it is 0 otherwise.
        /// </summary>
        internal float m_exitTime;
        internal float m_duration;
        internal float m_offset;
        internal bool m_interruptible;
        internal bool m_toSelf;
        internal readonly List<(string name, ConditionMode mode, float threshold)> m_conditions = new();

        internal TransitionBuilder(string? from, string to)
        {
            m_from = from;
            m_to = to;
        }

        /// <summary>The transition waits until the source's normalized time reaches <paramref name="normalizedTime"/>.</summary>
        public TransitionBuilder ExitTime(float normalizedTime) { m_hasExitTime = true; m_exitTime = Math.Max(0f, normalizedTime); return this; }
        /// <summary>Cross-fade length as a fraction of the source state's length (0: a cut).</summary>
        public TransitionBuilder Duration(float normalized) { m_duration = Math.Max(0f, normalized); return this; }
        /// <summary>
        /// Only negative values are corrected, to 0; values above 1 pass through unchanged.
        /// </summary>
        public TransitionBuilder Offset(float normalizedTime) { m_offset = Math.Max(0f, normalizedTime); return this; }
        public TransitionBuilder Interruptible(bool value = true) { m_interruptible = value; return this; }
        public TransitionBuilder ToSelf(bool value = true) { m_toSelf = value; return this; }

        /// <summary>Bool is true, or trigger is set.</summary>
        public TransitionBuilder If(string parameter) => Cond(parameter, ConditionMode.If, 0f);
        public TransitionBuilder IfNot(string parameter) => Cond(parameter, ConditionMode.IfNot, 0f);
        /// <summary>
        /// Picks If for true and IfNot for false, so it suits Bool parameters. On a Trigger,
        /// passing false makes Build throw.
        /// </summary>
        public TransitionBuilder When(string parameter, bool value) => Cond(parameter, value ? ConditionMode.If : ConditionMode.IfNot, 0f);
        public TransitionBuilder Greater(string parameter, float threshold) => Cond(parameter, ConditionMode.Greater, threshold);
        public TransitionBuilder Less(string parameter, float threshold) => Cond(parameter, ConditionMode.Less, threshold);
        /// <summary>
        /// The integer is stored as a float threshold, which is exact for values up to 16,777,216
        /// in either direction.
        /// </summary>
        public TransitionBuilder Equal(string parameter, int value) => Cond(parameter, ConditionMode.Equals, value);
        public TransitionBuilder NotEqual(string parameter, int value) => Cond(parameter, ConditionMode.NotEqual, value);

        private TransitionBuilder Cond(string parameter, ConditionMode mode, float threshold)
        {
            // Conditions add up over repeated calls and are compiled in this order. The parameter
            // name and its fit with the mode are checked in Build.
            m_conditions.Add((parameter, mode, threshold));
            return this;
        }
    }
}
