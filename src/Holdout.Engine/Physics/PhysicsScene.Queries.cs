/*
 * Answers the scene's ray, sphere, capsule and overlap queries from the solver's tree and, where
 * triggers count, from the loose tree as well. A query first stores its layer mask, trigger choice
 * and skipped collider through SetQuery, because the tree's filter callbacks receive only a proxy
 * or a result; Accept then reads those fields for each candidate. Casts let the tree find the
 * nearest hit, while the overlap and multi-hit queries gather candidates into the shared
 * m_candidates list and filter them afterwards. One query must therefore finish before the next
 * begins, and filters must not start another.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Holdout.Engine.Physics;

internal sealed partial class PhysicsScene
{
    // ---- queries ----
    internal bool hitTriggers = true;
    /// <summary>
    /// One bit per layer: a mask of 5 (binary 101) accepts layers 0 and 2.
    /// </summary>
    private int m_qMask;
    private bool m_qTriggers;
    /// <summary>
    /// The four filter delegates are made once in the constructor, since converting an instance
    /// method to a delegate on every cast would allocate.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre m_rayPre;
    private readonly DynamicTree.RayCastFilterPost m_rayPost;
    private readonly DynamicTree.SweepCastFilterPre m_sweepPre;
    private readonly DynamicTree.SweepCastFilterPost m_sweepPost;
    private Collider? m_qSkip;

    /// <summary>
    /// Decides whether a proxy counts for the current query. Callers cast an accepted proxy to
    /// ColliderShape without checking, so the type test here must stay.
    /// </summary>
    private bool Accept(IDynamicTreeProxy p)
    {
        if (p is not ColliderShape s) return false;
        var c = s.owner;
        if (!c.inWorld) return false;
        if (c.isTrigger && !m_qTriggers) return false;
        if ((m_qMask & (1 << c.gameObject.layer)) == 0) return false;
        if (m_qSkip is not null)
        {
            // a character's sweeps pass through its own colliders and the ones it ignores
            if (ReferenceEquals(c, m_qSkip) || c.transform.IsChildOf(m_qSkip.transform) || IsIgnored(m_qSkip, c)) return false;
        }
        return true;
    }

    private bool RayPre(IDynamicTreeProxy p) => Accept(p);
    private bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f; // a ray starting inside does not report that collider
    private bool SweepPre(IDynamicTreeProxy p) => Accept(p);
    // a sweep that starts inside does not report that collider; nor does one that only grazes a surface it moves along
    private bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f && MathF.Abs(JVector.Dot(r.Normal, m_qDir)) > 1e-2f;
    /// <summary>
    /// Unit direction of the current sweep, read by SweepPost. SetQuery does not set it, so each
    /// sweep assigns it before calling the tree. The 1e-2 threshold there drops surfaces within
    /// about 0.6 degrees of parallel to the motion.
    /// </summary>
    private JVector m_qDir;

    /// <summary>
    /// Overwrites all three filter fields, so a query that passes no skip also clears the one left
    /// by an earlier character sweep.
    /// </summary>
    private void SetQuery(int mask, QueryTriggerInteraction qti, Collider? skip = null)
    {
        m_qMask = mask;
        // UseGlobal follows hitTriggers, Collide overrides it, and Ignore leaves triggers out.
        m_qTriggers = qti == QueryTriggerInteraction.Collide || (qti == QueryTriggerInteraction.UseGlobal && hitTriggers);
        m_qSkip = skip;
    }

    /// <summary>
    /// Gives the tree a finite length for an infinite or NaN distance. Callers still compare the
    /// hit with the distance they were given, so an infinite one rejects nothing.
    /// </summary>
    private static float Finite(float d) => float.IsFinite(d) ? d : 1e7f;

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction qti)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0f) return false;
        // With a unit direction the tree's lambda is a distance in world units, directly
        // comparable with maxDistance.
        Vector3 dir = direction / len;
        SetQuery(mask, qti);
        bool any = world.DynamicTree.RayCast((JVector)origin, (JVector)dir, Finite(maxDistance), m_rayPre, m_rayPost,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        // a loose trigger nearer than the nearest in the solver's tree (not one as near: the first found is kept)
        if (m_qTriggers && looseTree.Root != DynamicTree.NullNode
            && looseTree.RayCast((JVector)origin, (JVector)dir, any ? lambda : Finite(maxDistance), m_rayPre, m_rayPost,
                out IDynamicTreeProxy? nearer, out JVector nearerNormal, out float nearerLambda))
        {
            any = true; proxy = nearer; normal = nearerNormal; lambda = nearerLambda;
        }
        if (!any || proxy is not ColliderShape s) return false;
        if (lambda > maxDistance) return false;
        hit.collider = s.owner;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = normal;
        return true;
    }

    /// <summary>
    /// Reports several hits along a ray: the trees supply candidates, each shape is then tested
    /// exactly, and the result is the number of entries written. The array fills in creation order
    /// and is sorted by distance afterwards.
    /// </summary>
    internal int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int mask, QueryTriggerInteraction qti)
    {
        float len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0f || results.Length == 0) return 0;
        Vector3 dir = direction / len;
        SetQuery(mask, qti);
        m_candidates.Clear();
        var sink = new ProxySink { list = m_candidates };
        JVector o = origin, d = dir;
        // This query takes no length, so candidates beyond maxDistance arrive too and are dropped
        // by the lambda check below.
        world.DynamicTree.Query(ref sink, o, d);
        if (m_qTriggers && looseTree.Root != DynamicTree.NullNode) looseTree.Query(ref sink, o, d);
        SortCandidates();
        int count = 0;
        for (int i = 0; i < m_candidates.Count && count < results.Length; i++)
        {
            var p = m_candidates[i];
            if (!Accept(p)) continue;
            var s = (ColliderShape)p;
            if (!s.RayCast(o, d, out JVector normal, out float lambda)) continue;
            // The shape is asked directly, without RayPost, so the rule that a ray starting inside
            // reports nothing is repeated here.
            if (lambda <= 0f || lambda > maxDistance) continue;
            results[count++] = new RaycastHit { collider = s.owner, distance = lambda, point = origin + dir * lambda, normal = normal };
        }
        // nearest first
        for (int i = 1; i < count; i++)
        {
            var x = results[i];
            int j = i - 1;
            // The strict comparison leaves equal distances in creation order: 5, 2, 5 becomes 2,
            // 5, 5 with the two fives unswapped.
            while (j >= 0 && results[j].distance > x.distance) { results[j + 1] = results[j]; j--; }
            results[j + 1] = x;
        }
        return count;
    }

    /// <summary>
    /// The distance reported is how far the sphere's centre travels: radius 0.5 sent straight at a
    /// wall 3 away gives 2.5.
    /// </summary>
    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction qti, Collider? skip = null)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0f) return false;
        Vector3 dir = direction / len;
        SetQuery(mask, qti, skip);
        JVector o = origin, d = dir;
        m_qDir = d;
        // Keeps a zero or negative radius from producing a sphere without size.
        float r = MathF.Max(radius, 1e-4f);
        bool any = world.DynamicTree.SweepCastSphere(r, o, d, Finite(maxDistance), m_sweepPre, m_sweepPost,
            out IDynamicTreeProxy? proxy, out _, out JVector pB, out JVector normal, out float lambda);
        // The loose tree is swept only as far as the hit already found, and must be strictly
        // nearer to replace it, so a tie keeps the solver tree's hit.
        if (m_qTriggers && looseTree.Root != DynamicTree.NullNode
            && looseTree.SweepCastSphere(r, o, d, any ? lambda : Finite(maxDistance), m_sweepPre, m_sweepPost,
                out IDynamicTreeProxy? nearer, out _, out JVector nearerB, out JVector nearerNormal, out float nearerLambda)
            && (!any || nearerLambda < lambda))
        {
            any = true; proxy = nearer; pB = nearerB; normal = nearerNormal; lambda = nearerLambda;
        }
        if (!any || proxy is not ColliderShape s) return false;
        if (lambda > maxDistance) return false;
        Vector3 n = normal;
        // The reported normal faces against the motion: moving along +X, a normal of (1,0,0) is
        // returned as (-1,0,0).
        if (Vector3.Dot(n, dir) > 0) n = -n;
        hit.collider = s.owner;
        hit.distance = lambda;
        hit.point = pB;
        hit.normal = n;
        return true;
    }

    /// <summary>Sweeps a capsule (for character movement); the given collider is left out.</summary>
    internal bool CapsuleCast(float radius, float halfLength, Vector3 position, Vector3 direction, float maxDistance, int mask, Collider? skip,
        out Collider? hitCollider, out Vector3 point, out Vector3 normal, out float distance)
    {
        hitCollider = null; point = default; normal = default; distance = 0;
        float len = direction.Length();
        // A maxDistance of zero or less needs no test here: SweepPost accepts only positive
        // lambdas, which the later distance check then rejects.
        if (len < 1e-9f) return false;
        Vector3 dir = direction / len;
        // Triggers are ignored, so the loose tree is not consulted.
        SetQuery(mask, QueryTriggerInteraction.Ignore, skip);
        JQuaternion q = JQuaternion.Identity;
        JVector p = position, d = dir;
        m_qDir = d;
        if (!world.DynamicTree.SweepCastCapsule(radius, halfLength, q, p, d, Finite(maxDistance), m_sweepPre, m_sweepPost,
                out IDynamicTreeProxy? proxy, out _, out JVector pB, out JVector n, out float lambda) || proxy is not ColliderShape s)
            return false;
        if (lambda > maxDistance) return false;
        Vector3 nn = n;
        if (Vector3.Dot(nn, dir) > 0) nn = -nn;
        hitCollider = s.owner; point = pB; normal = nn; distance = lambda;
        return true;
    }

    private readonly List<Collider> m_overlapTemp = new(64);

    /// <summary>
    /// Returns the number found, capped by the array's length when one is given; the list is
    /// appended to and gets them all. With five found and an array of three, it returns 3 and the
    /// list gains five. With stopAtFirst it returns 1 or 0 and writes to neither.
    /// </summary>
    internal int OverlapSphere(Vector3 centre, float radius, Collider[]? results, List<Collider>? list, int mask, QueryTriggerInteraction qti, bool stopAtFirst = false)
    {
        SetQuery(mask, qti);
        m_candidates.Clear();
        var sink = new ProxySink { list = m_candidates };
        var r = new JVector(radius);
        JVector c = centre;
        var box = new JBoundingBox(c - r, c + r);
        // The box only narrows the search: for radius 1, a point at (0.9, 0.9, 0.9) lies inside it
        // but about 1.56 from the centre. NarrowPhase.Overlap settles each candidate.
        world.DynamicTree.Query(ref sink, box);
        if (m_qTriggers) QueryLoose(ref sink, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var found = m_overlapTemp;
        found.Clear();
        for (int i = 0; i < m_candidates.Count; i++)
        {
            var p = m_candidates[i];
            if (!Accept(p)) continue;
            var s = (ColliderShape)p;
            var b = s.RigidBody!;
            if (!NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, b.Orientation, c, b.Position)) continue;
            if (stopAtFirst) return 1;
            found.Add(s.owner);
        }
        // creation order, so callers that pick the last one pick the same one every time
        for (int i = 1; i < found.Count; i++)
        {
            var x = found[i];
            int j = i - 1;
            while (j >= 0 && found[j].m_serial > x.m_serial) { found[j + 1] = found[j]; j--; }
            found[j + 1] = x;
        }
        int count = found.Count;
        if (results is not null)
        {
            count = Math.Min(count, results.Length);
            for (int i = 0; i < count; i++) results[i] = found[i];
        }
        list?.AddRange(found);
        // Emptied so the reused list does not keep references to colliders between queries.
        found.Clear();
        return count;
    }

    /// <summary>The colliders currently overlapping a capsule (character depenetration); solids only.</summary>
    internal int OverlapCapsule(float radius, float halfLength, Vector3 position, int mask, Collider? skip, List<Collider> results)
    {
        // Candidates are chosen by the capsule's bounding box and the filter alone;
        // CapsulePenetration gives the exact answer for a single collider.
        SetQuery(mask, QueryTriggerInteraction.Ignore, skip);
        m_candidates.Clear();
        var sink = new ProxySink { list = m_candidates };
        // halfLength covers only the straight part, so the caps add the radius: 0.6 and 0.3 reach
        // 0.9 above and below the centre.
        var ext = new JVector(radius, radius + halfLength, radius);
        JVector p = position;
        world.DynamicTree.Query(ref sink, new JBoundingBox(p - ext, p + ext));
        // Creation order makes the caller's pushes come out the same from run to run.
        SortCandidates();
        results.Clear();
        for (int i = 0; i < m_candidates.Count; i++)
            if (Accept(m_candidates[i])) results.Add(((ColliderShape)m_candidates[i]).owner);
        return results.Count;
    }

    internal void GetStaticColliders(List<Collider> results, bool includeTriggers)
    {
        for (int i = 0; i < m_colliders.Count; i++)
        {
            var c = m_colliders[i];
            // Static here means carried by no rigid body, so a collider moved by its own transform
            // is included.
            if (c.m_host is not null || c is CharacterController) continue;
            if (c.isTrigger && !includeTriggers) continue;
            results.Add(c);
        }
        // RemoveCollider fills gaps with the last collider, so m_colliders is not in creation
        // order. The list is not cleared first, and entries already in it are sorted too.
        results.Sort(static (a, b) => a.m_serial.CompareTo(b.m_serial));
    }

    /// <summary>How far a capsule at <paramref name="position"/> must move to leave a collider (zero when apart).</summary>
    internal bool CapsulePenetration(float radius, float halfLength, Vector3 position, Collider other, out Vector3 push)
    {
        push = default;
        var s = other.m_shape;
        var b = s?.RigidBody;
        // A collider without a shape, or whose shape is on no body, cannot be penetrated.
        if (s is null || b is null) return false;
        // an upright capsule against a sphere or capsule is answered exactly, and against a box far enough away at once
        var up = new Vector3(0, halfLength, 0);
        bool round = ShapePairs.Bounds(s, b, out var b0, out var b1, out float rb);
        // Apart and Exact finish here; any other answer falls through to the general narrow phase.
        var quick = ShapePairs.Test(position - up, position + up, radius, true, b0, b1, rb, round, 0f, out _, out _, out var qn, out float qp);
        if (quick == ShapePairs.Answer.Apart) return false;
        if (quick == ShapePairs.Answer.Exact)
        {
            if (qp <= 0f) return false;
            // Moves the capsule against the normal, with 0.001 extra so it ends clear of the
            // surface: depth 0.02 on a floor, normal (0,-1,0), gives a push of (0, 0.021, 0).
            push = -qn * (qp + 0.001f);
            return true;
        }
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        if (!NarrowPhase.Collision(capsule, s, JQuaternion.Identity, b.Orientation, (JVector)position, b.Position,
                out _, out _, out JVector n, out float penetration) || penetration <= 0f) return false;
        // the normal points from the capsule toward the other shape
        push = -(Vector3)n * (penetration + 0.001f);
        return true;
    }
}
