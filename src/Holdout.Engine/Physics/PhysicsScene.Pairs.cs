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

    // the shapes on rigid bodies, in no order; all the tree's proxies are our shapes
    private ColliderShape[] m_onBodies = new ColliderShape[16];
    private int m_onBodiesCount;
    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> m_maySolveApart;
    /// <summary>Up to this many shapes on rigid bodies, the filter looks a shape up among them rather than reading it.</summary>
    internal const int OnBodiesScanned = 32;

    /// <summary>Marks a shape as carried by a rigid body or not: before it joins a body, after it leaves one.</summary>
    private void SetOnRigidbody(ColliderShape s, bool on)
    {
        if (s.onRigidbody == on) return;
        s.onRigidbody = on;
        if (on)
        {
            if (m_onBodiesCount == m_onBodies.Length) Array.Resize(ref m_onBodies, m_onBodies.Length * 2);
            m_onBodies[m_onBodiesCount++] = s;
            return;
        }
        int i = Array.IndexOf(m_onBodies, s, 0, m_onBodiesCount);
        m_onBodies[i] = m_onBodies[--m_onBodiesCount];
        m_onBodies[m_onBodiesCount] = null!;
    }

    /// <summary>
    /// <see cref="MaySolve"/> and the library's own tree filter (no pairs within one body) in one call. The tree
    /// asks it with the shape that moved first; in a horde the other is nearly always a limb that cannot be solved
    /// either, and while few shapes ride on rigid bodies it is told apart from them by its reference alone, without
    /// reading it (the tree meets tens of thousands of such neighbours a step).
    /// </summary>
    internal bool MaySolveApart(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is ColliderShape first && !first.onRigidbody && m_onBodiesCount <= OnBodiesScanned)
        {
            var onBodies = m_onBodies;
            int n = m_onBodiesCount;
            int i = 0;
            while (i < n && !ReferenceEquals(onBodies[i], proxyB)) i++;
            if (i == n) return false;
        }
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
