using System.Numerics;
using Holdout.Engine.Core;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Holdout.Engine.Physics;

internal sealed partial class PhysicsScene
{
    private HashSet<ulong> m_touching = new(1024), m_touchingNext = new(1024);
    private readonly List<PendingContact> m_events = new(64);
    private readonly List<Collider> m_quietListeners = new(32);
    private readonly Collision m_collision = new();

    private struct PendingContact
    {
        public Collider a, b;
        public bool trigger;
        public Vector3 point;
        public Vector3 normalAB; // from a toward b
    }

    /// <summary>Records that two colliders touch in this step, queueing an enter event if they did not before.</summary>
    private void Touch(Collider a, Collider b, bool trigger, Vector3 point, Vector3 normalAB)
    {
        ulong key = PairKey(a, b);
        if (!m_touchingNext.Add(key)) return;
        if (m_touching.Contains(key)) return;
        m_events.Add(new PendingContact { a = a, b = b, trigger = trigger, point = point, normalAB = normalAB });
    }

    private static bool IsMover(Collider c) => c.m_host is not null || c.m_moved || c is CharacterController;

    /// <summary>
    /// Our own pass over the broad phase: every collider that moves is tested against what its box touches.
    /// It covers what the solver leaves out (triggers, kinematic and static pairs) and the solver's own pairs.
    /// The colliders are tested in runs of <see cref="ContactRun"/> on the worker threads, each run keeping what it
    /// found in its own list; the lists are then taken in collider order, so the events come out as they would
    /// from one thread.
    /// </summary>
    private void ContactPass()
    {
        // colliders that stay put but want events (pickups, portals): a mover that listens to nothing itself
        // only needs to be tested against these; movers that listen find everything through the tree. A mover that
        // listens is a piece of work of its own (it may meet a crowd); the others go in runs of ContactRun.
        m_quietListeners.Clear();
        m_contactItems.Clear();
        int group = -1;
        for (int i = 0; i < m_colliders.Count; i++)
        {
            var c = m_colliders[i];
            bool mover = IsMover(c);
            if (c.m_listens != 0 && !mover) m_quietListeners.Add(c);
            if (!mover) continue;
            if (c.m_listens != 0)
            {
                m_contactItems.Add(new ContactItem { first = i, count = 1, listens = true });
                group = -1;
            }
            else if (group >= 0 && m_contactItems[group].count < ContactRun && i - m_contactItems[group].first < 4 * ContactRun)
            {
                var g = m_contactItems[group];
                g.last = i;
                g.count++;
                m_contactItems[group] = g;
            }
            else
            {
                group = m_contactItems.Count;
                m_contactItems.Add(new ContactItem { first = i, last = i, count = 1 });
            }
        }
        int items = m_contactItems.Count;
        var threads = m_contactThreads;
        // (a pass cut short by a failing step leaves nothing behind for the next)
        for (int k = 0; k < threads.Count; k++)
        {
            threads[k].found.Clear();
            threads[k].foundItem.Clear();
        }
        // a level's few dozen zombies are tested faster on this thread than the workers wake
        SimWorkers.For(items, m_contactWork, chunk: 1, minParallel: m_colliders.Count >= SplitFrom ? 8 : int.MaxValue);
        // every thread took its pieces in rising order and kept what they found in that order: merged by piece,
        // the touches come as one thread would have found them, mover by mover
        var at = m_contactAt;
        for (int k = 0; k < threads.Count; k++) at[k] = 0;
        while (true)
        {
            int best = -1, bestItem = int.MaxValue;
            for (int k = 0; k < threads.Count; k++)
            {
                var t = threads[k];
                if (at[k] < t.found.Count && t.foundItem[at[k]] < bestItem) { best = k; bestItem = t.foundItem[at[k]]; }
            }
            if (best < 0) break;
            var from = threads[best];
            int i = at[best];
            for (; i < from.found.Count && from.foundItem[i] == bestItem; i++)
            {
                var f = from.found[i];
                Touch(f.a, f.b, f.trigger, f.point, f.normalAB);
            }
            at[best] = i;
        }
        for (int k = 0; k < threads.Count; k++)
        {
            threads[k].found.Clear();
            threads[k].foundItem.Clear();
        }
    }

    /// <summary>Movers tested together by one worker in the contact pass, at most this many (listeners go alone).</summary>
    internal const int ContactRun = 32;
    private readonly List<ContactItem> m_contactItems = new(256);
    private readonly ContactWork m_contactWork;
    // the threads that have tested movers in this scene, and where the merge is in each one's finds
    private readonly List<ContactScratch> m_contactThreads = new(SimWorkers.MaxThreads);
    private readonly int[] m_contactAt = new int[SimWorkers.MaxThreads + 1];

    /// <summary>A listening mover, or a run of movers that listen to nothing, from slot first to slot last.</summary>
    private struct ContactItem
    {
        public int first, last, count;
        public bool listens;
    }

    /// <summary>
    /// A thread's own lists: the tree's answers while it tests a mover, and the touches it found (with the piece of
    /// work each came from), in the order found. Kept by the thread, so they grow once for the thread.
    /// </summary>
    private sealed class ContactScratch
    {
        // a blast's trigger in a horde meets several hundred
        public readonly List<IDynamicTreeProxy> candidates = new(1024);
        public long[] keys = new long[1024];
        public IDynamicTreeProxy[] scratch = new IDynamicTreeProxy[1024];
        public readonly List<PendingContact> found = new(256);
        public readonly List<int> foundItem = new(256);
        public PhysicsScene? scene;
    }

    [ThreadStatic] private static ContactScratch? t_contactScratch;
    private static ContactScratch ContactScratchHere => t_contactScratch ??= new ContactScratch();

    /// <summary>This thread's lists, counted among the scene's threads.</summary>
    private ContactScratch ContactScratchFor()
    {
        var mine = ContactScratchHere;
        if (!ReferenceEquals(mine.scene, this))
        {
            lock (m_contactThreads)
            {
                if (!m_contactThreads.Contains(mine)) m_contactThreads.Add(mine);
            }
            mine.scene = this;
        }
        return mine;
    }

    private sealed class ContactWork : IParallelWork
    {
        private readonly PhysicsScene m_scene;
        public ContactWork(PhysicsScene scene) => m_scene = scene;

        public void Run(int index)
        {
            var scene = m_scene;
            var item = scene.m_contactItems[index];
            var mine = scene.ContactScratchFor();
            var colliders = scene.m_colliders;
            if (item.listens) { scene.TestMover(colliders[item.first], mine, index); return; }
            // movers that listen to nothing only meet the quiet listeners
            if (scene.m_quietListeners.Count == 0) return;
            for (int i = item.first; i <= item.last; i++)
            {
                var c = colliders[i];
                if (IsMover(c) && c.m_listens == 0) scene.TestMover(c, mine, index);
            }
        }
    }

    /// <summary>
    /// Finds what a moving collider touches, reading only the world as the step left it: touches go to the run's
    /// list, and whether a pair was already found this step is settled when the lists are taken.
    /// </summary>
    private void TestMover(Collider c, ContactScratch mine, int item)
    {
        if (!IsMover(c)) return;
        var shape = c.m_shape!;
        if (shape.RigidBody is null) return;
        var margin = new JVector(ContactMargin);
        var wb = shape.WorldBoundingBox;
        var box = new JBoundingBox(wb.Min - margin, wb.Max + margin);
        var candidates = mine.candidates;
        candidates.Clear();
        if (c.m_listens != 0)
        {
            var sink = new ProxySink { list = candidates };
            world.DynamicTree.Query(ref sink, box);
            QueryLoose(ref sink, box);
            SortBySerial(candidates, ref mine.keys, ref mine.scratch);
        }
        else
        {
            var quiet = m_quietListeners;
            for (int k = 0; k < quiet.Count; k++)
            {
                var o = quiet[k].m_shape!;
                var ob = o.WorldBoundingBox;
                if (ob.Max.X < box.Min.X || ob.Min.X > box.Max.X || ob.Max.Y < box.Min.Y || ob.Min.Y > box.Max.Y || ob.Max.Z < box.Min.Z || ob.Min.Z > box.Max.Z) continue;
                candidates.Add(o);
            }
        }
        int before = mine.found.Count;
        TestCandidates(c, shape, candidates, mine.found);
        for (int k = before; k < mine.found.Count; k++) mine.foundItem.Add(item);
        candidates.Clear();
    }

    private void TestCandidates(Collider c, ColliderShape shape, List<IDynamicTreeProxy> candidates, List<PendingContact> found)
    {
        var bodyA = shape.RigidBody!;
        for (int k = 0; k < candidates.Count; k++)
        {
            if (candidates[k] is not ColliderShape os) continue;
            var o = os.owner;
            if (ReferenceEquals(o, c)) continue;
            var bodyB = os.RigidBody;
            if (bodyB is null || ReferenceEquals(bodyA, bodyB)) continue;
            bool trigger = c.isTrigger || o.isTrigger;
            // nobody listens on either side: skip the exact test (the cheap checks go before the pair lookups)
            int bit = trigger ? 1 : 2;
            if ((c.m_listens & bit) == 0 && (o.m_listens & bit) == 0) continue;
            if (!PairAllowed(c, o)) continue;
            // spheres and capsules (a crowd's bodies and heads, pickups) are answered exactly; only a box close by needs the search
            var quick = ShapePairs.TestTouch(shape, bodyA, os, bodyB, ContactMargin, out var qa, out var qb, out var qn, out float qp);
            if (quick == ShapePairs.Answer.Apart) continue;
            if (quick == ShapePairs.Answer.Exact)
            {
                if (qp < (trigger ? 0f : -ContactMargin)) continue;
                found.Add(new PendingContact { a = c, b = o, trigger = trigger, point = (qa + qb) * 0.5f, normalAB = qn });
                continue;
            }
            if (trigger && SphereAndBox(shape, os))
            {
                bool sphereFirst = shape.kind == ShapeKind.Sphere;
                if (sphereFirst ? ShapePairs.SphereTouchesBox(shape, bodyA, os, bodyB, out var onBox) : ShapePairs.SphereTouchesBox(os, bodyB, shape, bodyA, out onBox))
                    found.Add(new PendingContact { a = c, b = o, trigger = true, point = onBox });
                continue;
            }
            // A trigger's event carries no point, and a pair touching since the last step raises no event at all:
            // both only need to know whether the shapes touch, which the search answers without measuring how deep
            // they are (that part, run on every pair standing in one another, was most of the cost)
            if (trigger)
            {
                if (NarrowPhase.Overlap(shape, os, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position))
                    found.Add(new PendingContact { a = c, b = o, trigger = true });
                continue;
            }
            if (m_touching.Contains(PairKey(c, o)))
            {
                if (!NarrowPhase.Distance(shape, os, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position,
                        out _, out _, out _, out float apart) || apart <= ContactMargin)
                    found.Add(new PendingContact { a = c, b = o });
                continue;
            }
            if (!NarrowPhase.Collision(shape, os, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position,
                    out JVector pA, out JVector pB, out JVector n, out float penetration)) continue;
            if (penetration < (trigger ? 0f : -ContactMargin)) continue;
            found.Add(new PendingContact { a = c, b = o, trigger = trigger, point = (Vector3)(pA + pB) * 0.5f, normalAB = n });
        }
    }

    private static bool SphereAndBox(ColliderShape a, ColliderShape b)
        => (a.kind == ShapeKind.Sphere && b.kind == ShapeKind.Box) || (a.kind == ShapeKind.Box && b.kind == ShapeKind.Sphere);

    /// <summary>Trigger (1) and contact (2) handlers on the collider's object and on the object of its rigid body.</summary>
    private static byte ListenBits(Collider c)
    {
        // the handlers come with the component types: worked out again only when a component list changes
        var go = c.gameObject;
        var rb = c.m_host;
        var host = rb is not null && !ReferenceEquals(rb.gameObject, go) ? rb.gameObject : null;
        // versions are kept one up, so a fresh or copied collider (zeros) has worked out nothing yet
        int version = go.m_componentsVersion + 1, hostVersion = host is null ? 0 : host.m_componentsVersion + 1;
        if (c.m_listensFor == version && ReferenceEquals(c.m_listensHost, host) && c.m_listensHostFor == hostVersion)
            return c.m_listens;
        byte bits = HandlerBits(go);
        if (host is not null) bits |= HandlerBits(host);
        c.m_listensFor = version;
        c.m_listensHost = host;
        c.m_listensHostFor = hostVersion;
        return bits;
    }

    private static byte HandlerBits(GameObject go)
    {
        var comps = go.components;
        byte bits = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is ITriggerEnterHandler) bits |= 1;
            if (comp is ICollisionEnterHandler) bits |= 2;
        }
        return bits;
    }

    private void Dispatch()
    {
        if (m_events.Count == 0) return;
        for (int i = 0; i < m_events.Count; i++)
        {
            var e = m_events[i];
            if (e.trigger)
            {
                SendTrigger(e.a, e.b);
                SendTrigger(e.b, e.a);
            }
            else
            {
                SendCollision(e.a, e.b, e.point, -e.normalAB);
                SendCollision(e.b, e.a, e.point, e.normalAB);
            }
        }
        m_events.Clear();
    }

    internal static Vector3 VelocityOf(Collider c)
    {
        if (c is CharacterController cc) return cc.velocity;
        var rb = c.m_host;
        if (rb is null) return Vector3.Zero;
        return rb.velocity;
    }

    private static bool Live(Collider c) => c.isActiveAndEnabled;

    private void SendTrigger(Collider self, Collider other)
    {
        if (!Live(self)) return;
        Deliver(self.gameObject, other);
        var rb = self.m_host;
        if (rb is not null && !ReferenceEquals(rb.gameObject, self.gameObject)) Deliver(rb.gameObject, other);

        static void Deliver(GameObject go, Collider other)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ITriggerEnterHandler h) continue;
                if (comps[i] is Behaviour b && !b.isActiveAndEnabled) continue;
                if (FrameTrace.enabled) FrameTrace.BeginContact(h);
                if (World.Current.Strict) h.OnTriggerEnter(other);
                else
                {
                    try { h.OnTriggerEnter(other); }
                    catch (Exception ex) { World.Current.Report(ex, comps[i] as Behaviour); }
                }
                if (FrameTrace.enabled) FrameTrace.End();
            }
        }
    }

    private void SendCollision(Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        if (!Live(self)) return;
        var col = m_collision;
        var rb = self.m_host;
        for (int pass = 0; pass < 2; pass++)
        {
            var go = pass == 0 ? self.gameObject : rb?.gameObject;
            if (go is null || (pass == 1 && ReferenceEquals(go, self.gameObject))) continue;
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ICollisionEnterHandler h) continue;
                if (comps[i] is Behaviour b && !b.isActiveAndEnabled) continue;
                // refilled for every handler: a handler may have caused another contact to be sent
                col.m_collider = other;
                col.relativeVelocity = VelocityOf(self) - VelocityOf(other);
                col.m_contacts[0] = new ContactPoint { point = point, normal = normal, thisCollider = self, otherCollider = other };
                if (FrameTrace.enabled) FrameTrace.BeginContact(h);
                if (World.Current.Strict) h.OnCollisionEnter(col);
                else
                {
                    try { h.OnCollisionEnter(col); }
                    catch (Exception ex) { World.Current.Report(ex, comps[i] as Behaviour); }
                }
                if (FrameTrace.enabled) FrameTrace.End();
            }
        }
    }
}
