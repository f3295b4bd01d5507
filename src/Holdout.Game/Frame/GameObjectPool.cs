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
        item.waiting = false;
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

    // pools whose copies are switched on and off once when the scene being built has loaded, in that world only
    private static readonly List<GameObjectPool> s_switchOnce = new();
    private static World? s_switchWorld;

    /// <summary>
    /// Makes copies up front until <paramref name="count"/> wait in the pool, so the first busy moments of play
    /// create nothing. With <paramref name="switchOnce"/>, <see cref="SwitchPrewarmedOnce"/> also switches them
    /// on and off once, for copies whose first switch-on makes things of its own (physics bodies).
    /// </summary>
    public void Prewarm(int count, bool switchOnce = false)
    {
        if (switchOnce)
        {
            if (!ReferenceEquals(s_switchWorld, World.Current)) { s_switchOnce.Clear(); s_switchWorld = World.Current; }
            if (!s_switchOnce.Contains(this)) s_switchOnce.Add(this);
        }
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
    /// Switches every waiting copy of the pools prewarmed with a switch-on on and off once, when the scene's objects
    /// are awake: what a copy makes on its first switch-on and -off (its physics bodies and their tables) is then
    /// made at load rather than in the middle of play. A copy's first frame still comes with its first use.
    /// </summary>
    public static void SwitchPrewarmedOnce()
    {
        // pools left from a world whose scene never finished loading are not this world's to switch
        if (!ReferenceEquals(s_switchWorld, World.Current)) s_switchOnce.Clear();
        foreach (var pool in s_switchOnce)
        {
            var waiting = pool.objectsInPool;
            // a copy switched off stays listed where it is: it is in the pool already
            for (int i = 0; i < waiting.Count; i++)
            {
                if (!EngineObject.IsAlive(waiting[i])) continue;
                var go = waiting[i].gameObject;
                go.SetActive(true);
                go.SetActive(false);
            }
        }
        s_switchOnce.Clear();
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
        // the copy knows whether it waits here: a bullet pool holds hundreds, and a search of the idle list on
        // every return cost a shotgun's eight hits a good part of their frame
        if (obj.waiting && ReferenceEquals(obj.pool, this)) return;
        // pooled before it is deactivated: its disable handler calls back here and must find it pooled
        RemoveSame(objectsInUse, obj);
        objectsInPool.Add(obj);
        obj.waiting = true;
        obj.gameObject.SetActive(false);
    }

    public void RemoveObject(PooledObject obj)
    {
        if (obj.waiting) RemoveSame(objectsInPool, obj);
        else RemoveSame(objectsInUse, obj);
        obj.waiting = false;
    }

    /// <summary>
    /// Takes the copy off the list, keeping the others' order. Copies mostly come back in the order they went
    /// out, so the one looked for is near the front of the list of copies in use.
    /// </summary>
    private static void RemoveSame(List<PooledObject> list, PooledObject obj)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i], obj)) { list.RemoveAt(i); return; }
    }
}

/// <summary>Added to every copy a <see cref="GameObjectPool"/> makes: returns it on disable, forgets it on destroy.</summary>
public sealed class PooledObject : Behaviour
{
    [NonSerialized] public Transform? m_transform;
    [NonSerialized] public GameObjectPool? pool;
    // listed among its pool's idle copies
    [NonSerialized] internal bool waiting;

    public Transform PoolObjectTransform => m_transform ??= transform;

    protected override void OnDisable() => pool?.ReturnToPool(this);

    protected override void OnDestroy() => pool?.RemoveObject(this);
}
