using System.Numerics;
using Jitter2.LinearMath;

namespace Holdout.Engine.Physics;

internal sealed partial class PhysicsScene
{
    private readonly List<(Collider other, float lambda, Vector3 point, Vector3 normal)> m_sweepHits = new(16);

    /// <summary>
    /// Fast bodies are swept along their step: the first solid collider in the way stops them there and
    /// raises its contact; triggers crossed before it raise theirs.
    /// </summary>
    private void SweepFastBodies(float dt)
    {
        for (int i = 0; i < m_bodies.Count; i++)
        {
            var rb = m_bodies[i];
            if (rb.isKinematic) continue;
            var b = rb.m_body!;
            if (!b.IsActive) continue;
            JVector v = b.Velocity;
            float speed = v.Length();
            if (speed < 1e-3f) continue;
            JVector disp = v * dt;
            float travel = speed * dt;
            for (int k = 0; k < rb.colliders.Count; k++)
            {
                var c = rb.colliders[k];
                if (c.isTrigger) continue;
                var shape = c.m_shape!;
                float minExtent = shape.kind == ShapeKind.Box ? MathF.Min(shape.dims.X, MathF.Min(shape.dims.Y, shape.dims.Z)) : shape.dims.X;
                if (!rb.continuous && travel < minExtent) continue;
                if (SweepOne(rb, c, disp, dt)) break;
            }
        }
    }

    private bool SweepOne(Rigidbody rb, Collider c, JVector disp, float dt)
    {
        var b = rb.m_body!;
        var shape = c.m_shape!;
        var box = shape.WorldBoundingBox;
        var moved = new JBoundingBox(box.Min + disp, box.Max + disp);
        var all = new JBoundingBox(JVector.Min(box.Min, moved.Min), JVector.Max(box.Max, moved.Max));
        m_candidates.Clear();
        var sink = new ProxySink { list = m_candidates };
        world.DynamicTree.Query(ref sink, all);
        QueryLoose(ref sink, all);
        SortCandidates();
        m_sweepHits.Clear();
        float best = float.MaxValue;
        int bestIndex = -1;
        JQuaternion ori = b.Orientation;
        JVector pos = b.Position;
        // a bullet's path is a segment: a shape whose bounding segment stays further from it than both radii
        // (and the contact margin) cannot be met on the way, and is left out of the exact sweep. Fired into a
        // crowd, a pellet's box takes in dozens of limbs, of which it may touch one or two.
        bool sphere = shape.kind == ShapeKind.Sphere;
        Vector3 from = default, to = default;
        float reach = 0f;
        if (sphere)
        {
            ShapePairs.Bounds(shape, b, out from, out _, out reach);
            to = from + (Vector3)disp;
            reach += ContactMargin;
        }
        for (int i = 0; i < m_candidates.Count; i++)
        {
            if (m_candidates[i] is not ColliderShape os) continue;
            var o = os.owner;
            if (ReferenceEquals(os.RigidBody, b) || !PairAllowed(c, o)) continue;
            if (sphere && os.RigidBody is { } ob)
            {
                ShapePairs.Bounds(os, ob, out var o0, out var o1, out float orad);
                ShapePairs.ClosestPoints(from, to, o0, o1, out var ca, out var cb);
                float r = reach + orad;
                if (Vector3.DistanceSquared(ca, cb) > r * r) continue;
            }
            if (!os.Sweep(shape, ori, pos, disp, out _, out JVector pB, out JVector n, out float lambda)) continue;
            if (lambda <= 0f || lambda > 1f) continue; // already touching: the contact pass has it
            Vector3 normal = n;
            if (Vector3.Dot(normal, (Vector3)disp) > 0) normal = -normal;
            m_sweepHits.Add((o, lambda, pB, normal));
            if (!o.isTrigger && lambda < best) { best = lambda; bestIndex = m_sweepHits.Count - 1; }
        }
        if (m_sweepHits.Count == 0) return false;
        for (int i = 0; i < m_sweepHits.Count; i++)
        {
            var h = m_sweepHits[i];
            if (h.other.isTrigger && h.lambda <= best) Touch(c, h.other, true, h.point, -h.normal);
        }
        if (bestIndex < 0) return false;
        var hit = m_sweepHits[bestIndex];
        Touch(c, hit.other, false, hit.point, -hit.normal);
        // stop at the impact and drop the part of the velocity going into the surface
        JVector dir = disp * (1f / MathF.Max(disp.Length(), 1e-6f));
        b.Position = pos + disp * best - dir * (ContactMargin * 0.5f);
        Vector3 vel = b.Velocity;
        float vn = Vector3.Dot(vel, hit.normal);
        if (vn < 0) vel -= vn * hit.normal;
        b.Velocity = (JVector)vel;
        RefreshShapes(b);
        return true;
    }
}
