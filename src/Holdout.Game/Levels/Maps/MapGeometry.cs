using System.Numerics;
using Holdout.Engine.Navigation;

namespace Holdout.Game.Levels.Maps;

public enum ObstacleShape
{
    /// <summary>An oriented box: <see cref="MapObstacle.center"/>, <see cref="MapObstacle.halfExtents"/>, <see cref="MapObstacle.yaw"/>.</summary>
    Box,
    /// <summary>An upright cylinder: <see cref="MapObstacle.center"/>, <see cref="MapObstacle.radius"/>, height 2 × halfExtents.Y.</summary>
    Circle,
}

/// <summary>
/// A solid the navigation map keeps agents out of. Boxes turn by <see cref="yaw"/> degrees about up (a positive
/// yaw turns right seen from above, as a transform's rotation does); circles have no yaw.
/// </summary>
public readonly struct MapObstacle
{
    public readonly ObstacleShape shape;
    /// <summary>World centre of the solid.</summary>
    public readonly Vector3 center;
    /// <summary>Half the size along the piece's own axes; for a circle (radius, half height, radius).</summary>
    public readonly Vector3 halfExtents;
    public readonly float yaw;
    public readonly float radius;
    /// <summary>Index of the piece in <see cref="MapData.pieces"/>.</summary>
    public readonly int piece;

    public MapObstacle(ObstacleShape shape, Vector3 center, Vector3 halfExtents, float yaw, float radius, int piece)
    {
        this.shape = shape;
        this.center = center;
        this.halfExtents = halfExtents;
        this.yaw = yaw;
        this.radius = radius;
        this.piece = piece;
    }

    public static MapObstacle Box(Vector3 center, Vector3 halfExtents, float yaw, int piece = -1)
        => new(ObstacleShape.Box, center, halfExtents, yaw, 0f, piece);

    public static MapObstacle Circle(Vector3 center, float radius, float halfHeight, int piece = -1)
        => new(ObstacleShape.Circle, center, new Vector3(radius, halfHeight, radius), 0f, radius, piece);

    /// <summary>The piece's own right and forward axes on the ground, as (x, z).</summary>
    public (Vector2 right, Vector2 forward) Axes()
    {
        float r = yaw * (MathF.PI / 180f);
        float s = MathF.Sin(r), c = MathF.Cos(r);
        return (new Vector2(c, -s), new Vector2(s, c));
    }

    /// <summary>Whether the ground point <paramref name="xz"/> lies within <paramref name="margin"/> of the footprint.</summary>
    public bool ContainsXZ(Vector2 xz, float margin = 0f)
    {
        var d = xz - new Vector2(center.X, center.Z);
        if (shape == ObstacleShape.Circle)
        {
            float r = radius + margin;
            return d.LengthSquared() <= r * r;
        }
        var (right, forward) = Axes();
        float lx = MathF.Abs(Vector2.Dot(d, right)) - halfExtents.X;
        float lz = MathF.Abs(Vector2.Dot(d, forward)) - halfExtents.Z;
        if (lx <= 0 && lz <= 0) return true;
        // Distance from the rectangle, rounded at the corners.
        float ox = MathF.Max(lx, 0), oz = MathF.Max(lz, 0);
        return ox * ox + oz * oz <= margin * margin;
    }

    /// <summary>The four ground corners of a box footprint (x, z), turning right from the back-left one.</summary>
    public void CornersXZ(Span<Vector2> corners)
    {
        var c = new Vector2(center.X, center.Z);
        var (right, forward) = Axes();
        var rx = right * halfExtents.X;
        var fz = forward * halfExtents.Z;
        corners[0] = c - rx - fz;
        corners[1] = c - rx + fz;
        corners[2] = c + rx + fz;
        corners[3] = c + rx - fz;
    }

    /// <summary>The axis-aligned ground rectangle around the footprint.</summary>
    public MapRect BoundsXZ()
    {
        var c = new Vector2(center.X, center.Z);
        if (shape == ObstacleShape.Circle)
            return new MapRect(c - new Vector2(radius), c + new Vector2(radius));
        var (right, forward) = Axes();
        var e = new Vector2(
            MathF.Abs(right.X) * halfExtents.X + MathF.Abs(forward.X) * halfExtents.Z,
            MathF.Abs(right.Y) * halfExtents.X + MathF.Abs(forward.Y) * halfExtents.Z);
        return new MapRect(c - e, c + e);
    }
}

/// <summary>Pure geometry of a map, for the navigation builder, the spawner's checks and the tests.</summary>
public static class MapGeometry
{
    /// <summary>The solids of the map that agents must go round, in piece order.</summary>
    public static List<MapObstacle> Obstacles(MapData map)
    {
        var list = new List<MapObstacle>(map.pieces.Count);
        for (int i = 0; i < map.pieces.Count; i++)
        {
            var p = map.pieces[i];
            var t = p.Traits;
            if (!t.blocksNavigation) continue;
            list.Add(ToObstacle(p, i));
        }
        return list;
    }

    /// <summary>The solid of one piece, whether or not it blocks the way.</summary>
    public static MapObstacle ToObstacle(MapPiece p, int index)
        => p.Traits.shape == PieceShape.Round
            ? MapObstacle.Circle(p.Center, p.size.X * 0.5f, p.size.Y * 0.5f, index)
            : MapObstacle.Box(p.Center, p.size * 0.5f, p.yaw, index);

    /// <summary>
    /// What the navigation map of <paramref name="map"/> is built from: the walkable rectangle, the solids to
    /// go round, and the start, whose region is the one kept. <paramref name="source"/> names the map in errors.
    /// </summary>
    public static NavBuildInput NavInput(MapData map, string source)
    {
        var input = new NavBuildInput
        {
            source = source,
            minX = map.walkable.min.X,
            minZ = map.walkable.min.Y,
            maxX = map.walkable.max.X,
            maxZ = map.walkable.max.Y,
            keepRegionAround = map.playerStart.position,
        };
        foreach (var o in Obstacles(map))
        {
            if (o.shape == ObstacleShape.Circle)
                input.circles.Add(new NavCircleObstacle(o.center, o.radius, o.halfExtents.Y));
            else
                input.boxes.Add(new NavBoxObstacle(o.center, o.halfExtents, o.yaw));
        }
        return input;
    }

    /// <summary>The rectangle the navigation map covers.</summary>
    public static MapRect WalkableBounds(MapData map) => new(map.walkable.min, map.walkable.max);

    /// <summary>The ground rectangle, centred on the origin.</summary>
    public static MapRect GroundBounds(MapData map) => new(-map.ground.size * 0.5f, map.ground.size * 0.5f);

    /// <summary>Index into <paramref name="obstacles"/> of one that covers the point (within the clearance), or -1.</summary>
    public static int BlockingAt(IReadOnlyList<MapObstacle> obstacles, Vector2 xz, float clearance = 0f)
    {
        for (int i = 0; i < obstacles.Count; i++)
            if (obstacles[i].ContainsXZ(xz, clearance)) return i;
        return -1;
    }

    /// <summary>A point an agent of radius <paramref name="clearance"/> can stand on: inside the bounds and clear of every obstacle.</summary>
    public static bool IsFree(IReadOnlyList<MapObstacle> obstacles, MapRect bounds, Vector2 xz, float clearance = 0f)
        => bounds.Contains(xz, clearance) && BlockingAt(obstacles, xz, clearance) < 0;

    /// <summary>
    /// Share of the ring from <paramref name="innerRadius"/> to <paramref name="outerRadius"/> around
    /// <paramref name="center"/> where an agent of radius <paramref name="clearance"/> can stand, sampled on a grid
    /// of <paramref name="step"/> metres; optionally only the sector from <paramref name="fromDegrees"/> to
    /// <paramref name="toDegrees"/> (0 = +z, turning towards +x).
    /// </summary>
    public static float FreeShare(IReadOnlyList<MapObstacle> obstacles, MapRect bounds, Vector2 center,
        float innerRadius, float outerRadius, float clearance = 0f, float step = 0.5f,
        float fromDegrees = 0f, float toDegrees = 360f)
    {
        if (step <= 0) throw new ArgumentOutOfRangeException(nameof(step));
        int total = 0, free = 0;
        float r2min = innerRadius * innerRadius, r2max = outerRadius * outerRadius;
        int n = (int)MathF.Ceiling(outerRadius / step);
        for (int iz = -n; iz <= n; iz++)
        for (int ix = -n; ix <= n; ix++)
        {
            var d = new Vector2(ix * step, iz * step);
            float l2 = d.LengthSquared();
            if (l2 < r2min || l2 > r2max) continue;
            if (fromDegrees != 0f || toDegrees != 360f)
            {
                float a = MathF.Atan2(d.X, d.Y) * (180f / MathF.PI);
                if (a < 0) a += 360f;
                if (a < fromDegrees || a >= toDegrees) continue;
            }
            total++;
            if (IsFree(obstacles, bounds, center + d, clearance)) free++;
        }
        return total == 0 ? 0f : free / (float)total;
    }
}
