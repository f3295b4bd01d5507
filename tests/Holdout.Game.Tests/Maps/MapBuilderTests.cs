/*
 * Builds each shipped map from its catalog data and compares the resulting scene with that data:
 * ground, pieces, air, sun, navigation and the objects that start hidden. MapBuilder.Build also
 * writes static state, namely RenderSettings.Current and Nav.map, so the engine is reset before
 * each case and both are read only after the build.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Navigation;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Game.Content.Maps;
using Holdout.Game.Levels;
using Holdout.Game.Levels.Maps;

namespace Holdout.Game.Tests.Maps;

public sealed class MapBuilderTests
{
    public MapBuilderTests() => EngineLoop.Reset();

    /// <summary>
    /// Each name serves twice, as the key into the catalog's maps and as the stem of the path given
    /// to Build.
    /// </summary>
    public static TheoryData<string> ShippedMaps => new() { "town", "farm", "depot" };

    [Theory]
    [MemberData(nameof(ShippedMaps))]
    public void ShippedMap_BuildsTaggedSolids_TheAir_AndItsNavigationMap(string name)
    {
        var data = LevelCatalog.Shipped.Maps[name];
        var built = MapBuilder.Build(data, "maps/" + name + ".json");

        Assert.Equal("Ground", built.ground.tag);
        Assert.NotNull(built.ground.GetComponent<BoxCollider>());
        Assert.NotNull(built.ground.GetComponentInChildren<MeshRenderer>());

        // Built pieces keep the order of the data, so index i means the same piece in both lists.
        // The count is compared first, so the loop cannot run past the end.
        Assert.Equal(data.pieces.Count, built.pieces.Count);
        for (int i = 0; i < data.pieces.Count; i++)
        {
            var piece = built.pieces[i];
            Assert.Equal(data.pieces[i].Tag, piece.tag);
            Assert.NotNull(piece.GetComponent<Collider>());
            Assert.NotNull(piece.GetComponentInChildren<MeshRenderer>());
            Assert.Equal(data.pieces[i].position, piece.transform.position);
        }
        // barrels and charges are there for the explosives to take over
        Assert.Equal(data.pieces.Count(p => p.kind == PieceKind.ExplosiveBarrel), built.pieces.Count(p => p.tag == "ExplosiveBarrel"));
        Assert.Equal(data.pieces.Count(p => p.kind == PieceKind.C4), built.pieces.Count(p => p.tag == "C4"));

        var air = RenderSettings.Current;
        Assert.Equal(data.sky, air.skyColor);
        Assert.Equal((data.fog.color, data.fog.near, data.fog.far), (air.fogColor, air.fogStart, air.fogEnd));
        Assert.Equal(data.sun.color, built.sun.color);
        // The data's direction need not have length 1, so it is normalized before it is compared,
        // with a small tolerance for rounding.
        Assert.True(System.Numerics.Vector3.Distance(System.Numerics.Vector3.Normalize(data.sun.direction), built.sun.direction) < 1e-3f);

        // Build must install the very map it returns as the current one, not an equal copy.
        Assert.Same(Nav.map, built.navMap);
        Assert.True(built.navMap.IsWalkable(data.playerStart.position));
        foreach (var o in MapGeometry.Obstacles(data))
            Assert.False(built.navMap.IsWalkable(o.center), $"piece {o.piece} of {name} blocks the way");
        Assert.False(built.shopCart.activeSelf);
        Assert.False(built.aiOffer.activeSelf);
        Assert.Equal(data.aiSpawnPoint, built.aiSpawnPoint.position);
    }
}
