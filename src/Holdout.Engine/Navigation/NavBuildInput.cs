using System.Numerics;

namespace Holdout.Engine.Navigation;

/// <summary>A solid box standing on the ground: centre, half extents and a turn about the up axis (degrees).</summary>
public readonly record struct NavBoxObstacle(Vector3 centre, Vector3 halfExtents, float yaw = 0f);

/// <summary>A solid upright cylinder: centre, radius and half its height.</summary>
public readonly record struct NavCircleObstacle(Vector3 centre, float radius, float halfHeight = 1f);

/// <summary>Everything the navigation map is built from. Plain data so any source of obstacles can fill it.</summary>
public sealed class NavBuildInput
{
    /// <summary>Names the map in error messages (a level or data file name).</summary>
    public string source = "navigation map";
    public float minX = -40f, minZ = -40f, maxX = 40f, maxZ = 40f;
    /// <summary>Height of flat ground, used when <see cref="heightAt"/> is not set.</summary>
    public float groundHeight;
    /// <summary>Optional ground height by (x, z); sampled once per cell corner when the map is built.</summary>
    public Func<float, float, float>? heightAt;
    public float cellSize = 0.5f;
    /// <summary>Obstacles are grown by this much, so an agent's centre may stand on any walkable cell.</summary>
    public float agentRadius = 0.5f;
    /// <summary>Obstacles whose bottom is higher than this above the ground do not block.</summary>
    public float agentHeight = 2f;
    /// <summary>Obstacles whose top is at most this high above the ground do not block (kerbs, floor plates).</summary>
    public float stepHeight = 0.3f;
    public readonly List<NavBoxObstacle> boxes = new();
    public readonly List<NavCircleObstacle> circles = new();
    /// <summary>When set, the walkable region around this point is kept instead of the largest one.</summary>
    public Vector3? keepRegionAround;

    /// <summary>Largest grid accepted (cells).</summary>
    public const int MaxCells = 4_000_000;

    internal void Validate()
    {
        Finite(nameof(minX), minX); Finite(nameof(minZ), minZ); Finite(nameof(maxX), maxX); Finite(nameof(maxZ), maxZ);
        Finite(nameof(groundHeight), groundHeight);
        if (!(maxX > minX)) Fail(nameof(maxX), $"must be greater than minX ({minX}), got {maxX}");
        if (!(maxZ > minZ)) Fail(nameof(maxZ), $"must be greater than minZ ({minZ}), got {maxZ}");
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) Fail(nameof(cellSize), $"must be a positive number, got {cellSize}");
        if (!(agentRadius >= 0f) || !float.IsFinite(agentRadius)) Fail(nameof(agentRadius), $"must be zero or more, got {agentRadius}");
        if (!(agentHeight > 0f) || !float.IsFinite(agentHeight)) Fail(nameof(agentHeight), $"must be a positive number, got {agentHeight}");
        if (!(stepHeight >= 0f) || !float.IsFinite(stepHeight)) Fail(nameof(stepHeight), $"must be zero or more, got {stepHeight}");
        double cells = Math.Ceiling((maxX - minX) / cellSize) * Math.Ceiling((maxZ - minZ) / cellSize);
        if (cells > MaxCells) Fail(nameof(cellSize), $"gives {cells:0} cells, more than the {MaxCells} allowed; use larger cells or smaller bounds");
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            if (!Finite(b.centre) || !Finite(b.halfExtents) || !float.IsFinite(b.yaw)) Fail($"boxes[{i}]", "centre, half extents and yaw must be finite numbers");
            if (b.halfExtents.X < 0 || b.halfExtents.Y < 0 || b.halfExtents.Z < 0) Fail($"boxes[{i}].halfExtents", $"must not be negative, got {b.halfExtents}");
        }
        for (int i = 0; i < circles.Count; i++)
        {
            var c = circles[i];
            if (!Finite(c.centre) || !float.IsFinite(c.radius) || !float.IsFinite(c.halfHeight)) Fail($"circles[{i}]", "centre, radius and half height must be finite numbers");
            if (c.radius < 0 || c.halfHeight < 0) Fail($"circles[{i}]", $"radius and half height must not be negative, got {c.radius} and {c.halfHeight}");
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void Finite(string field, float v)
    {
        if (!float.IsFinite(v)) Fail(field, $"must be a finite number, got {v}");
    }

    private void Fail(string field, string rule) => throw new ArgumentException($"{source}: {field} {rule}");
}
