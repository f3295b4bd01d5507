namespace Holdout.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>How a layer combines with the layers below it.</summary>
public enum LayerBlending
{
    /// <summary>The layer's pose replaces the pose below, by the layer weight, on the channels it animates.</summary>
    Override,
    /// <summary>The layer's offset from the bind pose is added to the pose below, by the layer weight.</summary>
    Additive,
}

public enum ConditionMode
{
    /// <summary>Bool is true, or trigger is set.</summary>
    If,
    /// <summary>Bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>
/// Code attached to an animator state. One instance is shared by every animator that uses the controller.
/// </summary>
public abstract class StateBehaviour
{
    /// <summary>Called in the animator update after the state starts playing (by a transition, a play or a restart).</summary>
    public virtual void OnStateEnter(Animator animator, int layerIndex) { }
}

public sealed class AnimatorParameter
{
    public readonly string name;
    public readonly int nameHash;
    public readonly AnimatorParameterType type;
    public readonly float defaultFloat;
    public readonly int defaultInt;
    public readonly bool defaultBool;

    internal AnimatorParameter(string name, AnimatorParameterType type, float f, int i, bool b)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.type = type;
        defaultFloat = f;
        defaultInt = i;
        defaultBool = b;
    }
}

internal readonly struct CompiledCondition
{
    public readonly int parameter;
    public readonly ConditionMode mode;
    public readonly float threshold;

    public CompiledCondition(int parameter, ConditionMode mode, float threshold)
    {
        this.parameter = parameter;
        this.mode = mode;
        this.threshold = threshold;
    }
}

public sealed class AnimatorTransition
{
    /// <summary>Source state index, or -1 for a transition from any state.</summary>
    public readonly int source;
    public readonly int destination;
    public readonly bool hasExitTime;
    public readonly float exitTime;
    /// <summary>Cross-fade length as a fraction of the source state's length.</summary>
    public readonly float duration;
    /// <summary>Normalized time the destination starts at.</summary>
    public readonly float offset;
    /// <summary>While this transition plays, other transitions may cut in.</summary>
    public readonly bool interruptible;
    /// <summary>For any-state transitions: may restart the state that is already playing.</summary>
    public readonly bool canTransitionToSelf;
    internal readonly CompiledCondition[] m_conditions;

    internal AnimatorTransition(int source, int destination, bool hasExitTime, float exitTime, float duration, float offset,
        bool interruptible, bool toSelf, CompiledCondition[] conditions)
    {
        this.source = source;
        this.destination = destination;
        this.hasExitTime = hasExitTime;
        this.exitTime = exitTime;
        this.duration = duration;
        this.offset = offset;
        this.interruptible = interruptible;
        canTransitionToSelf = toSelf;
        m_conditions = conditions;
    }
}

public sealed class AnimatorState
{
    public readonly string name;
    public readonly int nameHash;
    public readonly int fullPathHash;
    public readonly AnimationClip? clip;
    public readonly float speed;
    public readonly bool loop;
    internal readonly StateBehaviour[] m_behaviours;
    internal AnimatorTransition[] m_transitions = Array.Empty<AnimatorTransition>();
    /// <summary>For each curve of the clip, its index in the controller's binding table.</summary>
    internal int[] m_curveBindings = Array.Empty<int>();
    /// <summary>Index of the clip's first event in the controller's event table.</summary>
    internal int m_eventBase;

    internal AnimatorState(string layerName, string name, AnimationClip? clip, float speed, bool loop, StateBehaviour[] behaviours)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        fullPathHash = Animator.StringToHash(layerName + "." + name);
        this.clip = clip;
        this.speed = speed;
        this.loop = loop;
        m_behaviours = behaviours;
    }

    /// <summary>Seconds of one pass (1 for a state without a clip).</summary>
    public float length => clip?.length ?? 1f;
    public IReadOnlyList<AnimatorTransition> transitions => m_transitions;
}

public sealed class AnimatorLayer
{
    public readonly string name;
    public readonly float defaultWeight;
    public readonly LayerBlending blending;
    public readonly int defaultState;
    internal readonly AnimatorState[] m_states;
    internal readonly AnimatorTransition[] m_anyState;

    internal AnimatorLayer(string name, float weight, LayerBlending blending, int defaultState, AnimatorState[] states, AnimatorTransition[] anyState)
    {
        this.name = name;
        defaultWeight = weight;
        this.blending = blending;
        this.defaultState = defaultState;
        m_states = states;
        m_anyState = anyState;
    }

    public IReadOnlyList<AnimatorState> states => m_states;

    internal int FindState(int hash)
    {
        var s = m_states;
        for (int i = 0; i < s.Length; i++)
            if (s[i].nameHash == hash || s[i].fullPathHash == hash) return i;
        return -1;
    }
}

/// <summary>
/// Parameters, layers, states and transitions shared by every animator that uses it. Immutable once built;
/// write one with <see cref="AnimatorControllerBuilder"/>.
/// </summary>
public sealed class AnimatorController
{
    public readonly string name;
    internal readonly AnimatorParameter[] m_parameters;
    internal readonly AnimatorLayer[] m_layers;
    /// <summary>Distinct child paths of every clip, bound once per animator.</summary>
    internal readonly string[] m_paths;
    internal readonly AnimationEvent[] m_events;
    internal readonly string[] m_eventClips;
    internal readonly bool[] m_eventWarned;
    private readonly Dictionary<int, int> m_paramByHash;
    private HashSet<int>? m_warned;

    internal AnimatorController(string name, AnimatorParameter[] parameters, AnimatorLayer[] layers, string[] paths,
        AnimationEvent[] events, string[] eventClips)
    {
        this.name = name;
        m_parameters = parameters;
        m_layers = layers;
        m_paths = paths;
        m_events = events;
        m_eventClips = eventClips;
        m_eventWarned = new bool[events.Length];
        m_paramByHash = new Dictionary<int, int>(parameters.Length);
        for (int i = 0; i < parameters.Length; i++) m_paramByHash[parameters[i].nameHash] = i;
    }

    public IReadOnlyList<AnimatorParameter> parameters => m_parameters;
    public IReadOnlyList<AnimatorLayer> layers => m_layers;

    internal int FindParameter(int hash) => m_paramByHash.TryGetValue(hash, out int i) ? i : -1;

    /// <summary>True the first time a given warning key is seen for this controller.</summary>
    internal bool FirstWarning(int key)
    {
        m_warned ??= new HashSet<int>();
        return m_warned.Add(key);
    }
}
