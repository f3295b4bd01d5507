/*
 * Covers two object pools with different rules. SmartPool keeps a stack of idle copies per
 * template, parks despawned ones under its own transform and hands out the latest first.
 * GameObjectPool serves one template, moves a copy between its in-use and idle lists when the copy
 * is switched off, and hands out the longest idle first. Both test classes reset the engine and
 * build a fresh pool and template in their constructors, and small probe components record when
 * and where copies wake, become enabled or are spawned.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Game.Frame;

namespace Holdout.Game.Tests.Frame;

public sealed class SpawnCounter : Behaviour, ISpawnable
{
    public int spawns;
    public void OnSpawn() => spawns++;
}

/// <summary>Remembers where its object stood each time it became enabled.</summary>
public sealed class EnablePlacement : Behaviour
{
    /// <summary>
    /// Reading the position in OnEnable shows whether a pool moved the object before or after
    /// activating it.
    /// </summary>
    public readonly List<Vector3> seenAt = new();
    protected override void OnEnable() => seenAt.Add(transform.position);
}

public sealed class SmartPoolTests
{
    private readonly SmartPool m_pool;
    private readonly GameObject m_walker;

    public SmartPoolTests()
    {
        EngineLoop.Reset();
        m_pool = new GameObject("Pool").AddComponent<SmartPool>();
        m_walker = GameObject.CreateTemplate("Walker");
        m_walker.AddComponent<SpawnCounter>();
    }

    [Fact]
    public void Copies_AreNamedBySerialNumber_WhichNeverRestarts()
    {
        var names = new List<string>();
        for (int i = 0; i < 12; i++) names.Add(m_pool.Spawn(m_walker, Vector3.Zero, Quaternion.Identity, null).name);
        Assert.Equal("Walker_00", names[0]);
        Assert.Equal("Walker_09", names[9]);
        Assert.Equal("Walker_10", names[10]);
        Assert.Equal("Walker_11", names[11]);

        var first = GameObject.Find("Walker_03")!;
        m_pool.Despawn(first);
        Assert.Same(first, m_pool.Spawn(m_walker, Vector3.Zero, Quaternion.Identity, null));
        // Reusing Walker_03 used up no serial, so the next new copy after 00 to 11 is 12.
        Assert.Equal("Walker_12", m_pool.Spawn(m_walker, Vector3.Zero, Quaternion.Identity, null).name);
    }

    [Fact]
    public void Reuse_PlacesTheSameCopy_UnderTheNewParent_Active_AndCallsOnSpawn()
    {
        var a = m_pool.Spawn(m_walker, new Vector3(1, 0, 0), Quaternion.Identity, null);
        var b = m_pool.Spawn(m_walker, new Vector3(2, 0, 0), Quaternion.Identity, null);
        Assert.NotSame(a, b);

        m_pool.Despawn(a);
        Assert.False(a.activeSelf);
        Assert.Same(m_pool.transform, a.transform.parent);
        Assert.Equal(Vector3.Zero, a.transform.position);
        Assert.Equal(Quaternion.Identity, a.transform.rotation);

        var parent = new GameObject("EnemyParent").transform;
        parent.position = new Vector3(100, 0, 0);
        var turn = MathX.Euler(0, 90, 0);
        var again = m_pool.Spawn(m_walker, new Vector3(5, 1, -3), turn, parent);

        Assert.Same(a, again);
        Assert.Equal("Walker_00", again.name);
        Assert.True(again.activeInHierarchy);
        Assert.Same(parent, again.transform.parent);
        // The parent stands at x = 100, so this holds only if the position is applied in world
        // space; taken as a local one it would give 105.
        Assert.True(Vector3.Distance(new Vector3(5, 1, -3), again.transform.position) < 1e-4f);
        Assert.True(Quaternion.Dot(turn, again.transform.rotation) > 0.9999f);
        // OnSpawn runs for the first hand-out as well as for the reuse, hence 2.
        Assert.Equal(2, again.GetComponent<SpawnCounter>()!.spawns);
    }

    /// <summary>Where each copy stood when it woke, in waking order.</summary>
    public sealed class WakeLog : Behaviour
    {
        public static readonly List<float> woken = new();
        protected override void Awake() => woken.Add(transform.position.X);
    }

    [Fact]
    public void Prefill_MakesSleepingCopies_HandedOutAsFreshOnesWouldBe()
    {
        var template = GameObject.CreateTemplate("Sleeper");
        template.AddComponent<WakeLog>();
        WakeLog.woken.Clear();
        m_pool.Prefill(template, 3);
        // Prefilled copies have not run Awake; it waits until the first hand-out, when the object
        // is already in place.
        Assert.Empty(WakeLog.woken);
        Assert.True(template.activeSelf);
        Assert.Equal(3, m_pool.transform.childCount);

        var a = m_pool.Spawn(template, new Vector3(1, 0, 0), Quaternion.Identity, null);
        var b = m_pool.Spawn(template, new Vector3(2, 0, 0), Quaternion.Identity, null);
        m_pool.Despawn(a);
        // a is waiting after its despawn and is taken before the last prefilled copy, so x = 3
        // causes no Awake and is missing from the log below.
        var again = m_pool.Spawn(template, new Vector3(3, 0, 0), Quaternion.Identity, null);
        var c = m_pool.Spawn(template, new Vector3(4, 0, 0), Quaternion.Identity, null);
        // The three prefilled copies are used up, so this one is made on demand and takes serial
        // 03.
        var d = m_pool.Spawn(template, new Vector3(5, 0, 0), Quaternion.Identity, null);

        // the same names and wake-ups, in the same order, as a pool that made each copy on demand
        Assert.Same(a, again);
        Assert.Equal(new[] { "Sleeper_00", "Sleeper_01", "Sleeper_02", "Sleeper_03" }, new[] { a.name, b.name, c.name, d.name });
        Assert.Equal(new[] { 1f, 2f, 4f, 5f }, WakeLog.woken);
        Assert.True(c.activeInHierarchy);
    }

    [Fact]
    public void Despawn_OfAForeignObject_OnlyDeactivatesItInPlace()
    {
        var holder = new GameObject("holder").transform;
        var stranger = new GameObject("stranger", holder);
        stranger.transform.position = new Vector3(4, 4, 4);

        // The pool did not make this object, so it is neither reparented, moved nor kept for
        // reuse.
        m_pool.Despawn(stranger);

        Assert.False(stranger.activeSelf);
        Assert.True(stranger);
        Assert.Same(holder, stranger.transform.parent);
        Assert.Equal(new Vector3(4, 4, 4), stranger.transform.position);
        Assert.NotSame(stranger, m_pool.Spawn(m_walker, Vector3.Zero, Quaternion.Identity, null));
    }

    [Fact]
    public void DoubleDespawn_ParksOnce_AndDestroyedWaitersAreSkipped()
    {
        var a = m_pool.Spawn(m_walker, Vector3.Zero, Quaternion.Identity, null);
        var b = m_pool.Spawn(m_walker, Vector3.Zero, Quaternion.Identity, null);
        m_pool.Despawn(a);
        m_pool.Despawn(a);
        // The pools are keyed by template. If the second call pushed a again, two later spawns
        // would receive the same object.
        Assert.Single(m_pool.pools![m_walker].inactive);

        m_pool.Despawn(b);
        EngineObject.Destroy(b);
        // Destroy is deferred, so a frame must run before b counts as gone.
        EngineLoop.Frame(1f / 60f);

        // b was on top but is gone: a comes next, then a new copy
        Assert.Same(a, m_pool.Spawn(m_walker, Vector3.Zero, Quaternion.Identity, null));
        Assert.Equal("Walker_02", m_pool.Spawn(m_walker, Vector3.Zero, Quaternion.Identity, null).name);
    }

    [Fact]
    public void Preload_MakesIdleCopies_ThatLaterSpawnsReuse()
    {
        m_pool.Preload(m_walker, 3, null);
        var stack = m_pool.pools![m_walker].inactive;
        Assert.Equal(3, stack.Count);
        Assert.All(stack, o => Assert.False(o.activeSelf));
        // despawned in spawn order, so the last one made is handed out first
        Assert.Equal("Walker_02", m_pool.Spawn(m_walker, Vector3.One, Quaternion.Identity, null).name);
        // The spawn took an idle copy, so the serial counter still stands at 3.
        Assert.Equal(3, m_pool.pools[m_walker].nextId);
    }

    [Fact]
    public void Singleton_FirstWins_LaterOnesDestroyTheirObject()
    {
        // The later pool destroys its own object and leaves Ins alone; Ins reads null only once
        // the first pool is itself destroyed.
        var second = new GameObject("Pool2").AddComponent<SmartPool>();
        EngineLoop.Frame(1f / 60f);
        Assert.Same(m_pool, SmartPool.Ins);
        Assert.False(second);

        EngineObject.Destroy(m_pool.gameObject);
        EngineLoop.Frame(1f / 60f);
        Assert.Null(SmartPool.Ins);
    }
}

public sealed class GameObjectPoolTests
{
    private readonly GameObjectPool m_pool;

    public GameObjectPoolTests()
    {
        EngineLoop.Reset();
        var bullet = GameObject.CreateTemplate("Bullet");
        // The template stands at y = -50, where no test spawns anything, so a position recorded
        // there shows a copy enabled before it was moved.
        bullet.transform.position = new Vector3(0, -50, 0);
        bullet.AddComponent<EnablePlacement>();
        m_pool = new GameObjectPool(bullet);
    }

    [Fact]
    public void DeactivatingFromAnyCode_ReturnsTheCopy_AndTheFirstIdleOneIsHandedOutNext()
    {
        var a = m_pool.SpawnObject(Vector3.Zero, Quaternion.Identity);
        var b = m_pool.SpawnObject(Vector3.Zero, Quaternion.Identity);
        var c = m_pool.SpawnObject(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(3, m_pool.objectsInUse.Count);

        // The pool is not called here: switching the object off is enough to move it from one list
        // to the other.
        b.SetActive(false);
        a.SetActive(false);
        // The idle list is in order of return, b before a, and spawning takes from its front,
        // unlike the stack in SmartPool.
        Assert.Equal(new[] { b, a }, m_pool.objectsInPool.Select(p => p.gameObject));
        Assert.Equal(new[] { c }, m_pool.objectsInUse.Select(p => p.gameObject));

        // returning an idle copy again changes nothing
        m_pool.ReturnToPool(b.GetComponent<PooledObject>()!);
        Assert.Equal(2, m_pool.objectsInPool.Count);

        Assert.Same(b, m_pool.SpawnObject(Vector3.One, Quaternion.Identity));
        Assert.Same(a, m_pool.SpawnObject(Vector3.One, Quaternion.Identity));
        var d = m_pool.SpawnObject(Vector3.One, Quaternion.Identity);
        Assert.DoesNotContain(d, new[] { a, b, c });
        Assert.Equal(4, m_pool.objectsInUse.Count);
    }

    [Fact]
    public void ReturningAnActiveCopyByHand_PoolsItOnce_AndPrewarmedCopiesAreHandedOutFirst()
    {
        var a = m_pool.SpawnObject(Vector3.Zero, Quaternion.Identity);
        m_pool.ReturnToPool(a.GetComponent<PooledObject>()!);
        Assert.False(a.activeSelf);
        Assert.Single(m_pool.objectsInPool);
        Assert.Empty(m_pool.objectsInUse);

        // One copy is already idle, so Prewarm(4) adds three: the number is the total wanted, not
        // an increase.
        m_pool.Prewarm(4);
        Assert.Equal(4, m_pool.objectsInPool.Count);
        Assert.Equal(4, m_pool.objectsInPool.Distinct().Count());
        Assert.All(m_pool.objectsInPool, p => Assert.False(p.gameObject.activeSelf));
        var handed = Enumerable.Range(0, 4).Select(_ => m_pool.SpawnObject(Vector3.One, Quaternion.Identity)).ToList();
        Assert.Equal(4, handed.Distinct().Count());
        Assert.Contains(a, handed);
        Assert.Empty(m_pool.objectsInPool);
    }

    [Fact]
    public void AReusedCopy_IsPlacedBeforeItBecomesActive()
    {
        var parent = new GameObject("muzzle").transform;
        parent.position = new Vector3(0, 10, 0);
        var shot = m_pool.SpawnObject(new Vector3(1, 2, 3), Quaternion.Identity, parent);
        // This is the component's own list, so it goes on growing when the same copy is enabled
        // again below.
        var seen = shot.GetComponent<EnablePlacement>()!.seenAt;
        // a new copy is created at the template's placement, then moved
        Assert.Equal(new Vector3(0, -50, 0), seen[0]);
        Assert.Same(parent, shot.transform.parent);
        // The position is in world space here too: the parent's height of 10 is not added.
        Assert.Equal(new Vector3(1, 2, 3), shot.transform.position);

        shot.SetActive(false);
        m_pool.SpawnObject(new Vector3(7, 8, 9), Quaternion.Identity);
        // The last entry was written during the reuse, when the copy already stood at its new
        // place; enabled first, it would have recorded an older one.
        Assert.Equal(new Vector3(7, 8, 9), seen[^1]);
    }

    [Fact]
    public void SceneUnload_LeavesNoDestroyedCopiesInTheLists()
    {
        SceneManager.Register(90, "a", _ => { });
        SceneManager.LoadSceneNow(90);
        // One copy is left in use and one idle, so the reload has to clear both lists.
        m_pool.SpawnObject(Vector3.Zero, Quaternion.Identity);
        m_pool.SpawnObject(Vector3.Zero, Quaternion.Identity).SetActive(false);

        SceneManager.LoadSceneNow(90);

        Assert.Empty(m_pool.objectsInPool);
        Assert.Empty(m_pool.objectsInUse);
        Assert.True(m_pool.SpawnObject(Vector3.Zero, Quaternion.Identity).activeInHierarchy);
    }
}
