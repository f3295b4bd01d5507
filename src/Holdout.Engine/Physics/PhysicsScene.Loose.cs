using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Holdout.Engine.Physics;

/// <summary>
/// Triggers carried by no rigid body ("loose" ones: a zombie's count sphere, pickups, portals, spawn areas) are kept
/// in a world of their own that is never stepped. The solver never pairs a trigger, yet in its tree a horde's
/// trigger spheres were a third of the boxes, every one of them moving: each step the tree walked the crowd for
/// each of them to turn down every pair it met. Here they only have their tree, which our contact pass, sweeps
/// and queries search alongside the solver's, with the answers put in the same order as before.
/// </summary>
internal sealed partial class PhysicsScene
{
    internal readonly JWorld m_looseWorld = NewLooseWorld();
    internal DynamicTree looseTree => m_looseWorld.DynamicTree;

    private static JWorld NewLooseWorld()
    {
        var w = new JWorld();
        // nothing in it is ever paired: the tree only answers queries
        w.DynamicTree.Filter = static (_, _) => false;
        return w;
    }

    /// <summary>
    /// A loose trigger's body carries its velocity this many times over: nothing reads it but the tree, which widens
    /// the trigger's box by it along the way it goes, so a walking zombie's sphere leaves its leaf about half as
    /// often (the tree walks its neighbours each time one is put back).
    /// </summary>
    internal const float LooseLead = 4f;

    /// <summary>Whether a collider on its own body belongs among the loose triggers.</summary>
    private static bool BelongsLoose(Collider c) => c.isTrigger && c is not CharacterController;

    /// <summary>A body for a loose trigger (its world is never stepped: it only carries the pose).</summary>
    private JBody NewLooseBody()
    {
        var b = m_looseWorld.CreateRigidBody();
        b.MotionType = MotionType.Static;
        return b;
    }

    /// <summary>
    /// Places a loose trigger on the main thread: its body is put where its transform is. A step of placing
    /// (a small move with a step length) leaves the tree to the update after placing; anything else updates
    /// its leaf at once, so a query straight after finds it there.
    /// </summary>
    private void PlaceLoose(Collider c, float dt)
    {
        var t = c.transform;
        Vector3 p = t.position;
        Quaternion q = t.rotation;
        Vector3 s = t.lossyScale;
        var b = c.m_ownBody!;
        ref var data = ref b.Data;
        if (c.m_placed && p == c.m_lastPos && q == c.m_lastRot && s == c.m_lastScale)
        {
            data.Velocity = JVector.Zero;
            return;
        }
        bool resized = !c.m_placed || s != c.m_lastScale;
        if (c.m_placed) c.m_moved = true;
        c.m_placed = true;
        c.m_lastPos = p; c.m_lastRot = q; c.m_lastScale = s;
        var shape = c.m_shape!;
        c.FillShape(shape, s);
        Vector3 d = p - (Vector3)data.Position;
        bool jump = resized || dt <= 0f || d.LengthSquared() > 1f;
        data.Position = (JVector)p;
        data.Orientation = (JQuaternion)q;
        // the velocity only widens its box in the tree along the way it goes
        data.Velocity = jump ? JVector.Zero : (JVector)(d * (LooseLead / dt));
        shape.UpdateWorldBoundingBox(0f);
        if (jump) looseTree.Update(shape);
        else m_looseMoved.Add(shape);
    }

    /// <summary>
    /// The worker threads' half of <see cref="PlaceLoose"/>: a loose trigger that moved a little is put there,
    /// writing only the collider and its body, and is answered <see cref="PlacedLoose"/> only where that took it out
    /// of its leaf's box; anything else is left to the main thread.
    /// </summary>
    private static byte PlaceLooseDriven(Collider c, float dt)
    {
        if (!BelongsLoose(c)) return PlaceHere;
        var t = c.transform;
        Vector3 p = t.position;
        Quaternion q = t.rotation;
        Vector3 s = t.lossyScale;
        if (s != c.m_lastScale) return PlaceHere;
        ref var data = ref c.m_ownBody!.Data;
        if (p == c.m_lastPos && q == c.m_lastRot)
        {
            data.Velocity = JVector.Zero;
            return Placed;
        }
        Vector3 d = p - (Vector3)data.Position;
        if (d.LengthSquared() > 1f) return PlaceHere;
        c.m_lastPos = p; c.m_lastRot = q;
        c.FillShape(c.m_shape!, s);
        data.Position = (JVector)p;
        data.Orientation = (JQuaternion)q;
        data.Velocity = (JVector)(d * (LooseLead / dt));
        var shape = c.m_shape!;
        shape.UpdateWorldBoundingBox(0f);
        // still inside its leaf's box, it has nothing left to do; the tree is not changed while placing goes on
        int leaf = ((IDynamicTreeProxy)shape).NodePtr;
        if (leaf >= 0 && c.m_ownBody.World.DynamicTree.Nodes[leaf].ExpandedBox.Contains(shape.WorldBoundingBox)) return Placed;
        return PlacedLoose;
    }

    // loose triggers moved by this step's placing, in collider order, and those of them whose box left its leaf's
    private readonly List<ColliderShape> m_looseMoved = new(256);
    private readonly List<ColliderShape> m_looseOut = new(64);

    /// <summary>
    /// The loose triggers' tree catches up with this step's placing. Its proxies are kept asleep, so the tree's own
    /// update does not go over them all: their boxes were worked out as they were placed (on the workers for the
    /// most part), and only those that left their leaf's box are put back, in collider order. Nothing in this tree
    /// is ever paired, so they are put back without the tree's walk for new pairs (it went over the crowd round
    /// each of them to turn every pair down).
    /// </summary>
    private void UpdateLooseTree(float dt)
    {
        var tree = looseTree;
        var moved = m_looseMoved;
        var outside = m_looseOut;
        if (moved.Count == 0) return;
        var nodes = tree.Nodes;
        for (int i = 0; i < moved.Count; i++)
        {
            var shape = moved[i];
            int leaf = ((IDynamicTreeProxy)shape).NodePtr;
            if (!ReferenceEquals(shape.RigidBody?.World, m_looseWorld) || leaf < 0 || nodes[leaf].ExpandedBox.Contains(shape.WorldBoundingBox)) continue;
            outside.Add(shape);
        }
        moved.Clear();
        if (outside.Count == 0) return;
        if (TreeRefit.Available)
        {
            for (int i = 0; i < outside.Count; i++) TreeRefit.Reinsert(tree, outside[i]);
            TreeRefit.Tidy(tree);
        }
        else
        {
            for (int i = 0; i < outside.Count; i++) tree.ActivateProxy(outside[i]);
            tree.Update(false, dt);
            for (int i = 0; i < outside.Count; i++) tree.DeactivateProxy(outside[i]);
        }
        outside.Clear();
    }

    /// <summary>Adds to a box query's answer the loose triggers in the box.</summary>
    private void QueryLoose(ref ProxySink sink, in JBoundingBox box)
    {
        if (looseTree.Root != DynamicTree.NullNode) looseTree.Query(ref sink, box);
    }
}
