/*
 * Checks the built-in primitive meshes, the validation and normals of meshes built from raw
 * arrays, and the bounds of a transformed box. Primitives are fetched by kind and measured against
 * known sizes, with every triangle's winding compared with its stored normals. Custom meshes go
 * through Mesh.Create, which must reject inconsistent arrays and work out normals when none are
 * given.
 */
using System.Numerics;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Full sizes, not half-extents: the capsule and cylinder are two units tall, the plane lies
    /// flat in XZ and the quad stands in XY, so each of the last two has one zero side.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3> Primitives => new()
    {
        { PrimitiveType.Box, new Vector3(1, 1, 1) },
        { PrimitiveType.Sphere, new Vector3(1, 1, 1) },
        { PrimitiveType.Capsule, new Vector3(1, 2, 1) },
        { PrimitiveType.Cylinder, new Vector3(1, 2, 1) },
        { PrimitiveType.Plane, new Vector3(10, 0, 10) },
        { PrimitiveType.Quad, new Vector3(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_FaceOutward_WithUnitNormals_AndTheirSize(PrimitiveType kind, Vector3 size)
    {
        var m = Mesh.Get(kind);
        Assert.Equal(0, m.triangles.Length % 3);
        Assert.All(m.normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.Equal(size.X, m.bounds.size.X, 3);
        Assert.Equal(size.Y, m.bounds.size.Y, 3);
        Assert.Equal(size.Z, m.bounds.size.Z, 3);
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            var a = m.vertices[m.triangles[t]]; var b = m.vertices[m.triangles[t + 1]]; var c = m.vertices[m.triangles[t + 2]];
            // The cross product points to the side from which the corners run anticlockwise in a
            // right-handed view, and its length is twice the triangle's area. Collapsed triangles
            // have no usable direction and are skipped.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue; // the poles of round shapes
            // Summing the three corner normals gives an average direction, so on round shapes,
            // where each corner leans its own way, only the sign of the dot product matters.
            var normal = m.normals[m.triangles[t]] + m.normals[m.triangles[t + 1]] + m.normals[m.triangles[t + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{kind}: triangle {t / 3} winds inward");
        }
    }

    [Fact]
    public void FlatShapes_FaceTheRightWay_AndTheQuadReadsLeftToRight()
    {
        Assert.All(Mesh.Get(PrimitiveType.Plane).normals, n => Assert.Equal(Vector3.UnitY, n));
        var quad = Mesh.Get(PrimitiveType.Quad);
        Assert.All(quad.normals, n => Assert.Equal(-Vector3.UnitZ, n));
        // seen from the side it faces (from −z looking along +z), u grows to the right (+x): a bar fills from the left
        for (int i = 0; i < quad.vertices.Length; i++) Assert.Equal(quad.vertices[i].X + 0.5f, quad.uv[i].X, 5);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "triangles: length 2 is not a multiple of 3")]
    [InlineData(new[] { 0, 1, 5 }, "triangles: index 5 is outside the 3 vertices")]
    public void Create_RefusesBrokenData_NamingTheFieldAndRule(int[] triangles, string message)
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var e = Assert.Throws<ArgumentException>(() => Mesh.Create("shard", v, triangles));
        Assert.Equal($"mesh 'shard': {message}", e.Message);
        // The triangles are valid here, so the one normal for three vertices is the only thing
        // left to refuse.
        var bad = Assert.Throws<ArgumentException>(() => Mesh.Create("shard", v, new[] { 0, 1, 2 }, normals: new[] { Vector3.UnitZ }));
        Assert.Contains("normals: 1 entries for 3 vertices", bad.Message);
    }

    [Fact]
    public void Create_ComputesNormalsFromWinding()
    {
        // X × Y = Z, so this corner order must give +Z; swapping two indices would give −Z.
        var m = Mesh.Create("tri", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 2 });
        Assert.All(m.normals, n => Assert.Equal(Vector3.UnitZ, n));
    }

    [Fact]
    public void TransformedBounds_HoldTheRotatedAndScaledBox()
    {
        var b = Mesh.Get(PrimitiveType.Box).bounds;
        // System.Numerics transforms row vectors, so the product applies left to right: stretch,
        // turn, then move. With the move placed before the turn, the centre would swing away from
        // x = 5.
        var m = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(5, 0, 0);
        var t = b.Transformed(m);
        Assert.Equal(5f, t.center.X, 4);
        // a 2 × 1 footprint turned 45°: half-width (2 + 1) / 2 · cos 45°
        Assert.Equal(1.5f * MathF.Sqrt(0.5f), t.extents.X, 4);
        Assert.Equal(0.5f, t.extents.Y, 4);
    }
}
