using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Game.Frame;

/// <summary>
/// A pool held in a data asset, one per template (bullets, casings, floating texts, crates). Its lists live
/// as long as the asset. A copy goes back simply by being deactivated.
/// </summary>
public sealed class GameObjectPool
{
    public GameObject? prefab;
    public readonly List<PooledObject> objectsInPool = new();
    public readonly List<PooledObject> objectsInUse = new();

    public GameObjectPool() { }
    public GameObjectPool(GameObject prefab) { this.prefab = prefab; }

    public GameObject SpawnObject(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        PooledObject item;
        // a copy destroyed with its scene before it was ever active is still listed: pass over it
        while (objectsInPool.Count > 0 && !EngineObject.IsAlive(objectsInPool[0])) objectsInPool.RemoveAt(0);
        if (objectsInPool.Count == 0)
        {
            var copy = EngineObject.Instantiate(prefab ?? throw new InvalidOperationException("GameObjectPool has no prefab"));
            item = copy.AddComponent<PooledObject>();
            item.pool = this;
        }
        else
        {
            item = objectsInPool[0];
            objectsInPool.RemoveAt(0);
        }
        objectsInUse.Add(item);
        var t = item.PoolObjectTransform;
        t.position = position;
        t.rotation = rotation;
        // no parent: the scene root, so a copy reused from elsewhere does not move with its last parent
        t.SetParent(parent, true);
        // placed first, so enable handlers see the new placement
        item.gameObject.SetActive(true);
        return item.gameObject;
    }

    /// <summary>Makes copies up front until <paramref name="count"/> wait in the pool, so the first busy moments of play create nothing.</summary>
    public void Prewarm(int count)
    {
        if (prefab is null) return;
        DropDestroyed();
        // the lists hold every copy without growing in play
        objectsInPool.EnsureCapacity(count);
        objectsInUse.EnsureCapacity(count);
        while (objectsInPool.Count + objectsInUse.Count < count)
        {
            var copy = EngineObject.Instantiate(prefab);
            var item = copy.AddComponent<PooledObject>();
            item.pool = this;
            objectsInUse.Add(item);
            // deactivating hands it back, as for any copy
            ReturnToPool(item);
        }
    }

    /// <summary>
    /// Forgets copies destroyed with their scene. A copy that was never active has had no destroy handler to
    /// take itself off the lists (copies made up front are such copies).
    /// </summary>
    private void DropDestroyed()
    {
        objectsInPool.RemoveAll(static p => !EngineObject.IsAlive(p));
        objectsInUse.RemoveAll(static p => !EngineObject.IsAlive(p));
    }

    public void ReturnToPool(PooledObject obj)
    {
        if (objectsInPool.Contains(obj)) return;
        // pooled before it is deactivated: its disable handler calls back here and must find it pooled
        objectsInUse.Remove(obj);
        objectsInPool.Add(obj);
        obj.gameObject.SetActive(false);
    }

    public void RemoveObject(PooledObject obj)
    {
        objectsInPool.Remove(obj);
        objectsInUse.Remove(obj);
    }
}

/// <summary>Added to every copy a <see cref="GameObjectPool"/> makes: returns it on disable, forgets it on destroy.</summary>
public sealed class PooledObject : Behaviour
{
    [NonSerialized] public Transform? m_transform;
    [NonSerialized] public GameObjectPool? pool;

    public Transform PoolObjectTransform => m_transform ??= transform;

    protected override void OnDisable() => pool?.ReturnToPool(this);

    protected override void OnDestroy() => pool?.RemoveObject(this);
}
