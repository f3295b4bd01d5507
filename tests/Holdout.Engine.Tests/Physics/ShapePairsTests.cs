using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Holdout.Engine.Tests.Physics;

public sealed class ShapePairsTests
{
    /// <summary>A sphere (length 0) or a capsule along <paramref name="axis"/> with half its segment length.</summary>
    private readonly record struct Round(Vector3 centre, Vector3 axis, float half, float radius)
    {
        public Vector3 A => centre - Vector3.Normalize(axis) * half;
        public Vector3 B => centre + Vector3.Normalize(axis) * half;
        public JQuaternion Orientation => (JQuaternion)MathX.FromToRotation(Vector3.UnitY, Vector3.Normalize(axis));
    }

    public static TheoryData<string, Vector3, Vector3, float, float, Vector3, Vector3, float, float> RoundPairs => new()
    {
        // name, centre/axis/half/radius of A, then of B
        { "spheres overlapping", Vector3.Zero, Vector3.UnitY, 0f, 0.5f, new(0.7f, 0.1f, 0.2f), Vector3.UnitY, 0f, 0.4f },
        { "sphere at a capsule's side", Vector3.Zero, Vector3.UnitY, 0.6f, 0.3f, new(0.45f, 0.3f, 0f), Vector3.UnitY, 0f, 0.2f },
        { "sphere past a capsule's end", Vector3.Zero, Vector3.UnitY, 0.6f, 0.3f, new(0.1f, 1.05f, 0.1f), Vector3.UnitY, 0f, 0.2f },
        { "upright capsules side by side", Vector3.Zero, Vector3.UnitY, 0.5f, 0.4f, new(0.6f, 0.2f, 0.3f), Vector3.UnitY, 0.5f, 0.35f },
        { "crossed capsules", Vector3.Zero, Vector3.UnitY, 0.7f, 0.3f, new(0.1f, 0.2f, 0.45f), new(1f, 0.2f, 0f), 0.6f, 0.25f },
        { "capsules a little apart", Vector3.Zero, Vector3.UnitY, 0.5f, 0.3f, new(0.605f, 0f, 0f), Vector3.UnitY, 0.5f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(RoundPairs))]
    public void RoundShapes_MeetAsTheGeneralSearchFinds(string name, Vector3 ca, Vector3 aa, float ha, float ra, Vector3 cb, Vector3 ab, float hb, float rb)
    {
        var a = new Round(ca, aa, ha, ra);
        var b = new Round(cb, ab, hb, rb);
        var answer = ShapePairs.Test(a.A, a.B, a.radius, true, b.A, b.B, b.radius, true, 0.05f, out var pa, out var pb, out var n, out float pen);
        Assert.True(answer == ShapePairs.Answer.Exact, name);

        // a sphere is a capsule of no length
        var sa = SupportPrimitives.CreateCapsule(a.radius, a.half);
        var sb = SupportPrimitives.CreateCapsule(b.radius, b.half);
        Assert.True(NarrowPhase.Collision(sa, sb, a.Orientation, b.Orientation, (JVector)a.centre, (JVector)b.centre,
            out JVector ja, out JVector jb, out JVector jn, out float jpen), name);
        Assert.True(MathF.Abs(pen - jpen) < 2e-3f, $"{name}: penetration {pen} against {jpen}");
        Assert.True(Vector3.Dot(n, (Vector3)jn) > 0.999f, $"{name}: normal {n} against {(Vector3)jn}");
        // side by side, the deepest points are not unique: they lie on the same planes across the normal
        Assert.True(MathF.Abs(Vector3.Dot(pa - (Vector3)ja, n)) < 2e-3f && MathF.Abs(Vector3.Dot(pb - (Vector3)jb, n)) < 2e-3f, $"{name}: points");
        // the conventions the contact pass relies on
        Assert.True(MathF.Abs(Vector3.Dot(pa - pb, n) - pen) < 1e-4f, name);
    }

    [Fact]
    public void FarPairs_AreTurnedDown_AndABoxCloseBy_IsLeftToTheGeneralSearch()
    {
        // capsules 0.9 apart with radii 0.3 each: beyond a margin of 0.1, within one of 0.5
        var up = new Vector3(0, 0.5f, 0);
        var b = new Vector3(0.9f, 0, 0);
        Assert.Equal(ShapePairs.Answer.Apart, ShapePairs.Test(-up, up, 0.3f, true, b - up, b + up, 0.3f, true, 0.1f, out _, out _, out _, out _));
        Assert.Equal(ShapePairs.Answer.Exact, ShapePairs.Test(-up, up, 0.3f, true, b - up, b + up, 0.3f, true, 0.5f, out _, out _, out _, out float gap));
        Assert.Equal(-0.3f, gap, 4);
        // a box is bounded by its half diagonal: near enough, the answer is not known here
        Assert.Equal(ShapePairs.Answer.Unknown, ShapePairs.Test(-up, up, 0.3f, true, b, b, 0.6f, false, 0.1f, out _, out _, out _, out _));
        Assert.Equal(ShapePairs.Answer.Apart, ShapePairs.Test(-up, up, 0.3f, true, b, b, 0.4f, false, 0.1f, out _, out _, out _, out _));
        // centres on each other's axis give no direction: the general search decides
        Assert.Equal(ShapePairs.Answer.Unknown, ShapePairs.Test(-up, up, 0.3f, true, Vector3.Zero, Vector3.Zero, 0.2f, true, 0.1f, out _, out _, out _, out _));
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> MeetingSegments => new()
    {
        // name, segment of A, segment of B (radii 0.3 and 0.2)
        { "concentric spheres", new(1, 2, 3), new(1, 2, 3), new(1, 2, 3), new(1, 2, 3) },
        { "a sphere on a capsule's axis", new(0, -0.5f, 0), new(0, 0.5f, 0), new(0, 0.2f, 0), new(0, 0.2f, 0) },
        { "crossed axes", new(-1, 0, 0), new(1, 0, 0), new(0, 0, -1), new(0, 0, 1) },
        { "one axis along the other", new(0, 0, -1), new(0, 0, 1), new(0, 0, -0.5f), new(0, 0, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(MeetingSegments))]
    public void RoundShapesWhoseSegmentsMeet_TouchByBothRadii_AcrossBothSegments(string name, Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1)
    {
        Assert.Equal(ShapePairs.Answer.Unknown, ShapePairs.Test(a0, a1, 0.3f, true, b0, b1, 0.2f, true, 0.05f, out _, out _, out _, out _));
        ShapePairs.Meeting(a0, a1, 0.3f, b0, b1, 0.2f, out var pa, out var pb, out var n, out float pen);
        Assert.Equal(0.5f, pen, 5);
        Assert.True(MathF.Abs(n.Length() - 1f) < 1e-5f, $"{name}: normal {n}");
        Assert.True(MathF.Abs(Vector3.Dot(n, a1 - a0)) < 1e-5f && MathF.Abs(Vector3.Dot(n, b1 - b0)) < 1e-5f, $"{name}: normal {n} along a segment");
        Assert.True(MathF.Abs(Vector3.Dot(pa - pb, n) - pen) < 1e-5f, name);
    }

    [Fact]
    public void ConcentricSpheres_AreSeenApartByTheGeneralSearch_AndTouchingByTheContactTest()
    {
        // why the contact pass answers them itself: two pickups dropped on one spot cost the general search a
        // sixth of a millisecond a step and still came out apart
        var sphere = SupportPrimitives.CreateSphere(1f);
        var at = new JVector(2f, 0.5f, -3f);
        Assert.False(NarrowPhase.Collision(sphere, sphere, JQuaternion.Identity, JQuaternion.Identity, at, at, out _, out _, out _, out _));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0.5f, 1f, 0f, 0.5f, 2f, 0f, 1f)]   // perpendicular, the nearest end of one
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0.2f, 1f, 0f, 0.8f, 1f, 0f, 1f)]   // parallel
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 3f, -1f, 0f, 3f, 1f, 0f, 3f)]      // a point and a segment
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 2f, 0f, 1f, 3f, 1f, 1f, 1.73205f)] // parallel, offset past the ends
    public void ClosestPoints_OfTwoSegments(float p1x, float p1y, float p1z, float q1x, float q1y, float q1z,
        float p2x, float p2y, float p2z, float q2x, float q2y, float q2z, float distance)
    {
        Vector3 p1 = new(p1x, p1y, p1z), q1 = new(q1x, q1y, q1z), p2 = new(p2x, p2y, p2z), q2 = new(q2x, q2y, q2z);
        ShapePairs.ClosestPoints(p1, q1, p2, q2, out var c1, out var c2);
        Assert.True(MathF.Abs(distance - Vector3.Distance(c1, c2)) < 1e-4f, $"distance {Vector3.Distance(c1, c2)}, not {distance}");
        Assert.True(OffSegment(c1, p1, q1) < 1e-5f && OffSegment(c2, p2, q2) < 1e-5f, $"{c1} and {c2} should lie on their segments");
    }

    private static float OffSegment(Vector3 c, Vector3 p, Vector3 q)
    {
        var d = q - p;
        float t = d.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(c - p, d) / d.LengthSquared(), 0f, 1f);
        return Vector3.Distance(c, p + d * t);
    }
}
