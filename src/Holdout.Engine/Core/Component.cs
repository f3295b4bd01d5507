using System.Collections;

namespace Holdout.Engine.Core;

/// <summary>A part of a scene object. Components are plain classes with public fields.</summary>
public abstract class Component : EngineObject
{
    [NonSerialized] internal GameObject m_gameObject = null!;

    public GameObject gameObject
    {
        get => m_gameObject;
        internal set => m_gameObject = value;
    }

    public Transform transform => m_gameObject.transform;

    public override string name
    {
        get => m_gameObject is null ? base.name : m_gameObject.name;
        set { if (m_gameObject is null) base.name = value; else m_gameObject.name = value; }
    }

    public string tag
    {
        get => m_gameObject.tag;
        set => m_gameObject.tag = value;
    }

    public bool CompareTag(string t) => m_gameObject.tag == t;

    public T? GetComponent<T>() where T : class => m_gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T c) where T : class => m_gameObject.TryGetComponent(out c);
    public T? GetComponentInParent<T>() where T : class => m_gameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => m_gameObject.GetComponentInChildren<T>(includeInactive);
    public void GetComponents<T>(List<T> results) where T : class => m_gameObject.GetComponents(results);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => m_gameObject.GetComponentsInChildren<T>(includeInactive);
}

/// <summary>
/// A component with an enabled flag and lifecycle handlers. Override only the handlers you need: the engine
/// finds once per type which ones a type overrides and calls only those.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_enabled = true;
    [NonSerialized] internal bool m_awoken;
    [NonSerialized] internal bool m_enabledState; // enable delivered without a matching disable
    [NonSerialized] internal bool m_started;
    [NonSerialized] internal bool m_startQueued;
    [NonSerialized] internal int m_updateSlot = -1, m_lateSlot = -1, m_fixedSlot = -1;
    [NonSerialized] internal List<Routine>? m_routines;
    [NonSerialized] internal HandlerMask m_handlers;

    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            if (!m_destroyed && m_gameObject is not null && m_awoken) World.Current.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy (and its enable handler has run).</summary>
    public bool isActiveAndEnabled => m_enabledState && !m_destroyed;

    // ---- handlers ----
    /// <summary>Creation: once, when the object is first active (inside a copy call, or at scene load).</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    /// <summary>First frame: before the first per-frame and physics-step handler.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnApplicationPause(bool paused) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnApplicationPause(bool p) => OnApplicationPause(p);

    // ---- routines ----
    /// <summary>Starts a routine owned by this component. It runs to its first wait inside this call.</summary>
    public Routine StartRoutine(IEnumerator body) => World.Current.Routines.Start(this, body);

    /// <summary>Starts a routine by the name of a method of this component that returns an IEnumerator.</summary>
    public Routine? StartRoutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"Routine '{methodName}' not found on {GetType().Name}");
            return null;
        }
        return StartRoutine((IEnumerator)m.Invoke(this, null)!);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        routine.Stop();
    }

    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> scaled seconds (owned by this component).</summary>
    public Routine Invoke(Action action, float seconds) => StartRoutine(DelayedCall(action, seconds));

    private static IEnumerator DelayedCall(Action action, float seconds)
    {
        if (seconds > 0) yield return new WaitSeconds(seconds);
        else yield return null;
        action();
    }
}

[Flags]
internal enum HandlerMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Start = 8,
    Quit = 16,
    Pause = 32,
    Resolved = 1 << 30,
}
