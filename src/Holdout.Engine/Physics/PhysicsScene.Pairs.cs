using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Holdout.Engine.Physics;

internal sealed partial class PhysicsScene
{
    private readonly HashSet<ulong> m_ignored = new();
    internal readonly int[] m_layerIgnore = new int[32];

    // ---- pairs and layers ----
    internal static ulong PairKey(Collider a, Collider b)
    {
        uint x = (uint)a.serial, y = (uint)b.serial;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    internal void SetIgnore(Collider a, Collider b, bool ignore)
    {
        if (ignore) m_ignored.Add(PairKey(a, b));
        else m_ignored.Remove(PairKey(a, b));
    }

    internal bool IsIgnored(Collider a, Collider b) => m_ignored.Count > 0 && m_ignored.Contains(PairKey(a, b));

    private bool PairAllowed(Collider a, Collider b)
    {
        if (ReferenceEquals(a, b)) return false;
        if (a.m_host is not null && ReferenceEquals(a.m_host, b.m_host)) return false;
        if ((m_layerIgnore[a.gameObject.layer] & (1 << b.gameObject.layer)) != 0) return false;
        return !IsIgnored(a, b);
    }

    /// <summary>
    /// Whether a pair of shapes whose boxes start to overlap is worth keeping for the solver at all. Only the shapes
    /// of rigid bodies can ever be dynamic; colliders on their own bodies are static or driven, and our own contact
    /// pass covers those pairs. A crowd of such colliders would otherwise fill the solver's pair set with thousands
    /// of pairs it walks (and turns down) every step. A shape moving onto or off a rigid body leaves the tree and
    /// comes back, so the answer is asked again then.
    /// </summary>
    private static bool MaySolve(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        return a.onRigidbody || b.onRigidbody;
    }

    private static readonly System.Reflection.MethodInfo? s_libraryTreeFilter = typeof(Jitter2.World).GetMethod(nameof(Jitter2.World.DefaultDynamicTreeFilter));

    /// <summary><see cref="MaySolve"/> and the library's own tree filter (no pairs within one body) in one call.</summary>
    internal static bool MaySolveApart(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is ColliderShape a && proxyB is ColliderShape b)
            return (a.onRigidbody || b.onRigidbody) && !ReferenceEquals(a.RigidBody, b.RigidBody);
        return Jitter2.World.DefaultDynamicTreeFilter(proxyA, proxyB);
    }

    /// <summary>The solver only sees solid pairs that may collide; triggers are ours alone.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        if (a.owner.isTrigger || b.owner.isTrigger) return false;
        // the solver only has work where a dynamic body is involved; our own pass covers the rest
        if (a.RigidBody?.MotionType != MotionType.Dynamic && b.RigidBody?.MotionType != MotionType.Dynamic) return false;
        return PairAllowed(a.owner, b.owner);
    }
}
