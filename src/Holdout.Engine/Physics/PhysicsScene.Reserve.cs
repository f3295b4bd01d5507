using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Holdout.Engine.Physics;

/// <summary>
/// The solver's world keeps its working tables (the contact pairs, the islands of bodies that touch, the order
/// it solves them in, the pools it recycles them from) in collections that start empty and grow the first time
/// a step needs more: the first crate a crowd presses against, the first island that sleeps, the most bodies
/// ever moved in one step. Each growth is made here instead, ahead of play: the tables that follow the contacts
/// are sized at creation for <see cref="ContactsReserved"/> of them, and the tables that follow the bodies are
/// sized for twice the bodies whenever the scene's body count passes what they were sized for (that is, while a
/// level is built or a horde is spawned, never inside a step). A solver version without one of these tables
/// (or with others) simply grows its own as before.
/// </summary>
internal sealed partial class PhysicsScene
{
    /// <summary>Solver contacts (pairs touching where a dynamic body is involved) the world's tables hold before they grow.</summary>
    internal const int ContactsReserved = 1024;
    /// <summary>Contact records made up front and waiting in the solver's pool.</summary>
    internal const int ContactRecordsUpFront = 256;
    /// <summary>Bodies the body-wide tables are first sized for.</summary>
    internal const int BodiesReservedAtStart = 1024;
    /// <summary>Bodies an island can hold while the solver splits it without growing its search lists.</summary>
    internal const int IslandSearchReserved = 256;
    /// <summary>Fast bodies swept at once (bullets, rockets, the soldier) before the continuous tables grow.</summary>
    internal const int SweptReserved = 64;

    /// <summary>
    /// Contacts a broad static body holds before it grows: one for each square metre of its top, up to this. The
    /// ground and a roof are where every crate, grenade and spent casing comes to rest at once.
    /// </summary>
    internal const int ContactsOnBroadGround = 512;

    private const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private static readonly Type s_worldType = typeof(Jitter2.World);
    private static readonly Type? s_islandHelper = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper");

    /// <summary>Bodies the body-wide tables are sized for now.</summary>
    internal int bodiesReserved { get; private set; }

    private static object? FieldOf(object owner, string name) => owner.GetType().GetField(name, Inside)?.GetValue(owner);

    /// <summary>The contact tables, the record pool and the fast-body tables, once, when the world is made.</summary>
    private void ReserveForContacts()
    {
        var w = world;
        if (FieldOf(w, "arbiters") is { } sharded && FieldOf(sharded, "dictionaries") is Dictionary<ArbiterKey, Arbiter>[] shards && shards.Length > 0)
        {
            // the pairs spread over the shards by their hash: each one gets room for twice its even share
            int each = 2 * ContactsReserved / shards.Length + 16;
            foreach (var d in shards) d.EnsureCapacity(each);
        }
        if (FieldOf(w, "arbiterPool") is Stack<Arbiter> pool)
        {
            pool.EnsureCapacity(ContactsReserved);
            while (pool.Count < ContactRecordsUpFront) pool.Push(new Arbiter());
        }
        GrowBag(FieldOf(w, "deferredArbiters"), ContactsReserved);
        GrowBag(FieldOf(w, "brokenArbiters"), ContactsReserved);
        SetCapacity(FieldOf(w, "dispatchArbiters"), ContactsReserved);
        SetCapacity(FieldOf(w, "retiredArbiters"), ContactsReserved);
        // the repeatable solve order: the contacts sorted by island, and each island's stretch of them
        SetCapacity(FieldOf(w, "sortedContacts"), ContactsReserved);
        SetCapacity(FieldOf(w, "islandRanges"), ContactsReserved);
        // fast bodies: the bodies, their shapes, a query each and the contacts the sweeps find
        SetCapacity(FieldOf(w, "ccdBodies"), SweptReserved);
        (FieldOf(w, "ccdBodySet") as HashSet<JBody>)?.EnsureCapacity(SweptReserved);
        SetCapacity(FieldOf(w, "ccdShapes"), SweptReserved);
        SetCapacity(FieldOf(w, "ccdContacts"), SweptReserved);
        (FieldOf(w, "ccdPairs") as Dictionary<ArbiterKey, Arbiter>)?.EnsureCapacity(SweptReserved);
        FillSweepQueries(FieldOf(w, "ccdQueries"));
    }

    /// <summary>
    /// A new solver body was made: once the bodies pass what the body-wide tables are sized for, they are sized
    /// for twice as many. The split search lists belong to the thread that steps the world, which is this one.
    /// </summary>
    private void CountBody()
    {
        int bodies = world.RigidBodies.Count;
        if (bodies <= bodiesReserved) return;
        ReserveForBodies(Math.Max(2 * bodies, 2 * bodiesReserved));
    }

    private void ReserveForBodies(int bodies)
    {
        bodiesReserved = bodies;
        var w = world;
        // the awake bodies' islands, looked up for every contact when the solve order is made
        (FieldOf(w, "handleToIsland") as Dictionary<int, int>)?.EnsureCapacity(bodies);
        // islands falling asleep in one step, and islands merged away waiting for a split
        (FieldOf(w, "inactivateIslands") as Stack<(Island, bool)>)?.EnsureCapacity(bodies);
        (FieldOf(w, "islandPool") as Stack<Island>)?.EnsureCapacity(bodies);
        var tree = w.DynamicTree;
        // the shapes moved in one step, and the tree's free places (a moved shape leaves its place and takes another)
        GrowBag(FieldOf(tree, "movedProxies"), bodies);
        (FieldOf(tree, "freeNodes") as Stack<int>)?.EnsureCapacity(bodies);
        ReserveIslandSearch();
    }

    private static void ReserveIslandSearch()
    {
        if (s_islandHelper is null) return;
        foreach (var name in new[] { "leftSearchQueue", "rightSearchQueue" })
        {
            var f = s_islandHelper.GetField(name, BindingFlags.Static | BindingFlags.NonPublic);
            if (f is null || f.FieldType != typeof(Queue<JBody>)) continue;
            if (f.GetValue(null) is Queue<JBody> q) q.EnsureCapacity(IslandSearchReserved);
            else f.SetValue(null, new Queue<JBody>(IslandSearchReserved));
        }
        foreach (var name in new[] { "visitedBodiesLeft", "visitedBodiesRight" })
        {
            var f = s_islandHelper.GetField(name, BindingFlags.Static | BindingFlags.NonPublic);
            if (f is null || f.FieldType != typeof(List<JBody>)) continue;
            if (f.GetValue(null) is List<JBody> l) { if (l.Capacity < IslandSearchReserved) l.Capacity = IslandSearchReserved; }
            else f.SetValue(null, new List<JBody>(IslandSearchReserved));
        }
    }

    /// <summary>A static box's contact table, sized by its top once it has its size.</summary>
    private static void ReserveForFootprint(JBody b, ColliderShape shape)
    {
        if (shape.kind != ShapeKind.Box) return;
        float top = 4f * shape.dims.X * shape.dims.Z;
        int contacts = (int)MathF.Min(top, ContactsOnBroadGround);
        if (contacts > ContactsUpFront && s_bodyContacts?.GetValue(b) is HashSet<Arbiter> table) table.EnsureCapacity(contacts);
    }

    /// <summary>Raises a list's capacity (its element type may be one of the solver's own).</summary>
    private static void SetCapacity(object? list, int capacity)
    {
        if (list is null) return;
        var p = list.GetType().GetProperty("Capacity", BindingFlags.Instance | BindingFlags.Public);
        if (p is null || p.PropertyType != typeof(int) || !p.CanWrite) return;
        if ((int)p.GetValue(list)! < capacity) p.SetValue(list, capacity);
    }

    /// <summary>Raises the backing array of one of the solver's bags, keeping what it holds.</summary>
    private static void GrowBag(object? bag, int capacity)
    {
        if (bag is null) return;
        var f = bag.GetType().GetField("array", Inside);
        if (f?.GetValue(bag) is not Array items || items.Length >= capacity) return;
        var bigger = Array.CreateInstance(items.GetType().GetElementType()!, capacity);
        Array.Copy(items, bigger, items.Length);
        f.SetValue(bag, bigger);
    }

    /// <summary>The sweep queries of the fast bodies (one per shape swept), made up front with room for their hits.</summary>
    private void FillSweepQueries(object? queries)
    {
        if (queries is not System.Collections.IList list) return;
        var type = list.GetType().GetGenericArguments().FirstOrDefault();
        var make = type?.GetConstructor(Inside, new[] { s_worldType });
        if (make is null) return;
        SetCapacity(list, SweptReserved);
        while (list.Count < SweptReserved)
        {
            var q = make.Invoke(new object[] { world });
            SetCapacity(FieldOf(q, "Hits"), 16);
            list.Add(q);
        }
    }
}
