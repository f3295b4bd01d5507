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

    /// <summary>Whether a collider on its own body belongs among the loose triggers.</summary>
    private static bool BelongsLoose(Collider c) => c.isTrigger && c is not CharacterController;

    /// <summary>A body for a loose trigger. It stays awake (its world is never stepped) and so its box is kept up by the tree's update.</summary>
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
        data.Velocity = jump ? JVector.Zero : (JVector)(d / dt);
        shape.UpdateWorldBoundingBox(0f);
        if (jump) looseTree.Update(shape);
    }

    /// <summary>
    /// The worker threads' half of <see cref="PlaceLoose"/>: a loose trigger that moved a little is put there,
    /// writing only the collider and its body; anything else is left to the main thread.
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
        data.Velocity = (JVector)(d / dt);
        return Placed;
    }

    /// <summary>The loose triggers' tree catches up with the moves of this step's placing (in the one order of its proxies).</summary>
    private void UpdateLooseTree(float dt)
    {
        if (looseTree.Proxies.Count == 0) return;
        looseTree.Update(false, dt);
    }

    /// <summary>Adds to a box query's answer the loose triggers in the box.</summary>
    private void QueryLoose(ref ProxySink sink, in JBoundingBox box)
    {
        if (looseTree.Root != DynamicTree.NullNode) looseTree.Query(ref sink, box);
    }
}
