using System.Runtime.CompilerServices;

namespace Holdout.Engine.Core;

/// <summary>
/// Base of everything the engine owns (scene objects and components). A destroyed object compares
/// equal to null, so game code can keep plain references and test them with <c>== null</c> or as a bool.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    internal int m_instanceId = ++s_nextId;
    internal bool m_destroyed;
    internal bool m_destroyQueued;
    private string m_name = "";

    public virtual string name
    {
        get => m_name;
        set => m_name = value ?? "";
    }

    /// <summary>A unique id, stable for the life of the object.</summary>
    public int GetInstanceID() => m_instanceId;

    internal void AssignNewId() => m_instanceId = ++s_nextId;

    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o.m_destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.m_destroyed;
        bool bNone = b is null || b.m_destroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => m_instanceId;

    public override string ToString() => $"{m_name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the frame (or after <paramref name="delay"/> scaled seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        World.Current.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys the object now: handlers run and references compare as none at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        World.Current.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        GameObject go = obj is Component c ? c.gameObject : (GameObject)obj;
        World.Current.MarkPersistent(go.transform.root.gameObject);
    }

    /// <summary>Copies a template (or a live object) at its own placement. Creation and enable handlers run inside this call.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject
        => Cloner.Instantiate(original, null, null, null, false);

    /// <summary>Copies under a parent, keeping the template's local placement.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
        => Cloner.Instantiate(original, null, null, parent, false);

    /// <summary>Copies at a world position and rotation, optionally under a parent.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Cloner.Instantiate(original, position, rotation, parent, true);
}

/// <summary>Reference-equality comparer that ignores the engine's fake-null overloads.</summary>
public sealed class ReferenceComparer<T> : IEqualityComparer<T> where T : class
{
    public static readonly ReferenceComparer<T> Instance = new();
    public bool Equals(T? x, T? y) => ReferenceEquals(x, y);
    public int GetHashCode(T obj) => RuntimeHelpers.GetHashCode(obj);
}
