using Holdout.Engine.Core;
using Holdout.Game.Frame;

namespace Holdout.Game.AimAssist;

/// <summary>
/// Remembers, per collider (by instance id), which component of type T sits on its object, so that a collider
/// seen before is never searched again. A collider without a T is remembered as having none. Entries are
/// never removed: pooled objects keep their colliders, so their entries stay valid across reuse.
/// </summary>
public sealed class Cache<T> where T : Component
{
    private static WorldStatic<Cache<T>> s_instance;

    // room for every collider of a full wave from the start
    private readonly Dictionary<int, T?> store = new(1024);

    /// <summary>The one shared cache for T, made on first use (one per running world).</summary>
    public static Cache<T> Instance
    {
        get
        {
            var c = s_instance.Value;
            if (c is null) { c = new Cache<T>(); s_instance.Value = c; }
            return c;
        }
    }

    public int Count => store.Count;

    /// <summary>The T on the component's object, or none; a missing component gives none.</summary>
    public T? FindOrInsert(Component? component)
    {
        if (!EngineObject.IsAlive(component)) return null;
        int key = component.GetInstanceID();
        if (store.TryGetValue(key, out var found)) return found;
        found = component.gameObject.GetComponent<T>();
        store[key] = found;
        return found;
    }
}
