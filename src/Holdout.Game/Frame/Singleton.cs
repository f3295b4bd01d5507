using Holdout.Engine.Core;

namespace Holdout.Game.Frame;

/// <summary>
/// A component of which one instance is reachable through <see cref="Ins"/>. The first one created registers;
/// a later one destroys its own object.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static WorldStatic<T> s_instance;

    /// <summary>The registered instance (none once it is destroyed).</summary>
    public static T? instance
    {
        get => s_instance.Value;
        protected set => s_instance.Value = value;
    }

    public static T? Ins => s_instance.Value;

    /// <summary>When set, the instance's object survives scene loads.</summary>
    public bool needDontDestroy;

    protected override void Awake()
    {
        var current = s_instance.Value;
        if (current == null) s_instance.Value = (T)this;
        else if (!ReferenceEquals(current, this)) Destroy(gameObject);
        if (needDontDestroy) DontDestroyOnLoad(gameObject);
        SetUp();
    }

    /// <summary>Called at the end of registration.</summary>
    protected virtual void SetUp() { }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null;
    }
}
