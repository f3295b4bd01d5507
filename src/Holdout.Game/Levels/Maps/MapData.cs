using System.Numerics;
using System.Text.Json.Serialization;
using Holdout.Engine.Rendering;
using Holdout.Game.Levels;
using Holdout.Game.Frame;

namespace Holdout.Game.Levels.Maps;

/// <summary>
/// A map as data: the ground, the light and air, where the player starts and every placed piece.
/// Positions are in metres; x right, y up, z forward; a yaw in degrees turns right seen from above.
/// </summary>
public sealed class MapData
{
    /// <summary>The map's key, named by the levels ("town").</summary>
    [JsonRequired] public string name = "";
    /// <summary>What the map is called on screen.</summary>
    public string title = "";
    [JsonRequired] public MapGround ground = new();
    /// <summary>The part of the ground the player and the zombies can reach (the navigation map's extent).</summary>
    [JsonRequired] public MapRect walkable = new();
    [JsonRequired] public Color sky;
    [JsonRequired] public MapFog fog = new();
    [JsonRequired] public MapSun sun = new();
    [JsonRequired] public MapAmbient ambient = new();
    [JsonRequired] public MapSpot playerStart = new();
    /// <summary>Where the allied soldier appears.</summary>
    [JsonRequired, DataRange(-MaxExtent, MaxExtent, Unit = "m")] public Vector3 aiSpawnPoint;
    /// <summary>Where the offer to call the allied soldier stands.</summary>
    [JsonRequired, DataRange(-MaxExtent, MaxExtent, Unit = "m")] public Vector3 aiOffer;
    /// <summary>Where the rent-shop cart stands during the shop break.</summary>
    [JsonRequired, DataRange(-MaxExtent, MaxExtent, Unit = "m")] public Vector3 shopCart;
    [JsonRequired, DataCount(0, 5000)] public List<MapPiece> pieces = new();

    /// <summary>How far from the centre anything of a map may be, in metres (a ground of at most twice this across).</summary>
    public const float MaxExtent = 500f;
    /// <summary>Widest walkable ground on either axis, in metres: the zombies' paths are worked out over all of it.</summary>
    public const float MaxWalkable = 200f;

    /// <summary>Parses and checks one map file.</summary>
    public static MapData Parse(string file, string json)
    {
        var m = DataFile.Parse<MapData>(file, json);
        MapValidator.Validate(new DataCheck(file), m);
        return m;
    }
}

/// <summary>The ground: a flat rectangle centred on the origin, with its look.</summary>
public sealed class MapGround
{
    /// <summary>Width (x) and depth (z) in metres.</summary>
    [JsonRequired, DataRange(1, 2 * MapData.MaxExtent, Unit = "m")] public Vector2 size;
    public Surface material = Surface.Noise;
    [JsonRequired] public Color color;
    /// <summary>Second colour of the ground's pattern.</summary>
    public Color accent = Color.gray;
}

/// <summary>An axis-aligned rectangle on the ground plane: min and max of (x, z).</summary>
public sealed class MapRect
{
    [JsonRequired, DataRange(-MapData.MaxExtent, MapData.MaxExtent, Unit = "m")] public Vector2 min;
    [JsonRequired, DataRange(-MapData.MaxExtent, MapData.MaxExtent, Unit = "m")] public Vector2 max;

    public MapRect() { }
    public MapRect(Vector2 min, Vector2 max) { this.min = min; this.max = max; }

    [JsonIgnore] public Vector2 Size => max - min;
    [JsonIgnore] public Vector2 Center => (min + max) * 0.5f;

    public bool Contains(Vector2 xz, float margin = 0f)
        => xz.X >= min.X + margin && xz.X <= max.X - margin && xz.Y >= min.Y + margin && xz.Y <= max.Y - margin;
}

public sealed class MapFog
{
    [JsonRequired] public Color color;
    /// <summary>Distance at which the fog starts, and at which it hides everything.</summary>
    [JsonRequired, DataRange(0, 5000, Unit = "m")] public float near;
    [JsonRequired, DataRange(0, 5000, Unit = "m")] public float far;
}

public sealed class MapSun
{
    [JsonRequired] public Color color;
    /// <summary>The direction the light travels (pointing down into the ground).</summary>
    [JsonRequired, DataRange(-10, 10)] public Vector3 direction;
    [DataRange(0, 10)] public float intensity = 1f;
}

public sealed class MapAmbient
{
    [JsonRequired] public Color color;
    [DataRange(0, 10)] public float intensity = 0.35f;
}

/// <summary>A point on the map with a facing.</summary>
public sealed class MapSpot
{
    [JsonRequired, DataRange(-MapData.MaxExtent, MapData.MaxExtent, Unit = "m")] public Vector3 position;
    [DataRange(-360, 360, Unit = "degrees")] public float yaw;
}

/// <summary>
/// One placed piece. <see cref="position"/> is the centre of its footprint at its base; <see cref="size"/>
/// is its full width (x), height (y) and depth (z) before the yaw turns it. Round pieces (silo, drums,
/// barrels, lamp posts, trees) take their diameter from x, which must equal z.
/// </summary>
public sealed class MapPiece
{
    [JsonRequired] public PieceKind kind;
    [JsonRequired, DataRange(-MapData.MaxExtent, MapData.MaxExtent, Unit = "m")] public Vector3 position;
    [DataRange(-360, 360, Unit = "degrees")] public float yaw;
    [JsonRequired, DataRange(0, 2 * MapData.MaxExtent, Unit = "m")] public Vector3 size;
    [JsonRequired] public Color color;
    /// <summary>Second colour: windows, roof, hazard band, stripes.</summary>
    public Color? accent;
    /// <summary>The tag its collider carries; left out, the kind's own (see <see cref="PieceTraits"/>).</summary>
    public string? tag;
    /// <summary>Its surface pattern; left out, the kind's own.</summary>
    public Surface? material;

    [JsonIgnore] public PieceTraits Traits => PieceTraits.Of(kind);
    [JsonIgnore] public string Tag => tag ?? Traits.tag;
    [JsonIgnore] public Surface Material => material ?? Traits.surface;
    [JsonIgnore] public Color Accent => accent ?? new Color(color.r * 0.6f, color.g * 0.6f, color.b * 0.6f, color.a);
    /// <summary>The world centre of the piece's solid.</summary>
    [JsonIgnore] public Vector3 Center => position + new Vector3(0, size.Y * 0.5f, 0);
}

/// <summary>What a piece is; the scene builder makes its mesh from this, the navigation map its obstacle.</summary>
public enum PieceKind
{
    Wall,
    Building,
    House,
    Barn,
    Warehouse,
    Silo,
    Container,
    Car,
    Truck,
    Forklift,
    Crate,
    HayBale,
    Fence,
    Pallet,
    LampPost,
    OilDrum,
    ExplosiveBarrel,
    C4,
    Cover,
    Tree,
    Kerb,
    GroundPatch,
}

/// <summary>Surface patterns the renderer makes procedurally.</summary>
public enum Surface
{
    Plain,
    Noise,
    Planks,
    Tiles,
    Stripes,
    Brick,
    Corrugated,
}

public enum PieceShape
{
    Box,
    Round,
}

/// <summary>Tags a map piece's collider may carry.</summary>
public static class MapTags
{
    public const string Untagged = "Untagged";
    public const string Wall = "Wall";
    public const string Bulletproof = "Bulletproof";
    public const string ExplosiveBarrel = "ExplosiveBarrel";
    public const string C4 = "C4";
    public const string Ground = "Ground";

    public static readonly string[] All = { Untagged, Wall, Bulletproof, ExplosiveBarrel, C4, Ground };
}

/// <summary>What each kind of piece is by default: shape, whether it blocks the way, tag and surface.</summary>
public readonly record struct PieceTraits(PieceShape shape, bool blocksNavigation, string tag, Surface surface)
{
    public static PieceTraits Of(PieceKind kind) => kind switch
    {
        PieceKind.Wall => new(PieceShape.Box, true, MapTags.Wall, Surface.Brick),
        PieceKind.Building => new(PieceShape.Box, true, MapTags.Wall, Surface.Tiles),
        PieceKind.House => new(PieceShape.Box, true, MapTags.Wall, Surface.Brick),
        PieceKind.Barn => new(PieceShape.Box, true, MapTags.Wall, Surface.Planks),
        PieceKind.Warehouse => new(PieceShape.Box, true, MapTags.Wall, Surface.Corrugated),
        PieceKind.Silo => new(PieceShape.Round, true, MapTags.Wall, Surface.Corrugated),
        PieceKind.Container => new(PieceShape.Box, true, MapTags.Bulletproof, Surface.Corrugated),
        PieceKind.Car => new(PieceShape.Box, true, MapTags.Bulletproof, Surface.Plain),
        PieceKind.Truck => new(PieceShape.Box, true, MapTags.Bulletproof, Surface.Plain),
        PieceKind.Forklift => new(PieceShape.Box, true, MapTags.Bulletproof, Surface.Plain),
        PieceKind.Crate => new(PieceShape.Box, true, MapTags.Wall, Surface.Planks),
        PieceKind.HayBale => new(PieceShape.Box, true, MapTags.Wall, Surface.Stripes),
        PieceKind.Fence => new(PieceShape.Box, true, MapTags.Wall, Surface.Planks),
        PieceKind.Pallet => new(PieceShape.Box, true, MapTags.Wall, Surface.Planks),
        PieceKind.LampPost => new(PieceShape.Round, true, MapTags.Bulletproof, Surface.Plain),
        PieceKind.OilDrum => new(PieceShape.Round, true, MapTags.Bulletproof, Surface.Stripes),
        PieceKind.ExplosiveBarrel => new(PieceShape.Round, true, MapTags.ExplosiveBarrel, Surface.Stripes),
        PieceKind.C4 => new(PieceShape.Box, false, MapTags.C4, Surface.Plain),
        PieceKind.Cover => new(PieceShape.Box, true, MapTags.Bulletproof, Surface.Noise),
        PieceKind.Tree => new(PieceShape.Round, true, MapTags.Wall, Surface.Noise),
        PieceKind.Kerb => new(PieceShape.Box, false, MapTags.Ground, Surface.Plain),
        PieceKind.GroundPatch => new(PieceShape.Box, false, MapTags.Ground, Surface.Noise),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };
}
