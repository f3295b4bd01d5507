/*
 * Checks a parsed map from its plain fields up to facts that depend on the whole layout. Validate
 * first requires each section and tests its numbers, then passes the pieces one by one to
 * ValidatePiece. Only after that does it build obstacles for CheckStandingPoint and a navigation
 * map for CheckSpawnRing, since both are derived from the sizes and positions already tested. The
 * order therefore matters: a new check belongs after the ones whose values it reads. Failures go
 * to DataCheck with the field's path, so the message names the place in the map file.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Holdout.Engine.Navigation;
using Holdout.Game.Levels;
using Holdout.Game.Frame;

namespace Holdout.Game.Levels.Maps;

/// <summary>The rules a map file must keep; the first broken one stops the load.</summary>
internal static partial class MapValidator
{
    /// <summary>Room the player and the markers need around them, in metres.</summary>
    public const float StartClearance = 1.0f;
    public const float MarkerClearance = 0.5f;

    [GeneratedRegex("^[a-z][a-z0-9_]*$")]
    private static partial Regex NamePattern();

    public static void Validate(DataCheck c, MapData m)
    {
        if (m.name is null || !NamePattern().IsMatch(m.name))
            c.Fail("name", $"must be a lower-case name of letters, digits and '_', found \"{m.name}\"");

        var g = c.Required(m.ground, "ground");
        c.Positive(g.size.X, "ground.size[0]");
        c.Positive(g.size.Y, "ground.size[1]");

        var w = c.Required(m.walkable, "walkable");
        // Written as a negated "less than" so that NaN fails too: a comparison with NaN is false,
        // and "min >= max" would let it pass. The fog.far and sun.direction checks use the same
        // form.
        if (!(w.min.X < w.max.X) || !(w.min.Y < w.max.Y))
            c.Fail("walkable", "min must be below max on both axes");
        var ground = MapGeometry.GroundBounds(m);
        if (!ground.Contains(w.min) || !ground.Contains(w.max))
            c.Fail("walkable", $"must lie on the ground ({DataCheck.Num(g.size.X)} × {DataCheck.Num(g.size.Y)} m around the centre)");

        var fog = c.Required(m.fog, "fog");
        c.NotNegative(fog.near, "fog.near");
        if (!(fog.far > fog.near)) c.Fail("fog.far", $"must be greater than fog.near ({DataCheck.Num(fog.near)}), found {DataCheck.Num(fog.far)}");

        var sun = c.Required(m.sun, "sun");
        if (!(sun.direction.Y < 0)) c.Fail("sun.direction", "must point down into the ground (y below 0)");
        c.NotNegative(sun.intensity, "sun.intensity");
        c.NotNegative(c.Required(m.ambient, "ambient").intensity, "ambient.intensity");

        var pieces = c.Required(m.pieces, "pieces");
        for (int i = 0; i < pieces.Count; i++)
            ValidatePiece(c, c.Required(pieces[i], $"pieces[{i}]"), $"pieces[{i}]", ground);

        DataRanges.Check(c, m);
        // The span is known to be positive on both axes here because min was tested against max
        // above. A span exactly equal to the limit passes.
        var span = w.max - w.min;
        if (span.X > MapData.MaxWalkable || span.Y > MapData.MaxWalkable)
            c.Fail("walkable", $"must be at most {DataCheck.Num(MapData.MaxWalkable)} m across on each axis (the zombies' paths are worked out over all of it), found {DataCheck.Num(span.X)} × {DataCheck.Num(span.Y)} m");

        // One obstacle list, built from the checked pieces, serves all four standing points. The
        // start asks for twice the clearance of the markers.
        var obstacles = MapGeometry.Obstacles(m);
        var start = c.Required(m.playerStart, "playerStart");
        CheckStandingPoint(c, m, obstacles, start.position, "playerStart.position", StartClearance);
        CheckStandingPoint(c, m, obstacles, m.aiSpawnPoint, "aiSpawnPoint", MarkerClearance);
        CheckStandingPoint(c, m, obstacles, m.aiOffer, "aiOffer", MarkerClearance);
        CheckStandingPoint(c, m, obstacles, m.shopCart, "shopCart", MarkerClearance);
        // Runs last because it builds a navigation map and reads m.playerStart without a null
        // check, which the Required call above covers.
        CheckSpawnRing(c, m);
    }

    /// <summary>Where zombies spawn around the player, in metres, and how many sample points of it must be reachable.</summary>
    public const float SpawnRingInner = 10f, SpawnRingOuter = 20f;
    public const int SpawnRingMinPoints = 16;

    /// <summary>
    /// Zombies come from ground 10 to 20 m around the player that is joined to the player's own: a start walled in
    /// (or a ring all blocked) would leave the level without a zombie that can arrive, and it would never end.
    /// </summary>
    private static void CheckSpawnRing(DataCheck c, MapData m)
    {
        var nav = new NavMap(MapGeometry.NavInput(m, c.File));
        var start = m.playerStart.position;
        int reachable = 0;
        // Walks a 41 by 41 grid of whole-metre offsets centred on the start. Whole numbers this
        // small are exact in a float, so the steps gather no rounding error and the last row and
        // column at +20 are included.
        for (float z = -SpawnRingOuter; z <= SpawnRingOuter; z += 1f)
            for (float x = -SpawnRingOuter; x <= SpawnRingOuter; x += 1f)
            {
                float d2 = x * x + z * z;
                // Compares squared distances, with both edges of the ring included: offset (10, 0)
                // gives 100 and stays, (7, 7) gives 98 and is too near, (15, 15) gives 450 and is
                // too far.
                if (d2 < SpawnRingInner * SpawnRingInner || d2 > SpawnRingOuter * SpawnRingOuter) continue;
                if (nav.IsWalkable(start + new Vector3(x, 0, z))) reachable++;
            }
        if (reachable < SpawnRingMinPoints)
            c.Fail("playerStart.position",
                $"zombies must be able to reach the player: the ground {DataCheck.Num(SpawnRingInner)} to {DataCheck.Num(SpawnRingOuter)} m around the start that joins it has {reachable} points a metre apart, at least {SpawnRingMinPoints} needed");
    }

    private static void ValidatePiece(DataCheck c, MapPiece p, string f, MapRect ground)
    {
        c.Positive(p.size.X, $"{f}.size[0]");
        c.Positive(p.size.Y, $"{f}.size[1]");
        c.Positive(p.size.Z, $"{f}.size[2]");
        // The comparison is exact, with no tolerance, so the file must give the same number for x
        // and z.
        if (p.Traits.shape == PieceShape.Round && p.size.X != p.size.Z)
            c.Fail($"{f}.size", $"a round {DataFile.DataName(p.kind.ToString())} needs the same x and z (its diameter)");
        if (!float.IsFinite(p.yaw)) c.Fail($"{f}.yaw", "must be a finite number");
        // Only the piece's position is tested, not its extent, so a piece near the edge may reach
        // past the ground.
        if (!ground.Contains(new Vector2(p.position.X, p.position.Z)))
            c.Fail($"{f}.position", "must stand on the ground");

        // A missing tag is allowed; only a tag written in the file must be a known one. The kind
        // checks below read p.Tag instead.
        if (p.tag is not null && Array.IndexOf(MapTags.All, p.tag) < 0)
            c.Fail($"{f}.tag", $"unknown tag \"{p.tag}\"; expected one of: {string.Join(", ", MapTags.All)}");
        // Bullets call the barrel's and the charge's own behaviour by these tags: they must match the kind.
        string tag = p.Tag;
        if (p.kind == PieceKind.ExplosiveBarrel && tag != MapTags.ExplosiveBarrel)
            c.Fail($"{f}.tag", $"an explosiveBarrel must carry the tag \"{MapTags.ExplosiveBarrel}\"");
        if (p.kind == PieceKind.C4 && tag != MapTags.C4)
            c.Fail($"{f}.tag", $"a c4 must carry the tag \"{MapTags.C4}\"");
        // The reverse of the two checks above: together they tie each of these tags to its kind in
        // both directions, so a new kind with its own tag needs both halves.
        if (p.kind != PieceKind.ExplosiveBarrel && tag == MapTags.ExplosiveBarrel)
            c.Fail($"{f}.tag", $"only an explosiveBarrel may carry the tag \"{MapTags.ExplosiveBarrel}\"");
        if (p.kind != PieceKind.C4 && tag == MapTags.C4)
            c.Fail($"{f}.tag", $"only a c4 may carry the tag \"{MapTags.C4}\"");
    }

    private static void CheckStandingPoint(DataCheck c, MapData m, List<MapObstacle> obstacles, Vector3 p, string f, float clearance)
    {
        // Height is dropped: the point is judged on the x and z plane alone, so its y is not
        // checked here.
        var xz = new Vector2(p.X, p.Z);
        if (!m.walkable.Contains(xz, clearance))
            c.Fail(f, $"must lie on the walkable ground, at least {DataCheck.Num(clearance)} m inside its edge");
        int hit = MapGeometry.BlockingAt(obstacles, xz, clearance);
        if (hit >= 0)
        {
            // The hit is an index into the obstacles, not the pieces, so the obstacle's own piece
            // index is used to name the culprit in the map file.
            int piece = obstacles[hit].piece;
            c.Fail(f, $"must be at least {DataCheck.Num(clearance)} m clear of every solid piece, but pieces[{piece}] ({DataFile.DataName(m.pieces[piece].kind.ToString())}) is in the way");
        }
    }
}
