using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Holdout.Engine.Physics;

internal enum ShapeKind { Box, Sphere, Capsule }

/// <summary>
/// The solver's view of one collider: a box, sphere or capsule placed in its body's frame, carrying the
/// collider that owns it (so the broad phase and the queries can read its layer and trigger flag).
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    public readonly Collider owner;
    public ShapeKind kind;
    /// <summary>Placement in the body's frame.</summary>
    public JVector offset;
    /// <summary>Placement in the frame of the carrying rigid body's transform (before its centre of mass is taken out).</summary>
    public JVector hostOffset;
    public JQuaternion rotation = JQuaternion.Identity;
    public bool rotated;
    /// <summary>
    /// Carried by a rigid body's solver body, the only kind that can be dynamic. Kept on the shape itself (set before
    /// it joins a body, cleared after it leaves one) because the broad phase asks for it at every pair of boxes it meets.
    /// </summary>
    public bool onRigidbody;
    /// <summary>Box half extents; sphere radius in X; capsule radius in X and half segment length in Y.</summary>
    public JVector dims;

    /// <summary>Where a driven shape's leaf is to be put back before the step: its box now and where it is driven to.</summary>
    public JBoundingBox refitBox;

    public ColliderShape(Collider owner) { this.owner = owner; }

    /// <summary>Sets the box the tree sees for this shape (the solver sets it again from the body's pose in its step).</summary>
    public void SetWorldBox(in JBoundingBox box) => WorldBoundingBox = box;

    public override void SupportMap(in JVector direction, out JVector result)
    {
        JVector d = rotated ? JVector.ConjugatedTransform(direction, rotation) : direction;
        JVector s;
        switch (kind)
        {
            case ShapeKind.Box:
                s = new JVector(d.X >= 0 ? dims.X : -dims.X, d.Y >= 0 ? dims.Y : -dims.Y, d.Z >= 0 ? dims.Z : -dims.Z);
                break;
            case ShapeKind.Sphere:
            {
                float len = d.Length();
                s = len > 1e-12f ? d * (dims.X / len) : new JVector(dims.X, 0, 0);
                break;
            }
            default:
            {
                float len = d.Length();
                s = len > 1e-12f ? d * (dims.X / len) : new JVector(dims.X, 0, 0);
                s.Y += d.Y >= 0 ? dims.Y : -dims.Y;
                break;
            }
        }
        if (rotated) s = JVector.Transform(s, rotation);
        result = s + offset;
    }

    public override void GetCenter(out JVector point) => point = offset;

    /// <summary>Volume, to weigh the shapes of one body when finding its centre of mass.</summary>
    public float Volume => kind switch
    {
        ShapeKind.Box => 8f * dims.X * dims.Y * dims.Z,
        ShapeKind.Sphere => 4.18879f * dims.X * dims.X * dims.X,
        _ => MathF.PI * dims.X * dims.X * 2f * dims.Y + 4.18879f * dims.X * dims.X * dims.X,
    };

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        JQuaternion q = rotated ? orientation * rotation : orientation;
        JVector centre = position + JVector.Transform(offset, orientation);
        JVector half;
        if (kind == ShapeKind.Sphere) half = new JVector(dims.X);
        else
        {
            // the absolute rotation matrix applied to the half extents (capsule: its axis segment plus radius)
            var m = JMatrix.CreateFromQuaternion(q);
            JVector e = kind == ShapeKind.Box ? dims : new JVector(0, dims.Y, 0);
            half = new JVector(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M12) * e.Y + MathF.Abs(m.M13) * e.Z,
                MathF.Abs(m.M21) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M23) * e.Z,
                MathF.Abs(m.M31) * e.X + MathF.Abs(m.M32) * e.Y + MathF.Abs(m.M33) * e.Z);
            if (kind == ShapeKind.Capsule) half += new JVector(dims.X);
        }
        box = new JBoundingBox(centre - half, centre + half);
    }

    // the library works a shape's mass out from its support map, sampled all over (some 50 microseconds): a
    // pooled bullet or casing switched on again would pay that every time for the same answer
    private bool m_massKnown;
    private ShapeKind m_massKind;
    private JVector m_massDims, m_massOffset;
    private JQuaternion m_massRotation;
    private bool m_massRotated;
    private JSymmetricMatrix m_inertia;
    private JVector m_com;
    private float m_mass;

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        if (!m_massKnown || m_massKind != kind || m_massRotated != rotated || !Same(m_massDims, dims) || !Same(m_massOffset, offset)
            || (rotated && !Same(m_massRotation, rotation)))
        {
            base.CalculateMassInertia(out m_inertia, out m_com, out m_mass);
            m_massKnown = true;
            m_massKind = kind;
            m_massDims = dims;
            m_massOffset = offset;
            m_massRotation = rotation;
            m_massRotated = rotated;
        }
        inertia = m_inertia;
        com = m_com;
        mass = m_mass;
    }

    // bit for bit, so a cached answer is the one the library would give
    private static bool Same(in JVector a, in JVector b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(in JQuaternion a, in JQuaternion b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>Exact ray tests for boxes and spheres (in the body's frame); capsules use the general one.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (kind == ShapeKind.Capsule) return base.LocalRayCast(origin, direction, out normal, out lambda);
        JVector o = origin - offset, d = direction;
        if (rotated)
        {
            o = JVector.ConjugatedTransform(o, rotation);
            d = JVector.ConjugatedTransform(d, rotation);
        }
        normal = JVector.Zero;
        lambda = 0f;
        if (kind == ShapeKind.Sphere)
        {
            float r = dims.X;
            float a = JVector.Dot(d, d);
            float b = JVector.Dot(o, d);
            float c = JVector.Dot(o, o) - r * r;
            if (c <= 0f) return true; // starts inside
            if (b > 0f || a <= 0f) return false;
            float disc = b * b - a * c;
            if (disc < 0f) return false;
            lambda = (-b - MathF.Sqrt(disc)) / a;
            normal = (o + d * lambda) * (1f / r);
        }
        else
        {
            float tmin = 0f, tmax = float.MaxValue;
            int axis = -1;
            float sign = 0f;
            for (int i = 0; i < 3; i++)
            {
                float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
                float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
                float e = i == 0 ? dims.X : i == 1 ? dims.Y : dims.Z;
                if (MathF.Abs(di) < 1e-12f)
                {
                    if (oi < -e || oi > e) return false;
                    continue;
                }
                float inv = 1f / di;
                float t1 = (-e - oi) * inv, t2 = (e - oi) * inv;
                float s = -1f;
                if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
                if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
                if (t2 < tmax) tmax = t2;
                if (tmin > tmax) return false;
            }
            if (axis < 0) return true; // starts inside
            lambda = tmin;
            normal = axis == 0 ? new JVector(sign, 0, 0) : axis == 1 ? new JVector(0, sign, 0) : new JVector(0, 0, sign);
        }
        if (rotated) normal = JVector.Transform(normal, rotation);
        return true;
    }
}
