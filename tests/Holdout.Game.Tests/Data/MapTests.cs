/*
 * Checks map files from two sides: a small valid yard that is broken one change at a time, and the
 * three maps the game ships. The yard cases go through Parse, which builds a fresh JSON document,
 * lets a fixture change it and hands the text to MapData.Parse, so that a refusal can be checked
 * for its file, field and rule. The shipped cases take loaded maps from LevelCatalog.Shipped and
 * measure them with MapGeometry and Nav. Ground positions are Vector2 values whose Y holds the
 * world's z.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Holdout.Engine.Core;
using Holdout.Engine.Navigation;
using Holdout.Game.Content.Maps;
using Holdout.Game.Levels;
using Holdout.Game.Levels.Maps;
using Holdout.Game.Frame;

namespace Holdout.Game.Tests.Data;

public class MapTests
{
    /// <summary>
    /// Passed to MapData.Parse as the source name and expected back in DataFileException.File.
    /// Inside this class the name hides System.IO.File.
    /// </summary>
    private const string File = "maps/yard.json";

    /// <summary>
    /// xUnit builds a new instance for each case, so each theory row also starts from a reset
    /// engine.
    /// </summary>
    public MapTests() => EngineLoop.Reset();

    // A 20 × 20 m yard with a crate, a barrel and a charge east of the start.
    private const string Valid = """
        {
          "name": "yard",
          "ground": {"size": [30, 30], "material": "tiles", "color": "#606060"},
          "walkable": {"min": [-10, -10], "max": [10, 10]},
          "sky": "#8090A0",
          "fog": {"color": "#8090A0", "near": 10, "far": 40},
          "sun": {"color": "#FFFFFF", "direction": [0.2, -1, 0.1]},
          "ambient": {"color": "#707880"},
          "playerStart": {"position": [0, 0, 0], "yaw": 90},
          "aiSpawnPoint": [0, 0, -3], "aiOffer": [3, 0, 3], "shopCart": [-3, 0, 3],
          "pieces": [
            {"kind": "crate", "position": [5, 0, 0], "yaw": 30, "size": [2, 1, 1], "color": "#8A6A42"},
            {"kind": "explosiveBarrel", "position": [6, 0, 3], "size": [0.6, 0.9, 0.6], "color": "#C62828", "accent": "#F2C200"},
            {"kind": "c4", "position": [6, 0, -3], "size": [0.3, 0.12, 0.2], "color": "#6E6E6E"}
          ]
        }
        """;

    /// <summary>
    /// Returns the live node, not a copy, so a fixture that writes to it changes the document about
    /// to be parsed.
    /// </summary>
    private static JsonObject Piece(JsonObject o, int i) => o["pieces"]![i]!.AsObject();

    // four walls round the start, 2 m out
    private static void WallIn(JsonObject o)
    {
        // The walls are 4.4 m long and centred 2 m out, so each runs from -2.2 to 2.2 and overlaps
        // its neighbours at the corners. No gap is left to walk through, while the start itself
        // stays clear, so only the reachability rule can refuse the map.
        foreach (var (x, z, w, d) in new[] { (0, 2, 4.4, 0.2), (0, -2, 4.4, 0.2), (2, 0, 0.2, 4.4), (-2, 0, 0.2, 4.4) })
            o["pieces"]!.AsArray().Add(JsonNode.Parse($$"""{"kind": "wall", "position": [{{x}}, 0, {{z}}], "size": [{{w}}, 3, {{d}}], "color": "#808080"}"""));
    }

    private static MapData Parse(Action<JsonObject>? mutate = null)
    {
        // Parsed anew on each call, because the fixtures edit the tree in place and one broken
        // case must not leak into the next.
        var o = JsonNode.Parse(Valid)!.AsObject();
        mutate?.Invoke(o);
        return MapData.Parse(File, o.ToJsonString());
    }

    /// <summary>
    /// Covers what the loader works out for itself: the yard's pieces give no tag, so the tags must
    /// come from their kinds, and a crate gets the plain Wall tag.
    /// </summary>
    [Fact]
    public void ValidMap_Loads_WithKindDefaults()
    {
        var m = Parse();
        Assert.Equal(Surface.Tiles, m.ground.material);
        Assert.Equal(90f, m.playerStart.yaw);
        Assert.Equal(new[] { MapTags.Wall, MapTags.ExplosiveBarrel, MapTags.C4 }, m.pieces.Select(p => p.Tag));
        // A piece's position is the middle of its base: the crate stands at y 0 and is 1 m high,
        // so its centre is at 0.5.
        Assert.Equal(new Vector3(5, 0.5f, 0), m.pieces[0].Center);
        // The charge is too small to path round: two obstacles, a box and a circle.
        var obstacles = MapGeometry.Obstacles(m);
        // The second number is the index into pieces, which leads from an obstacle back to the
        // piece it was made from.
        Assert.Equal(new[] { (ObstacleShape.Box, 0), (ObstacleShape.Circle, 1) }, obstacles.Select(o => (o.shape, o.piece)));
        // Half of the barrel's 0.6 m width. A circle has one radius, which is why the "oval
        // barrel" fixture with 0.6 by 0.8 is refused.
        Assert.Equal(0.3f, obstacles[1].radius);
        Assert.Equal(new Vector3(1, 0.5f, 0.5f), obstacles[0].halfExtents);
        Assert.Equal(30f, obstacles[0].yaw);
    }

    /// <summary>
    /// Each row holds a label for the failure message, one change to the valid yard, the exact
    /// field path and a fragment of the rule. A change should break one rule only, or another check
    /// may answer first. That is why the row for a walkable area 260 m across also widens the
    /// ground to 600 m: otherwise the edge at 250 would lie off the ground. Some rows sit near a
    /// limit: the start brushing the barrel is 1 m from its centre, 0.7 m from its side, and still
    /// refused.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string, string> BrokenFixtures => new()
    {
        { "unknown piece kind", o => Piece(o, 0)["kind"] = "tank", "pieces[0].kind", "unknown value \"tank\"; expected one of: wall, building" },
        { "colour not #RRGGBB", o => o["sky"] = "blue", "sky", "expected a colour \"#RRGGBB\", found \"blue\"" },
        { "vector of two numbers", o => Piece(o, 0)["position"] = new JsonArray(1, 2), "pieces[0].position", "expected 3 numbers [x, y, z], found 2" },
        { "piece without a size", o => Piece(o, 0).Remove("size"), "pieces[0].size", "is required" },
        { "flat piece", o => Piece(o, 0)["size"] = new JsonArray(2, 0, 1), "pieces[0].size[1]", "must be greater than 0" },
        { "oval barrel", o => Piece(o, 1)["size"] = new JsonArray(0.6, 0.9, 0.8), "pieces[1].size", "needs the same x and z" },
        { "piece off the ground", o => Piece(o, 0)["position"] = new JsonArray(20, 0, 0), "pieces[0].position", "must stand on the ground" },
        { "unknown tag", o => Piece(o, 0)["tag"] = "Wood", "pieces[0].tag", "unknown tag \"Wood\"" },
        { "barrel without its tag", o => Piece(o, 1)["tag"] = "Wall", "pieces[1].tag", "must carry the tag \"ExplosiveBarrel\"" },
        { "crate tagged as a charge", o => Piece(o, 0)["tag"] = "C4", "pieces[0].tag", "only a c4 may carry the tag \"C4\"" },
        { "start inside a piece", o => o["playerStart"]!["position"] = new JsonArray(5, 0, 0.2), "playerStart.position", "pieces[0] (crate) is in the way" },
        { "start brushing a barrel", o => o["playerStart"]!["position"] = new JsonArray(6, 0, 2), "playerStart.position", "pieces[1] (explosiveBarrel) is in the way" },
        { "start off the walkable ground", o => o["playerStart"]!["position"] = new JsonArray(9.5, 0, 0), "playerStart.position", "must lie on the walkable ground" },
        { "shop cart inside a piece", o => o["shopCart"] = new JsonArray(5, 0, 0), "shopCart", "is in the way" },
        { "walkable beyond the ground", o => o["walkable"]!["max"] = new JsonArray(20, 10), "walkable", "must lie on the ground" },
        { "walkable inside out", o => o["walkable"]!["min"] = new JsonArray(10, -10), "walkable", "min must be below max" },
        { "fog ends before it starts", o => o["fog"]!["far"] = 5, "fog.far", "must be greater than fog.near (10), found 5" },
        { "sun shining up", o => o["sun"]!["direction"] = new JsonArray(0, 1, 0), "sun.direction", "must point down" },
        { "name with a path in it", o => o["name"] = "../yard", "name", "must be a lower-case name" },
        { "no sky", o => o.Remove("sky"), "sky", "is required" },
        { "misspelt field", o => o["skyy"] = "#000000", "skyy", "unknown field 'skyy'" },
        { "ground ten kilometres across", o => o["ground"]!["size"] = new JsonArray(1e4, 30), "ground.size[0]", "must be 1 to 1000 m, found 10000" },
        { "walkable wider than its paths allow", o => { o["ground"]!["size"] = new JsonArray(600, 600); o["walkable"]!["max"] = new JsonArray(250, 10); }, "walkable", "must be at most 200 m across" },
        { "piece turned by a huge yaw", o => Piece(o, 0)["yaw"] = 1e9, "pieces[0].yaw", "must be -360 to 360 degrees" },
        { "player walled in", WallIn, "playerStart.position", "zombies must be able to reach the player" },
    };

    [Theory]
    [MemberData(nameof(BrokenFixtures))]
    public void BrokenMap_NamesFileFieldAndRule(string what, Action<JsonObject> mutate, string field, string rule)
    {
        // Assert.Throws wants exactly DataFileException, so a stray parser or null exception fails
        // the case instead of passing as a refusal.
        var e = Assert.Throws<DataFileException>(() => Parse(mutate));
        // File and field must match in full, but the rule need only contain the fragment, so a
        // message may say more, such as the rest of the list of kinds.
        Assert.True(e.File == File && e.Field == field && e.Rule.Contains(rule, StringComparison.Ordinal),
            $"{what}: got file '{e.File}', field '{e.Field}', rule '{e.Rule}'");
    }

    /// <summary>
    /// These names serve both as keys in the catalog's Maps and, in the navigation test, as file
    /// names under maps/.
    /// </summary>
    public static TheoryData<string> ShippedMaps => new() { "town", "farm", "depot" };

    [Theory]
    [MemberData(nameof(ShippedMaps))]
    public void ShippedMap_HasRoomAroundTheStart(string name)
    {
        var m = LevelCatalog.Shipped.Maps[name];
        var bounds = MapGeometry.WalkableBounds(m);
        var obstacles = MapGeometry.Obstacles(m);
        // Drops the height: the geometry helpers work on the ground plane, with z in the vector's
        // Y.
        var start = new Vector2(m.playerStart.position.X, m.playerStart.position.Z);

        Assert.Equal(new Vector2(70, 70), bounds.Size);
        Assert.True(Vector2.Distance(start, bounds.Center) < 3f, "the start is near the middle");
        Assert.True(MapGeometry.IsFree(obstacles, bounds, start, 1.5f), "the start is clear");

        // Spawn ring and crate ring: mostly open ground, in most directions.
        const float agent = 0.5f;
        // The margin of 0.5 m widens the obstacles, so a spot counts as free only if a body of
        // that radius fits there. The share is taken between the two radii, here the disc from 0
        // to 5 m.
        Assert.True(MapGeometry.FreeShare(obstacles, bounds, start, 0, 5, agent) > 0.9f, "the first 5 m");
        Assert.True(MapGeometry.FreeShare(obstacles, bounds, start, 10, 20, agent) > 0.75f, "the spawn ring");
        Assert.True(MapGeometry.FreeShare(obstacles, bounds, start, 5, 15, agent) > 0.75f, "the crate ring");
        // Splits the circle into eight sectors of 45°, measured from +z towards +x, so s = 2
        // covers 90° to 135°. One sector may be blocked, by a large building for instance, and the
        // map still passes.
        int openSectors = Enumerable.Range(0, 8)
            .Count(s => MapGeometry.FreeShare(obstacles, bounds, start, 5, 20, agent, 0.5f, s * 45, s * 45 + 45) > 0.6f);
        Assert.True(openSectors >= 7, $"{openSectors} of 8 directions open");

        // Something to hide behind and to blow up.
        Assert.True(obstacles.Count(o => Vector2.Distance(new(o.center.X, o.center.Z), start) is > 5 and < 20) >= 10, "cover in the ring");
        Assert.InRange(m.pieces.Count(p => p.kind == PieceKind.ExplosiveBarrel), 4, 6);
        Assert.InRange(m.pieces.Count(p => p.kind == PieceKind.C4), 1, 2);
    }

    [Theory]
    [MemberData(nameof(ShippedMaps))]
    public void ShippedMap_IsWalledAllRound(string name)
    {
        // Just outside the walkable edge there is always a solid too tall to step or jump over.
        var m = LevelCatalog.Shipped.Maps[name];
        // halfExtents.Y is half the height, so it is doubled before the comparison: a piece 1.8 m
        // high has 0.9 there and does not count as a wall.
        var tall = MapGeometry.Obstacles(m).Where(o => o.halfExtents.Y * 2 >= 2f).ToList();
        var w = m.walkable;
        // Walks the four sides together in steps of 1/200 of their length, which is 0.35 m on a 70
        // m side.
        for (float t = 0; t <= 1; t += 0.005f)
        {
            float x = w.min.X + (w.max.X - w.min.X) * t, z = w.min.Y + (w.max.Y - w.min.Y) * t;
            // The points lie 0.3 m outside the edge, one for each side. BlockingAt gives an index
            // into the list, so 0 is a hit and only a negative number means a gap.
            foreach (var p in new[] { new Vector2(x, w.min.Y - 0.3f), new Vector2(x, w.max.Y + 0.3f), new Vector2(w.min.X - 0.3f, z), new Vector2(w.max.X + 0.3f, z) })
                Assert.True(MapGeometry.BlockingAt(tall, p) >= 0, $"{name}: a gap at ({p.X}, {p.Y})");
        }
    }

    [Theory]
    [MemberData(nameof(ShippedMaps))]
    public void ShippedMap_BuildsANavigationMap_WithSpawnPointsInBothRings(string name)
    {
        var m = LevelCatalog.Shipped.Maps[name];
        // The file name goes in with the geometry, as it does for MapData.Parse.
        var nav = Nav.Build(MapGeometry.NavInput(m, $"maps/{name}.json"));
        var start = m.playerStart.position;
        Assert.True(nav.IsWalkable(start));
        Assert.True(nav.IsWalkable(m.shopCart) && nav.IsWalkable(m.aiOffer) && nav.IsWalkable(m.aiSpawnPoint));

        // The map and the navigation agree: no piece's centre is walkable, the open ground mostly is.
        foreach (var o in MapGeometry.Obstacles(m))
            if (m.walkable.Contains(new Vector2(o.center.X, o.center.Z)) && o.center.Y - o.halfExtents.Y < 0.1f)
                Assert.False(nav.IsWalkable(o.center), $"{name}: pieces[{o.piece}] ({m.pieces[o.piece].kind})");

        // The triangulation's vertices are counted as candidate places to spawn, so a map can be
        // walkable and still fail here for having too few of them.
        var vertices = nav.CalculateTriangulation().vertices;
        // Distances are measured in three dimensions from the start, with both ends included. The
        // two rings overlap, so a vertex 12 m away counts in both.
        int Ring(float lo, float hi) => vertices.Count(v => Vector3.Distance(v, start) is var d && d >= lo && d <= hi);
        Assert.True(Ring(10, 20) > 1500, $"{name}: {Ring(10, 20)} spawn vertices");
        Assert.True(Ring(5, 15) > 1000, $"{name}: {Ring(5, 15)} crate vertices");
    }

    [Fact]
    public void ShippedMaps_LookDifferent()
    {
        var maps = LevelCatalog.Shipped.Maps;
        // The count is exact, so a fourth map has to change this test even if its sky is a new
        // colour.
        Assert.Equal(3, maps.Values.Select(m => m.sky).Distinct().Count());
        Assert.Equal(3, maps.Values.Select(m => m.ground.color).Distinct().Count());
        // True only if each kind listed occurs at least once on the map; how many there are does
        // not matter.
        bool Has(string map, params PieceKind[] kinds) => kinds.All(k => maps[map].pieces.Any(p => p.kind == k));
        Assert.True(Has("town", PieceKind.House, PieceKind.Car, PieceKind.LampPost, PieceKind.Kerb));
        Assert.True(Has("farm", PieceKind.Barn, PieceKind.Silo, PieceKind.HayBale, PieceKind.Fence));
        Assert.True(Has("depot", PieceKind.Container, PieceKind.Warehouse, PieceKind.Forklift, PieceKind.Pallet, PieceKind.OilDrum));
    }
}
