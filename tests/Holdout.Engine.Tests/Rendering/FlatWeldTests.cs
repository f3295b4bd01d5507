using System.Numerics;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.Tests.Rendering;

public sealed class FlatWeldTests
{
    /// <summary>Every triangle of the merged mesh is the original's, corner for corner in the same winding.</summary>
    private static void SameTriangles(Mesh m, FlatWeld w)
    {
        Assert.Equal(m.triangles.Length, w.triangles.Length);
        for (int i = 0; i < m.triangles.Length; i++)
        {
            Assert.Equal(m.vertices[m.triangles[i]], w.vertices[w.triangles[i]]);
            if (m.colors.Length > 0) Assert.Equal(m.colors[m.triangles[i]], w.colors[w.triangles[i]]);
        }
    }

    [Fact]
    public void Box_MergesIntoItsEightCorners_KeepingEveryTriangle()
    {
        var box = Mesh.Get(PrimitiveType.Box);
        var w = FlatWeld.Of(box);
        Assert.NotNull(w);
        Assert.Equal(8, w.vertices.Length);
        Assert.Empty(w.colors);
        SameTriangles(box, w);
    }

    [Theory]
    [InlineData(PrimitiveType.Sphere)]   // round: its corners' normals lean away from the faces
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)] // flat caps, round sides
    [InlineData(PrimitiveType.Quad)]     // nothing shared: nothing to gain
    [InlineData(PrimitiveType.Plane)]
    public void MeshesThatWouldNotDrawTheSame_OrGainNothing_HaveNoMergedForm(PrimitiveType kind)
        => Assert.Null(FlatWeld.Of(Mesh.Get(kind)));

    [Fact]
    public void CornersOfDifferentColours_StayApart()
    {
        // two boxes side by side sharing a face's corners, one red and one blue: the shared corners stay two each
        var box = Mesh.Get(PrimitiveType.Box);
        int n = box.vertices.Length;
        var v = new Vector3[n * 2]; var nn = new Vector3[n * 2]; var c = new Color[n * 2];
        var t = new int[box.triangles.Length * 2];
        for (int i = 0; i < n; i++)
        {
            v[i] = box.vertices[i]; v[i + n] = box.vertices[i] + Vector3.UnitX;
            nn[i] = nn[i + n] = box.normals[i];
            c[i] = Color.red; c[i + n] = Color.blue;
        }
        for (int i = 0; i < box.triangles.Length; i++) { t[i] = box.triangles[i]; t[i + box.triangles.Length] = box.triangles[i] + n; }
        var two = Mesh.Create("two boxes", v, t, nn, colors: c);
        var w = FlatWeld.Of(two);
        Assert.NotNull(w);
        Assert.Equal(16, w.vertices.Length);
        SameTriangles(two, w);
    }
}
