using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Game.Frame;

/// <summary>Components of pooled objects that want to know when they are handed out again.</summary>
public interface ISpawnable
{
    void OnSpawn();
}

/// <summary>Marks a copy made by a <see cref="Pool"/>.</summary>
public sealed class PoolIdentify : Component
{
    public Pool? pool;
}

/// <summary>One template's copies: a serial number for names and a stack of idle copies.</summary>
public sealed class Pool
{
    public int nextId;
    public readonly Stack<GameObject> inactive;
    public readonly GameObject prefab;

    public Pool(GameObject prefab, int initialQuantity)
    {
        this.prefab = prefab;
        inactive = new Stack<GameObject>(Math.Max(0, initialQuantity));
    }

    public GameObject Spawn(Vector3 position, Quaternion rotation, Transform? parent)
    {
        GameObject? obj = null;
        while (inactive.Count > 0)
        {
            var top = inactive.Pop();
            if (top != null) { obj = top; break; }
            // destroyed while it waited (its scene went): skip it
        }
        if (obj is null)
        {
            obj = EngineObject.Instantiate(prefab, position, rotation);
            Name(obj);
        }
        obj.GetComponent<ISpawnable>()?.OnSpawn();
        var t = obj.transform;
        t.SetParent(null);
        t.position = position;
        t.rotation = rotation;
        t.SetParent(parent, true);
        obj.SetActive(true);
        return obj;
    }

    private void Name(GameObject obj)
    {
        int id = nextId++;
        obj.name = prefab.name + (id < 10 ? "_0" : "_") + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        obj.AddComponent<PoolIdentify>().pool = this;
    }

    /// <summary>
    /// Makes copies up to <paramref name="quantity"/> idle ones ahead of need, asleep under
    /// <paramref name="container"/>: none of their handlers runs until one is handed out, which then wakes
    /// it exactly where a fresh copy would have woken. They are stacked so they go out in the order fresh
    /// copies would have been made, names included, so play is the same as without them.
    /// </summary>
    public void Prefill(int quantity, Transform container)
    {
        // only a pool nothing has come back to yet: returned copies must stay on top
        int missing = quantity - inactive.Count;
        if (missing <= 0 || inactive.Count > 0) return;
        var made = new GameObject[missing];
        bool wasActive = prefab.activeSelf;
        // a sleeping template gives sleeping copies
        prefab.SetActive(false);
        try
        {
            for (int i = 0; i < missing; i++)
            {
                made[i] = EngineObject.Instantiate(prefab, Vector3.Zero, Quaternion.Identity, container);
                Name(made[i]);
            }
        }
        finally { prefab.SetActive(wasActive); }
        for (int i = missing - 1; i >= 0; i--) inactive.Push(made[i]);
    }

    public void Despawn(GameObject obj)
    {
        if (!inactive.Contains(obj)) inactive.Push(obj);
        obj.SetActive(false);
    }
}

/// <summary>
/// A keyed pool: one stack of idle copies per template. Despawned copies wait, inactive, at the origin
/// under this component's object.
/// </summary>
public sealed class SmartPool : Singleton<SmartPool>
{
    public const int DEFAULT_POOL_SIZE = 5;

    /// <summary>Loads every template stored under a resource path; set by the content layer.</summary>
    public static Func<string, IReadOnlyList<GameObject>>? resourceLoader;

    [NonSerialized] public Dictionary<GameObject, Pool>? pools;

    public GameObject Container => gameObject;

    private void Init(GameObject? template, int quantity)
    {
        pools ??= new Dictionary<GameObject, Pool>(ReferenceComparer<GameObject>.Instance);
        if (template == null) return;
        if (pools.ContainsKey(template)) return;
        pools[template] = new Pool(template, quantity);
    }

    public GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        Init(template, DEFAULT_POOL_SIZE);
        return pools![template].Spawn(position, rotation, parent);
    }

    public void Despawn(GameObject obj)
    {
        var id = obj.GetComponent<PoolIdentify>();
        if (id is null || id.pool is null)
        {
            obj.SetActive(false);
            return;
        }
        obj.transform.position = Vector3.Zero;
        obj.transform.rotation = Quaternion.Identity;
        obj.transform.SetParent(Container.transform, true);
        id.pool.Despawn(obj);
    }

    public void Preload(GameObject template, int quantity, Transform? parent)
    {
        Init(template, quantity);
        if (template == null) return;
        var spawned = new GameObject[Math.Max(0, quantity)];
        for (int i = 0; i < spawned.Length; i++) spawned[i] = Spawn(template, Vector3.Zero, Quaternion.Identity, parent);
        for (int i = 0; i < spawned.Length; i++) Despawn(spawned[i]);
    }

    /// <summary>Idle, sleeping copies of a template made ahead of need (see <see cref="Pool.Prefill"/>).</summary>
    public void Prefill(GameObject? template, int quantity)
    {
        Init(template, DEFAULT_POOL_SIZE);
        if (template == null) return;
        pools![template].Prefill(quantity, Container.transform);
    }

    public void PreloadResource(string path, int quantity, Transform? parent)
    {
        var templates = resourceLoader?.Invoke(path);
        if (templates is null) return;
        foreach (var t in templates) Preload(t, quantity, parent);
    }
}
