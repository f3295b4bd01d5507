/*
 * Makes a playable map from its data and returns the objects the level needs in a BuiltMap. Build
 * works from the ground up: slab, pieces, the level's special places, light and air, and last the
 * navigation map. BuildPiece gives each piece one collider on its own object and hangs the visible
 * shapes below it through Visual. All of them draw their materials from one cache that lives for a
 * single Build call. Build also overwrites the current render settings, so the latest map built
 * decides sky, fog and ambient light. BlinkingLight is the one behaviour defined here and runs on
 * the C4's lamp.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Navigation;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Game.Levels.Maps;

namespace Holdout.Game.Content.Maps;

/// <summary>What building a map made: its root, the places the level needs, and the navigation map.</summary>
public sealed class BuiltMap
{
    public GameObject root = null!;
    public GameObject ground = null!;
    public Transform aiSpawnPoint = null!;
    /// <summary>The marker of the allied-soldier offer (inactive until offered).</summary>
    public GameObject aiOffer = null!;
    /// <summary>The rent-shop cart (inactive until the shop break).</summary>
    public GameObject shopCart = null!;
    public Light sun = null!;
    public NavMap navMap = null!;
    /// <summary>Every piece's object, in the map's piece order.</summary>
    public readonly List<GameObject> pieces = new();
}

/// <summary>
/// Turns a map's data into scene objects: the ground, every piece with its shape, colours and a static
/// collider carrying its tag, the sun, sky, fog and ambient light; then builds the navigation map from the
/// map's solids.
/// </summary>
public static class MapBuilder
{
    /// <summary>
    /// The source string is only passed on to the navigation input; the scene objects don't depend
    /// on it.
    /// </summary>
    public static BuiltMap Build(MapData map, string source)
    {
        var built = new BuiltMap();
        // Keyed by colour, texture and glow, so shapes that look alike share one material.
        // Changing a material later therefore changes each shape of the map that uses it.
        var materials = new Dictionary<(Color, SurfaceTexture, bool), Material>();
        Material Mat(Color c, SurfaceTexture tex = SurfaceTexture.None, bool glow = false)
        {
            if (materials.TryGetValue((c, tex, glow), out var m)) return m;
            m = new Material(map.name) { color = c, texture = tex };
            // A glowing material emits its own colour and is unlit, so it keeps its brightness in
            // shade.
            if (glow) { m.emission = c; m.unlit = true; }
            materials.Add((c, tex, glow), m);
            return m;
        }

        var root = new GameObject("Map " + map.name);
        built.root = root;

        // ground: a slab whose top is at height 0
        var ground = root.CreateChild("Ground");
        ground.tag = MapTags.Ground;
        // The map's ground size is two-dimensional; its Y is the extent along world Z.
        var gsize = new Vector3(map.ground.size.X, 0.2f, map.ground.size.Y);
        ground.transform.localPosition = new Vector3(0, -0.1f, 0);
        var gbox = ground.AddComponent<BoxCollider>();
        gbox.size = gsize;
        Visual(ground, PrimitiveType.Box, Vector3.Zero, gsize, Mat(map.ground.color, Texture(map.ground.material)));
        built.ground = ground;

        // Pieces are added in data order, so built.pieces[i] belongs to map.pieces[i]; code that
        // pairs the two relies on no piece being skipped.
        for (int i = 0; i < map.pieces.Count; i++)
            built.pieces.Add(BuildPiece(root.transform, map.pieces[i], i, Mat));

        // the places the level uses
        var ai = root.CreateChild("AISpawnPoint");
        ai.transform.position = map.aiSpawnPoint;
        built.aiSpawnPoint = ai.transform;

        var offer = root.CreateChild("AIOffer");
        offer.transform.position = map.aiOffer;
        Visual(offer, PrimitiveType.Cylinder, new Vector3(0, 0.05f, 0), new Vector3(1.6f, 0.05f, 1.6f), Mat(new Color(0.2f, 0.6f, 1f), glow: true));
        offer.SetActive(false);
        built.aiOffer = offer;

        var cart = root.CreateChild("ShopCart");
        cart.transform.position = map.shopCart;
        Visual(cart, PrimitiveType.Box, new Vector3(0, 0.6f, 0), new Vector3(1.4f, 0.8f, 0.9f), Mat(new Color(0.85f, 0.55f, 0.15f)));
        Visual(cart, PrimitiveType.Box, new Vector3(0, 1.6f, 0), new Vector3(1.6f, 0.1f, 1.1f), Mat(new Color(0.9f, 0.2f, 0.2f), SurfaceTexture.Stripes));
        // The trigger is a 2 m cube standing on the cart's base, larger than the cart on each side
        // so that it can be entered without touching the model.
        var trigger = cart.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(2f, 2f, 2f);
        trigger.center = new Vector3(0, 1f, 0);
        cart.SetActive(false);
        built.shopCart = cart;

        // light and air
        var sunObject = root.CreateChild("Sun");
        // A look rotation needs an up vector that isn't parallel to the direction. With a sun
        // within about 8 degrees of vertical, such as (0, -2, 0), which normalizes to a Y of -1,
        // Forward takes the place of Up.
        sunObject.transform.rotation = MathX.LookRotation(map.sun.direction, Math.Abs(Vector3.Normalize(map.sun.direction).Y) > 0.99f ? MathX.Forward : MathX.Up);
        var sun = sunObject.AddComponent<Light>();
        sun.color = map.sun.color;
        sun.intensity = map.sun.intensity;
        built.sun = sun;

        var air = RenderSettings.Current;
        air.skyColor = map.sky;
        air.fog = true;
        air.fogColor = map.fog.color;
        air.fogStart = map.fog.near;
        air.fogEnd = map.fog.far;
        // the maps' ambient intensity is the share of sunlight that reaches shaded faces; the renderer's
        // hemisphere light wants about twice that to keep faces turned from the sun readable
        float amb = MathX.Clamp01(map.ambient.intensity * 2f);
        // With an intensity of 0.3 amb is 0.6, and from 0.5 upward it stays at 1. Alpha is set to
        // 1 after the scaling.
        air.ambientColor = (map.ambient.color * amb).WithAlpha(1f);
        // Light from below is an even mix of ground and ambient colour at 70 percent strength, so
        // undersides pick up the ground's tint and stay darker.
        air.groundAmbientColor = (Color.Lerp(map.ground.color, map.ambient.color, 0.5f) * amb * 0.7f).WithAlpha(1f);

        // Navigation is computed from the map data, not from the colliders made above. A collider
        // changed in BuildPiece must be matched in MapGeometry, or walkers and physics will
        // disagree.
        built.navMap = Nav.Build(MapGeometry.NavInput(map, source));
        return built;
    }

    private static SurfaceTexture Texture(Surface s) => s switch
    {
        Surface.Noise => SurfaceTexture.Noise,
        Surface.Planks => SurfaceTexture.Planks,
        Surface.Tiles or Surface.Brick => SurfaceTexture.Tiles,
        // the renderer's stripes are hazard stripes in black: kept for the barrels' band, plain noise elsewhere
        Surface.Stripes => SurfaceTexture.Noise,
        Surface.Corrugated => SurfaceTexture.Planks,
        _ => SurfaceTexture.None,
    };

    /// <summary>
    /// Takes the full size in metres and a centre relative to the parent, so shapes follow a
    /// piece's yaw. It adds no collider; callers do that on the parent.
    /// </summary>
    private static GameObject Visual(GameObject parent, PrimitiveType kind, Vector3 localCenter, Vector3 size, Material material)
    {
        var v = parent.CreateChild(kind.ToString());
        v.transform.localPosition = localCenter;
        // the shared cylinder and capsule are 2 m tall
        v.transform.localScale = kind is PrimitiveType.Cylinder or PrimitiveType.Capsule ? new Vector3(size.X, size.Y * 0.5f, size.Z) : size;
        MeshRenderer.AddPrimitive(v, kind, material);
        return v;
    }

    private static GameObject BuildPiece(Transform parent, MapPiece p, int index, Func<Color, SurfaceTexture, bool, Material> mat)
    {
        var go = new GameObject($"{p.kind} {index}", parent);
        // The tag goes on the object that holds the collider, not on the visual children.
        go.tag = p.Tag;
        go.transform.position = p.position;
        go.transform.rotation = MathX.Euler(0, p.yaw, 0);
        var s = p.size;
        var tex = Texture(p.Material);
        // The delegate type has no optional parameters, so texture and glow must be spelled out in
        // each call here.
        var main = mat(p.color, tex, false);
        var accent = mat(p.Accent, SurfaceTexture.None, false);
        // A piece's position is the middle of its base; this offset lifts centred shapes so that
        // they stand on it.
        var half = new Vector3(0, s.Y * 0.5f, 0);
        bool round = p.Traits.shape == PieceShape.Round;

        // the solid
        if (round && s.Y >= s.X)
        {
            // Only round pieces at least as tall as wide get a capsule, because a capsule can't be
            // lower than its diameter. A round piece 1.2 wide and 0.5 high gets a box instead.
            var c = go.AddComponent<CapsuleCollider>();
            c.radius = s.X * 0.5f;
            c.height = s.Y;
            c.center = half;
        }
        else
        {
            var b = go.AddComponent<BoxCollider>();
            b.size = s;
            b.center = half;
        }

        switch (p.kind)
        {
            case PieceKind.House:
            case PieceKind.Building:
            case PieceKind.Barn:
            case PieceKind.Warehouse:
                Visual(go, PrimitiveType.Box, half, s, main);
                // The roof overhangs by 0.2 on each side and lies on top of the walls, outside the
                // collider.
                Visual(go, PrimitiveType.Box, new Vector3(0, s.Y + 0.15f, 0), new Vector3(s.X + 0.4f, 0.3f, s.Z + 0.4f), accent);
                Windows(go, s, accent);
                break;
            case PieceKind.Car:
            case PieceKind.Truck:
            case PieceKind.Forklift:
                {
                    // The lower body takes 55 percent of the height and is raised by 0.1. For a
                    // height of 2 it spans 0.1 to 1.2, and the cab above it 1.2 to 2.1.
                    float low = s.Y * 0.55f;
                    Visual(go, PrimitiveType.Box, new Vector3(0, low * 0.5f + 0.1f, 0), new Vector3(s.X, low, s.Z), main);
                    float cabDepth = p.kind == PieceKind.Car ? s.Z * 0.55f : s.Z * 0.35f;
                    // A car's cabin sits just behind the middle; the others have their cab flush
                    // with the +Z end. At a length of 6 that cab is 2.1 deep, centred at 1.95, and
                    // ends at 3.
                    float cabZ = p.kind == PieceKind.Car ? -s.Z * 0.05f : s.Z * 0.5f - cabDepth * 0.5f;
                    Visual(go, PrimitiveType.Box, new Vector3(0, low + 0.1f + (s.Y - low) * 0.5f, cabZ), new Vector3(s.X * 0.9f, s.Y - low, cabDepth), accent);
                    var wheel = mat(new Color(0.08f, 0.08f, 0.08f), SurfaceTexture.None, false);
                    for (int sx = -1; sx <= 1; sx += 2)
                        for (int sz = -1; sz <= 1; sz += 2)
                            Visual(go, PrimitiveType.Box, new Vector3(sx * s.X * 0.45f, 0.25f, sz * s.Z * 0.32f), new Vector3(0.25f, 0.5f, 0.5f), wheel);
                    break;
                }
            case PieceKind.ExplosiveBarrel:
                Visual(go, PrimitiveType.Cylinder, half, s, main);
                // The band is 4 percent wider than the barrel so that it isn't hidden inside it.
                // It reads the nullable accent, so a map that sets none gets this yellow.
                Visual(go, PrimitiveType.Cylinder, new Vector3(0, s.Y * 0.62f, 0), new Vector3(s.X * 1.04f, s.Y * 0.16f, s.Z * 1.04f),
                    mat(p.accent ?? new Color(0.95f, 0.8f, 0.1f), SurfaceTexture.Stripes, false));
                break;
            case PieceKind.C4:
                Visual(go, PrimitiveType.Box, half, s, main);
                var lamp = Visual(go, PrimitiveType.Sphere, new Vector3(0, s.Y + 0.03f, 0), new Vector3(0.06f), mat(new Color(1f, 0.1f, 0.05f), SurfaceTexture.None, true));
                // Attached after Visual has added the renderer, which BlinkingLight looks up once
                // in Awake.
                lamp.AddComponent<BlinkingLight>();
                break;
            case PieceKind.LampPost:
                // The pole is drawn 0.18 thick whatever the piece's width; only its height follows
                // the size.
                Visual(go, PrimitiveType.Cylinder, half, new Vector3(0.18f, s.Y, 0.18f), main);
                Visual(go, PrimitiveType.Sphere, new Vector3(0, s.Y, 0), new Vector3(0.5f), mat(new Color(1f, 0.93f, 0.7f), SurfaceTexture.None, true));
                break;
            case PieceKind.Tree:
                {
                    // the solid is the trunk; the crown spreads above head height
                    float crown = MathF.Max(2.5f, s.X * 4f);
                    Visual(go, PrimitiveType.Cylinder, new Vector3(0, s.Y * 0.35f, 0), new Vector3(s.X * 0.6f, s.Y * 0.7f, s.X * 0.6f), main);
                    // The crown is four times the trunk's solid width but at least 2.5 m: 0.5
                    // gives 2.5 and 0.8 gives 3.2. It overlaps the trunk's top, leaving no gap.
                    Visual(go, PrimitiveType.Sphere, new Vector3(0, s.Y * 0.72f, 0), new Vector3(crown, s.Y * 0.5f, crown), mat(p.Accent, SurfaceTexture.Noise, false));
                    break;
                }
            default:
                // A low round piece is still drawn as a cylinder although its solid is a box.
                Visual(go, round ? PrimitiveType.Cylinder : PrimitiveType.Box, half, s, main);
                break;
        }
        return go;
    }

    /// <summary>Two rows of dark windows on the front and back faces of a building.</summary>
    private static void Windows(GameObject go, Vector3 s, Material glass)
    {
        // One column for each full 3 m of width, so 10 m gives 3; a narrower building still gets
        // one.
        int across = Math.Max(1, (int)(s.X / 3f));
        int rows = Math.Clamp((int)(s.Y / 3f), 1, 3);
        for (int face = -1; face <= 1; face += 2)
            for (int r = 0; r < rows; r++)
                for (int i = 0; i < across; i++)
                {
                    // Centres each window in an equal share of the width: 9 m with three columns
                    // gives -3, 0 and 3.
                    float x = -s.X * 0.5f + (i + 0.5f) * s.X / across;
                    float y = 1.6f + r * 2.8f;
                    // A window is 1.2 high, so its centre must be at least 0.6 below the wall's
                    // top. This leaves buildings lower than 2.2 m without windows.
                    if (y > s.Y - 0.6f) continue;
                    Visual(go, PrimitiveType.Box, new Vector3(x, y, face * (s.Z * 0.5f + 0.02f)), new Vector3(1.1f, 1.2f, 0.05f), glass);
                }
    }
}

/// <summary>A small light that blinks once a second (the C4 charge's).</summary>
public sealed class BlinkingLight : Behaviour
{
    /// <summary>
    /// Seconds for one cycle, half lit and half dark. It must be above zero: the remainder by zero
    /// is NaN, which compares false and leaves the lamp dark.
    /// </summary>
    public float period = 1f;
    [NonSerialized] private MeshRenderer? m_renderer;

    protected override void Awake() => m_renderer = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if (m_renderer is null) return;
        // The phase comes from the common clock, so lamps with equal periods blink together. With
        // a period of 1, time 3.2 is lit and 3.7 is dark.
        m_renderer.enabled = Time.time % period < period * 0.5f;
    }
}
