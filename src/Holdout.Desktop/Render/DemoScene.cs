/*
 * Builds a small fixed scene in code and keeps it moving, with no asset loading here. Build runs
 * either through the scene manager, after Register, or directly through AddTo. It sets up the sky
 * and main camera first, because the health bar copies that camera's rotation and the weapon
 * camera hangs from it, then the yard, the figures and the weapon. Layers split the picture: the
 * main camera skips ArmsLayer and the weapon camera draws nothing else. Two behaviours added last
 * do the per-frame work, DemoEffects emitting particles on a timer and DemoOverlay appending UI
 * commands in the render phase.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;

namespace Holdout.Desktop.Render;

/// <summary>
/// The stand-in for scene 0 while no game scene is registered: a lit yard with crates, walls, a barrel and a few
/// figures, a weapon drawn by the arms camera, particles, a health bar, a floating number and a little UI.
/// </summary>
internal static class DemoScene
{
    /// <summary>
    /// A layer index, not a mask: both cameras shift 1 by it, so 8 becomes bit 256. The two masks
    /// must stay complements for this bit, or the weapon would be drawn twice or not at all.
    /// </summary>
    public const int ArmsLayer = 8;

    /// <summary>
    /// Hands Build over as the builder of scene 0, the same routine that AddTo runs directly on a
    /// loaded scene.
    /// </summary>
    public static void Register() => SceneManager.Register(0, "Backdrop", Build);

    private static Material Mat(string name, Color c, SurfaceTexture tex = SurfaceTexture.None, float scale = 1f)
        => new(name) { color = c, texture = tex, textureScale = scale };

    /// <summary>
    /// Makes a child object holding one primitive; position, scale and rotation are relative to the
    /// parent. The renderer is returned so that a caller can go on to adjust its material or
    /// transform, as the health bar does.
    /// </summary>
    public static MeshRenderer Shape(Transform parent, string name, PrimitiveType kind, Vector3 pos, Vector3 scale, Material m, Quaternion? rot = null)
    {
        var go = new GameObject(name, parent);
        // The layer is copied from the parent at this moment, so a parent's layer must be set
        // before its shapes are added. This is how the weapon's parts end up on ArmsLayer without
        // naming it.
        go.layer = parent.gameObject.layer;
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        // Without a rotation the new object keeps the one it was created with.
        if (rot is { } r) go.transform.localRotation = r;
        return MeshRenderer.AddPrimitive(go, kind, m);
    }

    public static void AddSky(Color sky, Vector3 sunEuler, Color sunColor)
    {
        var rs = RenderSettings.Current;
        rs.SetSky(sky);
        var sun = new GameObject("Sun");
        sun.transform.rotation = MathX.Euler(sunEuler.X, sunEuler.Y, sunEuler.Z);
        var l = sun.AddComponent<Light>();
        l.color = sunColor;
        l.intensity = 1.05f;
    }

    /// <summary>
    /// The camera is placed before it is aimed, since LookAt works from the current position. The
    /// returned camera is needed later as the parent of the weapon camera.
    /// </summary>
    public static Camera AddMainCamera(Vector3 pos, Vector3 lookAt, float fov)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = pos;
        go.transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        // Every bit but the arms one: the weapon is left to its own camera.
        cam.cullingMask = ~(1 << ArmsLayer);
        return cam;
    }

    /// <summary>A figure of about 1.8 m from a dozen primitives, arms reaching forward.</summary>
    public static GameObject Humanoid(Vector3 pos, float yaw, Material skin, Material shirt, Material trousers, Material eyes)
    {
        // The root sits at ground level between the feet and carries the yaw; the parts are placed
        // in its local space, where +Z is the front. A leg centred at 0.45 and 0.9 high therefore
        // spans 0 to 0.9, so pos.Y should be the height of the ground.
        var root = new GameObject("Zombie");
        root.transform.position = pos;
        root.transform.rotation = MathX.Euler(0, yaw, 0);
        var t = root.transform;
        var lean = MathX.Euler(8, 0, 0);
        Shape(t, "LegL", PrimitiveType.Box, new(-0.13f, 0.45f, 0), new(0.17f, 0.9f, 0.2f), trousers);
        Shape(t, "LegR", PrimitiveType.Box, new(0.13f, 0.45f, 0.05f), new(0.17f, 0.9f, 0.2f), trousers, MathX.Euler(-10, 0, 0));
        Shape(t, "Torso", PrimitiveType.Box, new(0, 1.2f, 0.03f), new(0.5f, 0.62f, 0.28f), shirt, lean);
        Shape(t, "Neck", PrimitiveType.Cylinder, new(0, 1.56f, 0.07f), new(0.12f, 0.06f, 0.12f), skin);
        Shape(t, "Head", PrimitiveType.Box, new(0, 1.72f, 0.1f), new(0.26f, 0.28f, 0.26f), skin, lean);
        // The eyes are flattened spheres set at z 0.235, at the front face of the head (0.1 + 0.13
        // = 0.23), so that they show instead of being buried in it.
        Shape(t, "EyeL", PrimitiveType.Sphere, new(-0.06f, 1.75f, 0.235f), new(0.05f, 0.04f, 0.02f), eyes);
        Shape(t, "EyeR", PrimitiveType.Sphere, new(0.06f, 1.75f, 0.235f), new(0.05f, 0.04f, 0.02f), eyes);
        // Tips the upright capsule almost level, so that the arm points forward to meet the hand
        // near z 0.62. The other arm uses -70 degrees, and its hand sits slightly higher to match.
        var reach = MathX.Euler(-80, 0, 0);
        Shape(t, "ArmL", PrimitiveType.Capsule, new(-0.32f, 1.38f, 0.3f), new(0.12f, 0.3f, 0.12f), shirt, reach);
        Shape(t, "ArmR", PrimitiveType.Capsule, new(0.32f, 1.36f, 0.3f), new(0.12f, 0.3f, 0.12f), shirt, MathX.Euler(-70, 0, 0));
        Shape(t, "HandL", PrimitiveType.Box, new(-0.32f, 1.42f, 0.62f), new(0.1f, 0.1f, 0.16f), skin);
        Shape(t, "HandR", PrimitiveType.Box, new(0.32f, 1.45f, 0.6f), new(0.1f, 0.1f, 0.16f), skin);
        return root;
    }

    /// <summary>Adds the backdrop to a scene that is already loaded.</summary>
    public static void AddTo(Scene scene) => Build(scene);

    private static void Build(Scene scene)
    {
        AddSky(new Color(0.62f, 0.72f, 0.84f), new Vector3(48, -35, 0), new Color(1f, 0.93f, 0.8f));
        // Kept because the health bar and the weapon camera below both depend on this camera's
        // transform.
        var cam = AddMainCamera(new Vector3(-1.5f, 2.4f, -8.5f), new Vector3(0.5f, 1.1f, 2f), 62f);

        var world = new GameObject("Yard").transform;
        var ground = Mat("Ground", new Color(0.45f, 0.47f, 0.42f), SurfaceTexture.Asphalt, 0.5f);
        var tiles = Mat("Pavement", new Color(0.62f, 0.6f, 0.56f), SurfaceTexture.Tiles, 1f);
        var crate = Mat("Crate", new Color(0.72f, 0.5f, 0.28f), SurfaceTexture.Planks, 1f);
        var wall = Mat("Wall", new Color(0.66f, 0.6f, 0.52f), SurfaceTexture.Noise, 0.8f);
        var container = Mat("Container", new Color(0.2f, 0.42f, 0.6f), SurfaceTexture.Stripes, 1.5f);
        var barrel = Mat("Barrel", new Color(0.8f, 0.12f, 0.1f));
        var band = Mat("Hazard", new Color(0.95f, 0.78f, 0.1f), SurfaceTexture.Stripes, 3f);

        Shape(world, "Ground", PrimitiveType.Plane, Vector3.Zero, new(8, 1, 8), ground);
        // The slab is 0.04 high and centred at 0.02, so its top lies just above the ground plane
        // and the two surfaces do not fight for the same depth.
        Shape(world, "Path", PrimitiveType.Box, new(0, 0.02f, 6), new(4, 0.04f, 30), tiles);
        Shape(world, "Crate", PrimitiveType.Box, new(-2.6f, 0.6f, 0.5f), new(1.2f, 1.2f, 1.2f), crate, MathX.Euler(0, 20, 0));
        // Rests on the crate below: that one's top is at 0.6 + 0.6 = 1.2, and this one's bottom is
        // at 1.6 - 0.4 = 1.2. Changing either size means moving this one.
        Shape(world, "CrateTop", PrimitiveType.Box, new(-2.5f, 1.6f, 0.6f), new(0.8f, 0.8f, 0.8f), crate, MathX.Euler(0, 50, 0));
        Shape(world, "Crate2", PrimitiveType.Box, new(3.4f, 0.5f, 1.2f), new(1f, 1f, 1f), crate, MathX.Euler(0, -30, 0));
        Shape(world, "Wall", PrimitiveType.Box, new(0, 1.5f, 14), new(18, 3, 0.5f), wall);
        Shape(world, "WallL", PrimitiveType.Box, new(-9, 1.5f, 7), new(0.5f, 3, 14), wall);
        Shape(world, "Container", PrimitiveType.Box, new(6.5f, 1.3f, 8), new(2.4f, 2.6f, 6f), container, MathX.Euler(0, -15, 0));
        Shape(world, "Barrel", PrimitiveType.Cylinder, new(1.8f, 0.45f, -1.5f), new(0.6f, 0.45f, 0.6f), barrel);
        // Slightly wider than the barrel (0.62 against 0.6) so that the band shows outside its
        // surface. It shares the barrel's x and z, which DemoEffects repeats for the smoke.
        Shape(world, "Band", PrimitiveType.Cylinder, new(1.8f, 0.55f, -1.5f), new(0.62f, 0.06f, 0.62f), band);
        // Six posts evenly spaced from x = -7 to -7 + 5 * 2.8 = 7, in front of the back wall.
        for (int i = 0; i < 6; i++)
            Shape(world, "Post", PrimitiveType.Cylinder, new(-7 + i * 2.8f, 1f, 12.5f), new(0.15f, 1f, 0.15f), Mat("Post", new Color(0.3f, 0.3f, 0.32f)));

        var skin = Mat("Skin", new Color(0.5f, 0.62f, 0.45f));
        // Built without Mat because that helper does not set unlit.
        var eyes = new Material("Eyes") { color = new Color(1f, 0.95f, 0.4f), unlit = true };
        var trousers = Mat("Trousers", new Color(0.22f, 0.24f, 0.32f));
        var shirts = new[] { Mat("ShirtYellow", new Color(0.9f, 0.75f, 0.15f)), Mat("ShirtBlue", new Color(0.2f, 0.35f, 0.8f)), Mat("ShirtRed", new Color(0.7f, 0.18f, 0.15f)) };
        // A yaw near 180 turns the figure's front towards the camera, which stands at negative Z.
        // This figure is kept in a variable because the health bar and damage number are attached
        // to it.
        var z1 = Humanoid(new Vector3(0.3f, 0, 2.5f), 185, skin, shirts[0], trousers, eyes);
        Humanoid(new Vector3(-1.2f, 0, 5.5f), 160, skin, shirts[1], trousers, eyes);
        Humanoid(new Vector3(2.4f, 0, 6f), 210, skin, shirts[2], trousers, eyes);
        Humanoid(new Vector3(4.5f, 0, 3f), 240, skin, shirts[1], trousers, eyes);

        // the health bar over the nearest figure, and the damage it just took
        var bar = Shape(z1.transform, "HealthBar", PrimitiveType.Quad, new(0, 2.15f, 0), new(0.8f, 0.09f, 1f), new Material("Bar") { color = new Color(0.85f, 0.1f, 0.1f), unlit = true });
        // Sets the world rotation, overriding the 185 degree yaw inherited from the figure, so the
        // quad lies parallel to the camera's view. It is done once: a camera or figure that turns
        // later would need it set again.
        bar.transform.rotation = cam.transform.rotation;
        bar.material.SetFloat("_Fill", 0.65f);
        var dmg = new GameObject("Damage", z1.transform);
        // The offset is in the figure's space, so its yaw of 185 degrees turns the +0.35 on X into
        // about -0.35 in world space.
        dmg.transform.localPosition = new Vector3(0.35f, 2.45f, 0);
        var wt = dmg.AddComponent<WorldText>();
        wt.text = "42"; wt.color = new Color(1f, 0.2f, 0.15f); wt.size = 0.35f;

        // the weapon, drawn by its own camera over the world
        var armsCam = new GameObject("Weapon Camera", cam.transform);
        armsCam.layer = ArmsLayer;
        var ac = armsCam.AddComponent<Camera>();
        // Clearing only depth keeps the world's colours on screen while stopping nearer walls or
        // crates from hiding the weapon. The narrower field of view, 50 against 62, applies to the
        // weapon alone.
        ac.depth = 1; ac.fieldOfView = 50; ac.clearFlags = CameraClearFlags.Depth; ac.cullingMask = 1 << ArmsLayer;
        // The layer is set here, before the shapes below copy it from their parent.
        var gun = new GameObject("Weapon", armsCam.transform) { layer = ArmsLayer };
        gun.transform.localPosition = new Vector3(0.26f, -0.24f, 0.7f);
        gun.transform.localRotation = MathX.Euler(0, -4, 0);
        var metal = Mat("Gunmetal", new Color(0.32f, 0.34f, 0.38f));
        var grip = Mat("Grip", new Color(0.35f, 0.22f, 0.12f), SurfaceTexture.Planks, 4f);
        Shape(gun.transform, "Body", PrimitiveType.Box, new(0, 0, 0), new(0.08f, 0.11f, 0.34f), metal);
        // Turned 90 degrees about X so that the cylinder's long axis runs along Z, the way the
        // weapon points.
        Shape(gun.transform, "Barrel", PrimitiveType.Cylinder, new(0, 0.02f, 0.26f), new(0.03f, 0.1f, 0.03f), metal, MathX.Euler(90, 0, 0));
        Shape(gun.transform, "Grip", PrimitiveType.Box, new(0, -0.12f, -0.1f), new(0.07f, 0.18f, 0.09f), grip, MathX.Euler(15, 0, 0));
        Shape(gun.transform, "Hand", PrimitiveType.Box, new(-0.02f, -0.1f, -0.08f), new(0.12f, 0.1f, 0.14f), skin);

        new GameObject("Effects").AddComponent<DemoEffects>();
        new GameObject("Overlay").AddComponent<DemoOverlay>();
    }
}

/// <summary>Keeps a little life in the backdrop: smoke from the barrel, sparks off the crate.</summary>
internal sealed class DemoEffects : Behaviour
{
    /// <summary>
    /// The Time.time from which the next emission may happen; it starts at 0, so the first update
    /// emits at once.
    /// </summary>
    private float m_next;
    protected override void Update()
    {
        if (Time.time < m_next) return;
        // Counted from now and not from the previous due time, so a long frame yields one emission
        // and no burst of catching up.
        m_next = Time.time + 0.25f;
        var fx = ParticleBursts.Current;
        var smoke = BurstSettings.Smoke; smoke.count = 4;
        // These positions are world coordinates repeated from Build: the barrel, the crate and the
        // nearest figure. Moving one of those means changing its emitter here too.
        fx.Emit(smoke, new Vector3(1.8f, 1f, -1.5f), Vector3.UnitY);
        fx.Emit(BurstSettings.Sparks, new Vector3(-2.0f, 1.1f, -0.1f), new Vector3(0.5f, 1f, -1f));
        // Reached only on frames that pass the timer, so this burst needs both conditions and
        // comes at irregular intervals.
        if (Time.frameCount % 4 == 0) fx.Emit(BurstSettings.Blood, new Vector3(0.3f, 1.6f, 2.3f), new Vector3(0, 0.5f, -1f));
    }
}

/// <summary>A few UI commands until the menu exists: title, cash, a bar, a round cooldown, a button.</summary>
internal sealed class DemoOverlay : Behaviour
{
    /// <summary>
    /// Holds the delegate given to AddSystem so that OnDisable can remove that same one.
    /// </summary>
    private Action? m_tick;

    protected override void OnEnable()
    {
        m_tick = Draw;
        World.Current.AddSystem(EnginePhase.Render, -90, m_tick);
    }

    protected override void OnDisable()
    {
        if (m_tick is not null) World.Current.RemoveSystem(m_tick);
    }

    /// <summary>
    /// Takes design units and multiplies positions and sizes by k to get pixels. The box is 1.3
    /// times the font size high with the text centred in it, so size 120 takes 156 units.
    /// </summary>
    private static void Text(UiDrawList list, string s, float x, float y, float w, float size, Color c, UiTextAlign align, float k)
    {
        ref var t = ref list.Add();
        t.kind = UiDrawKind.Text; t.text = s; t.position = new Vector2(x, y) * k; t.size = new Vector2(w, size * 1.3f) * k;
        t.fontSize = size * k; t.bold = true; t.color = c; t.align = align; t.verticalAlign = 0.5f;
    }

    /// <summary>
    /// Takes design units like Text. The defaults give a plain, unfilled-by-amount rectangle;
    /// amount matters once a fill method is chosen, and the origin differs between the radial fill
    /// and the others.
    /// </summary>
    private static void Quad(UiDrawList list, float x, float y, float w, float h, Color c, float k, float radius = 0, UiFillMethod fill = UiFillMethod.None, float amount = 1, string? sprite = null)
    {
        ref var q = ref list.Add();
        q.kind = UiDrawKind.Image; q.position = new Vector2(x, y) * k; q.size = new Vector2(w, h) * k; q.color = c;
        q.cornerRadius = radius * k; q.fill = fill; q.fillAmount = amount; q.fillClockwise = true; q.fillOrigin = fill == UiFillMethod.Radial360 ? 2 : 0; q.sprite = sprite;
    }

    private void Draw()
    {
        var list = World.Current.GetService<UiOutput>().List;
        // Fits a 1920 by 1080 layout inside the window by the tighter axis, so nothing is
        // stretched.
        float k = MathF.Min(Screen.width / 1920f, Screen.height / 1080f);
        // Centres the layout sideways, in design units. At 2560 by 1080, k is 1 and ox is (2560 -
        // 1920) / 2 = 320. There is no vertical counterpart, so spare height stays at the bottom.
        float ox = (Screen.width / k - 1920f) * 0.5f;
        Text(list, "HOLDOUT", ox, 90, 1920, 120, Color.white, UiTextAlign.Center, k);
        Text(list, "Survive the night", ox, 230, 1920, 44, new Color(1f, 0.86f, 0.55f), UiTextAlign.Center, k);
        Quad(list, ox + 1500, 40, 380, 80, new Color(0, 0, 0, 0.45f), k, 16);
        Text(list, "$ 12,450", ox + 1520, 48, 340, 52, new Color(1f, 0.85f, 0.2f), UiTextAlign.Right, k);
        // health bar
        Quad(list, ox + 40, 40, 520, 44, new Color(0, 0, 0, 0.5f), k, 10);
        // Inset by 6 on each side of its backing (520 - 12 = 508, 44 - 12 = 32), which is added
        // first so that it lies beneath. The rectangle keeps its full width; 0.72 is the part to
        // be filled.
        Quad(list, ox + 46, 46, 508, 32, new Color(0.85f, 0.15f, 0.12f), k, 8, UiFillMethod.Horizontal, 0.72f);
        Text(list, "WAVE 3 / 10", ox + 40, 96, 520, 40, Color.white, UiTextAlign.Left, k);
        // a booster with a radial cooldown
        Quad(list, ox + 1680, 820, 180, 180, new Color(0.1f, 0.1f, 0.12f, 0.6f), k, 0, sprite: "circle");
        // Inset by 10 within the disc behind it, so both share a centre; change their sizes
        // together.
        Quad(list, ox + 1690, 830, 160, 160, new Color(1f, 1f, 1f, 0.35f), k, 0, UiFillMethod.Radial360, 0.6f);
        Text(list, "x2", ox + 1680, 880, 180, 52, Color.white, UiTextAlign.Center, k);
        // play button
        Quad(list, ox + 760, 900, 400, 110, new Color(0.15f, 0.6f, 0.25f, 0.95f), k, 24);
        // Shares the button's x and width, so centring the text centres it on the button. Both are
        // only drawn; no input is handled here.
        Text(list, "PLAY", ox + 760, 910, 400, 72, Color.white, UiTextAlign.Center, k);
    }
}
