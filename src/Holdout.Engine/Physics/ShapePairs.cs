using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Holdout.Engine.Physics;

/// <summary>
/// Shortcuts for the contact tests of a crowd: every shape is bounded by a segment with a radius (a sphere's
/// segment is a point, a capsule's its axis, a box's its centre with the half diagonal), so pairs clearly apart
/// are turned down without the general search, and pairs of spheres and capsules are answered exactly from the
/// closest points of their segments.
/// </summary>
internal static class ShapePairs
{
    /// <summary>The segment and radius that bound a shape on a body, in world space; true when they are the shape itself.</summary>
    public static bool Bounds(ColliderShape s, JBody body, out Vector3 a, out Vector3 b, out float radius)
    {
        Quaternion q = body.Orientation;
        Vector3 centre = (Vector3)body.Position + Vector3.Transform((Vector3)s.offset, q);
        switch (s.kind)
        {
            case ShapeKind.Sphere:
                a = b = centre;
                radius = s.dims.X;
                return true;
            case ShapeKind.Capsule:
            {
                Quaternion local = s.rotated ? (Quaternion)s.rotation : Quaternion.Identity;
                Vector3 axis = Vector3.Transform(Vector3.UnitY, q * local) * s.dims.Y;
                a = centre - axis;
                b = centre + axis;
                radius = s.dims.X;
                return true;
            }
            default:
                a = b = centre;
                radius = ((Vector3)s.dims).Length();
                return false;
        }
    }

    /// <summary>
    /// Whether two shapes are surely further apart than <paramref name="margin"/>; when both are round, also their
    /// exact contact (the general search's conventions: the normal leads from A toward B, the penetration is
    /// positive for overlap and negative for a gap, and (pointA − pointB)·normal equals it).
    /// </summary>
    public static Answer Test(ColliderShape sa, JBody ba, ColliderShape sb, JBody bb, float margin,
        out Vector3 pointA, out Vector3 pointB, out Vector3 normal, out float penetration)
    {
        bool roundA = Bounds(sa, ba, out var a0, out var a1, out float ra);
        bool roundB = Bounds(sb, bb, out var b0, out var b1, out float rb);
        return Test(a0, a1, ra, roundA, b0, b1, rb, roundB, margin, out pointA, out pointB, out normal, out penetration);
    }

    /// <summary>
    /// As <see cref="Test(ColliderShape, JBody, ColliderShape, JBody, float, out Vector3, out Vector3, out Vector3, out float)"/>,
    /// for the contact pass, which only needs to know that two shapes touch: round shapes whose segments meet
    /// (two pickups dropped on one spot, a thrown rock landing on the player's axis) are answered as well: the
    /// general search saw them apart, so a rock landing dead on a player standing still never hit.
    /// </summary>
    public static Answer TestTouch(ColliderShape sa, JBody ba, ColliderShape sb, JBody bb, float margin,
        out Vector3 pointA, out Vector3 pointB, out Vector3 normal, out float penetration)
    {
        bool roundA = Bounds(sa, ba, out var a0, out var a1, out float ra);
        bool roundB = Bounds(sb, bb, out var b0, out var b1, out float rb);
        var answer = Test(a0, a1, ra, roundA, b0, b1, rb, roundB, margin, out pointA, out pointB, out normal, out penetration);
        if (answer != Answer.Unknown || !roundA || !roundB) return answer;
        Meeting(a0, a1, ra, b0, b1, rb, out pointA, out pointB, out normal, out penetration);
        return Answer.Exact;
    }

    /// <summary>
    /// Two round shapes whose segments meet overlap by both radii, across a direction square to both segments.
    /// The general search has no direction to start from there: it searches to its limit (a sixth of a
    /// millisecond for two spheres) and then reports them apart.
    /// </summary>
    public static void Meeting(Vector3 a0, Vector3 a1, float ra, Vector3 b0, Vector3 b1, float rb,
        out Vector3 pointA, out Vector3 pointB, out Vector3 normal, out float penetration)
    {
        ClosestPoints(a0, a1, b0, b1, out var ca, out var cb);
        Vector3 u = a1 - a0, w = b1 - b0;
        Vector3 axis = u.LengthSquared() >= w.LengthSquared() ? u : w;
        Vector3 n = Vector3.Cross(u, w);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(axis, Vector3.UnitX);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(axis, Vector3.UnitZ);
        normal = n.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(n);
        penetration = ra + rb;
        pointA = ca + normal * ra;
        pointB = cb - normal * rb;
    }

    /// <summary>
    /// Whether a sphere and a box touch, exactly: the sphere's centre taken into the box's frame and held to its
    /// faces. For trigger pairs, where only that counts (a pickup on the ground, a casing falling through a
    /// pickup); the general search takes some 50 microseconds for the same answer.
    /// </summary>
    public static bool SphereTouchesBox(ColliderShape sphere, JBody sphereBody, ColliderShape box, JBody boxBody, out Vector3 point)
    {
        Bounds(sphere, sphereBody, out var centre, out _, out float r);
        JVector p = JVector.ConjugatedTransform((JVector)centre - boxBody.Position, boxBody.Orientation) - box.offset;
        if (box.rotated) p = JVector.ConjugatedTransform(p, box.rotation);
        var e = box.dims;
        var held = new JVector(Math.Clamp(p.X, -e.X, e.X), Math.Clamp(p.Y, -e.Y, e.Y), Math.Clamp(p.Z, -e.Z, e.Z));
        if (box.rotated) held = JVector.Transform(held, box.rotation);
        point = (Vector3)(JVector.Transform(held + box.offset, boxBody.Orientation) + boxBody.Position);
        return Vector3.DistanceSquared(point, centre) <= r * r;
    }

    public enum Answer
    {
        /// <summary>Further apart than the margin: no contact.</summary>
        Apart,
        /// <summary>Both round: the contact outputs hold.</summary>
        Exact,
        /// <summary>A box is close: ask the general search.</summary>
        Unknown,
    }

    public static Answer Test(Vector3 a0, Vector3 a1, float ra, bool roundA, Vector3 b0, Vector3 b1, float rb, bool roundB, float margin,
        out Vector3 pointA, out Vector3 pointB, out Vector3 normal, out float penetration)
    {
        ClosestPoints(a0, a1, b0, b1, out var ca, out var cb);
        var d = cb - ca;
        float dist2 = d.LengthSquared();
        float reach = ra + rb + margin;
        pointA = pointB = normal = default;
        penetration = 0f;
        if (dist2 > reach * reach) return Answer.Apart;
        // segments that meet (a centre inside the other shape's axis) leave no direction: the general search decides
        if (!roundA || !roundB || dist2 < 1e-12f) return Answer.Unknown;
        float dist = MathF.Sqrt(dist2);
        normal = d / dist;
        penetration = ra + rb - dist;
        pointA = ca + normal * ra;
        pointB = cb - normal * rb;
        return Answer.Exact;
    }

    /// <summary>The closest points of two segments (either may be a single point).</summary>
    public static void ClosestPoints(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float Eps = 1e-12f;
        if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return; }
        if (a <= Eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }
}
