using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Navigation;

namespace Holdout.Engine.Tests.Navigation;

public sealed class NavMapTests
{
    public NavMapTests() => EngineLoop.Reset();

    internal static NavBuildInput Open(float half = 20f) => new() { minX = -half, minZ = -half, maxX = half, maxZ = half, cellSize = 0.5f, agentRadius = 0.5f };

    [Fact]
    public void ObstaclesAreGrownByTheAgentRadius()
    {
        var input = Open();
        input.boxes.Add(new NavBoxObstacle(new Vector3(0, 1, 0), new Vector3(2, 1, 0.5f)));
        input.boxes.Add(new NavBoxObstacle(new Vector3(10, 1, 10), new Vector3(3, 1, 0.25f), 90f)); // turned: runs along z
        input.circles.Add(new NavCircleObstacle(new Vector3(-10, 1, -10), 1f));
        var map = new NavMap(input);
        Assert.False(map.IsWalkable(new Vector3(2.3f, 0, 0)));   // within radius of the box's end
        Assert.True(map.IsWalkable(new Vector3(2.8f, 0, 0)));
        Assert.False(map.IsWalkable(new Vector3(0, 0, 0.9f)));
        Assert.True(map.IsWalkable(new Vector3(0, 0, 1.3f)));
        Assert.False(map.IsWalkable(new Vector3(10, 0, 12.5f)));
        Assert.True(map.IsWalkable(new Vector3(12.5f, 0, 10)));
        Assert.False(map.IsWalkable(new Vector3(-10, 0, -8.7f)));
        Assert.True(map.IsWalkable(new Vector3(-10, 0, -8.2f)));
    }

    [Fact]
    public void OverheadAndFlatObstaclesDoNotBlock()
    {
        var input = Open();
        input.boxes.Add(new NavBoxObstacle(new Vector3(0, 3.5f, 0), new Vector3(2, 0.5f, 2)));   // above head
        input.boxes.Add(new NavBoxObstacle(new Vector3(5, 0.05f, 5), new Vector3(2, 0.05f, 2))); // floor plate
        var map = new NavMap(input);
        Assert.True(map.IsWalkable(Vector3.Zero));
        Assert.True(map.IsWalkable(new Vector3(5, 0, 5)));
    }

    [Fact]
    public void CutOffCellsAreDropped()
    {
        // a closed ring of wall: its inside can never be reached from the rest
        var input = Open();
        input.boxes.Add(new NavBoxObstacle(new Vector3(0, 1, 3), new Vector3(3, 1, 0.2f)));
        input.boxes.Add(new NavBoxObstacle(new Vector3(0, 1, -3), new Vector3(3, 1, 0.2f)));
        input.boxes.Add(new NavBoxObstacle(new Vector3(3, 1, 0), new Vector3(0.2f, 1, 3)));
        input.boxes.Add(new NavBoxObstacle(new Vector3(-3, 1, 0), new Vector3(0.2f, 1, 3)));
        var map = new NavMap(input);
        Assert.False(map.IsWalkable(Vector3.Zero));
        Assert.True(map.islandCellsRemoved > 0);
        Assert.True(map.IsWalkable(new Vector3(10, 0, 10)));

        input.keepRegionAround = Vector3.Zero;
        var inside = new NavMap(input);
        Assert.True(inside.IsWalkable(Vector3.Zero));
        Assert.False(inside.IsWalkable(new Vector3(10, 0, 10)));
    }

    [Theory]
    [InlineData("cellSize", 0f, "cellSize")]
    [InlineData("maxX", -50f, "maxX")]
    [InlineData("agentRadius", -1f, "agentRadius")]
    [InlineData("cellSize", 0.001f, "cells")]
    [InlineData("minZ", float.NaN, "minZ")]
    public void BadInputNamesTheMapAndTheField(string field, float value, string expected)
    {
        var input = Open();
        input.source = "arena-1.json";
        switch (field)
        {
            case "cellSize": input.cellSize = value; break;
            case "maxX": input.maxX = value; break;
            case "agentRadius": input.agentRadius = value; break;
            case "minZ": input.minZ = value; break;
        }
        var e = Assert.Throws<ArgumentException>(() => new NavMap(input));
        Assert.Contains("arena-1.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void BadObstacleIsNamedByIndex()
    {
        var input = Open();
        input.boxes.Add(new NavBoxObstacle(Vector3.Zero, Vector3.One));
        input.boxes.Add(new NavBoxObstacle(Vector3.Zero, new Vector3(1, -1, 1)));
        var e = Assert.Throws<ArgumentException>(() => new NavMap(input));
        Assert.Contains("boxes[1]", e.Message);
    }

    [Fact]
    public void SamplingFindsTheNearestWalkablePoint()
    {
        var input = Open();
        input.boxes.Add(new NavBoxObstacle(new Vector3(0, 1, 0), new Vector3(2, 1, 2)));  // blocked out to 2.5
        Nav.Build(input);

        Assert.True(Nav.SamplePosition(new Vector3(5, 0, 1), out var open, 2f, NavAreas.AllAreas));
        Assert.Equal(new Vector3(5, 0, 1), open.position); // already walkable: the point itself
        Assert.Equal(0f, open.distance, 3);

        Assert.True(Nav.SamplePosition(new Vector3(2, 0, 0.2f), out var hit, 2f, NavAreas.AllAreas));
        Assert.InRange(hit.position.X, 2.5f, 2.55f);
        Assert.Equal(0.2f, hit.position.Z, 3);
        Assert.True(Nav.map!.IsWalkable(hit.position));

        Assert.False(Nav.SamplePosition(new Vector3(0, 0, 0), out _, 1f, NavAreas.AllAreas)); // 2.5 away
        Assert.False(Nav.SamplePosition(new Vector3(5, 0, 1), out var none, 2f, 0));         // empty mask
        Assert.False(none.hit);
        Assert.False(Nav.SamplePosition(new Vector3(100, 0, 0), out _, 2f, NavAreas.AllAreas)); // far off the map
        Assert.True(Nav.SamplePosition(new Vector3(21, 0, 0), out var edge, 2f, NavAreas.AllAreas));
        Assert.InRange(edge.position.X, 19.9f, 20f);
    }

    [Fact]
    public void SamplingUsesTheGroundHeight()
    {
        var input = Open();
        input.heightAt = (x, z) => x * 0.1f;
        Nav.Build(input);
        Assert.True(Nav.SamplePosition(new Vector3(10, 1, 0), out var hit, 2f, NavAreas.AllAreas));
        Assert.Equal(1f, hit.position.Y, 3);
    }

    [Fact]
    public void TriangulationCoversTheWalkableCellsAndServesTheSpawnRings()
    {
        var input = Open(30f);
        Rng.InitState(3);
        for (int i = 0; i < 60; i++)
            input.boxes.Add(new NavBoxObstacle(new Vector3(Rng.Range(-28f, 28f), 1, Rng.Range(-28f, 28f)), new Vector3(Rng.Range(0.3f, 2f), 1, Rng.Range(0.3f, 2f)), Rng.Range(0f, 180f)));
        var map = Nav.Build(input);
        var tri = Nav.CalculateTriangulation();
        Assert.Equal(map.walkableCount * 6, tri.indices.Length);
        Assert.Equal(map.walkableCount * 2, tri.areas.Length);
        Assert.All(tri.indices, i => Assert.InRange(i, 0, tri.vertices.Length - 1));
        // every vertex touches the walkable map: sampling right at it finds a point
        Assert.All(tri.vertices, v => Assert.True(map.SamplePosition(v, out _, 0.01f, NavAreas.AllAreas)));

        // from anywhere a player can stand there are vertices in both rings
        for (float x = -29; x <= 29; x += 4)
            for (float z = -29; z <= 29; z += 4)
            {
                var p = new Vector3(x, 0, z);
                if (!map.IsWalkable(p)) continue;
                bool far = false, near = false;
                foreach (var v in tri.vertices)
                {
                    float d = Vector3.Distance(v, p);
                    far |= d >= 10 && d <= 20;
                    near |= d >= 5 && d <= 15;
                    if (far && near) break;
                }
                Assert.True(far && near, $"no ring vertex around {p}");
            }
    }

    [Fact]
    public void SightLineDoesNotSlipBetweenTouchingCorners()
    {
        var input = new NavBuildInput { minX = 0, minZ = 0, maxX = 4, maxZ = 4, cellSize = 1f, agentRadius = 0f };
        // two blocks meeting at the corner (2, 2)
        input.boxes.Add(new NavBoxObstacle(new Vector3(2.5f, 1, 1.5f), new Vector3(0.5f, 1, 0.5f)));
        input.boxes.Add(new NavBoxObstacle(new Vector3(1.5f, 1, 2.5f), new Vector3(0.5f, 1, 0.5f)));
        var map = new NavMap(input);
        Assert.False(map.LineOfSight(new Vector3(1.5f, 0, 1.5f), new Vector3(2.5f, 0, 2.5f)));
        Assert.True(map.LineOfSight(new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, 3.5f)));
        Assert.False(map.LineOfSight(new Vector3(0.5f, 0, 1.5f), new Vector3(3.5f, 0, 1.5f)));
    }
}
