using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Game.Content.Maps;
using Holdout.Game.Levels.Maps;

namespace Holdout.Game.Tests.Data;

public class MapGeometryTests
{
    public MapGeometryTests() => EngineLoop.Reset();

    private static Vector2 XZ(Vector3 v) => new(v.X, v.Z);

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(-45f)]
    [InlineData(200f)]
    public void BoxFootprint_TurnsAsTheTransformDoes(float yaw)
    {
        // The navigation map and the scene must agree on where a turned piece stands.
        var center = new Vector3(3, 0.5f, -2);
        var half = new Vector3(2, 0.5f, 1);
        var box = MapObstacle.Box(center, half, yaw);
        var rot = MathX.Euler(0, yaw, 0);
        Vector2 World(float lx, float lz) => XZ(center + MathX.Rotate(rot, new Vector3(lx, 0, lz)));

        Assert.True(box.ContainsXZ(World(1.9f, 0.9f)));
        Assert.True(box.ContainsXZ(World(-1.9f, -0.9f)));
        Assert.False(box.ContainsXZ(World(2.1f, 0)));
        Assert.False(box.ContainsXZ(World(0, 1.1f)));

        Span<Vector2> corners = stackalloc Vector2[4];
        box.CornersXZ(corners);
        var expected = new[] { World(-2, -1), World(-2, 1), World(2, 1), World(2, -1) };
        var bounds = box.BoundsXZ();
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Vector2.Distance(expected[i], corners[i]) < 1e-4f, $"corner {i}");
            Assert.True(bounds.Contains(corners[i] * 0.9999f + XZ(center) * 0.0001f));
        }
        // The bounds are tight: some corner touches each side.
        Assert.Equal(bounds.min.X, expected.Min(c => c.X), 3);
        Assert.Equal(bounds.max.Y, expected.Max(c => c.Y), 3);
    }

    [Theory]
    [InlineData(1.3f, 1.3f, true)]   // 0.42 m from the corner
    [InlineData(1.4f, 1.4f, false)]  // 0.57 m from the corner
    [InlineData(1.45f, 0f, true)]    // 0.45 m from a side
    [InlineData(0f, 1.55f, false)]
    public void Margin_IsADistanceFromTheFootprint(float x, float z, bool inside)
    {
        var box = MapObstacle.Box(Vector3.Zero, Vector3.One, 0);
        Assert.Equal(inside, box.ContainsXZ(new Vector2(x, z), 0.5f));
        var circle = MapObstacle.Circle(Vector3.Zero, 1f, 1f);
        Assert.Equal(MathF.Sqrt(x * x + z * z) <= 1.5f, circle.ContainsXZ(new Vector2(x, z), 0.5f));
    }

    [Fact]
    public void FreeShare_CountsTheRingAndItsSectors()
    {
        var bounds = new MapRect(new Vector2(-30), new Vector2(30));
        Assert.Equal(1f, MapGeometry.FreeShare(new List<MapObstacle>(), bounds, Vector2.Zero, 10, 20));

        // A wall over the whole east half (+x): half the ring, all of the sectors from 0° to 180°, none of the west.
        var east = new List<MapObstacle> { MapObstacle.Box(new Vector3(15, 1, 0), new Vector3(15, 1, 30), 0) };
        Assert.InRange(MapGeometry.FreeShare(east, bounds, Vector2.Zero, 10, 20), 0.45f, 0.55f);
        Assert.Equal(0f, MapGeometry.FreeShare(east, bounds, Vector2.Zero, 10, 20, 0, 0.5f, 10, 170));
        Assert.Equal(1f, MapGeometry.FreeShare(east, bounds, Vector2.Zero, 10, 20, 0, 0.5f, 190, 350));

        // Ground beyond the walkable edge does not count as free.
        var small = new MapRect(new Vector2(-15), new Vector2(15));
        Assert.InRange(MapGeometry.FreeShare(new List<MapObstacle>(), small, Vector2.Zero, 10, 20), 0.55f, 0.68f);
    }
}
