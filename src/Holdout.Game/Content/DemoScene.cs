/*
 * Sets up the aim-assist range entirely in code: SceneManager calls Build when the scene is loaded
 * by its build index. Build works in dependency order: scenery and lanes from the Lanes table,
 * then the player, then the two canvases that show and switch the player's components, and last
 * the links between input, menu, drill and projector. Objects that need several references are
 * held inactive until these are set, and activated afterwards. The choice of body lives in a
 * static field, so it outlasts a reload, while everything else is built anew. Mode buttons and
 * overlay rows both follow the order of AimAssistSelector.ButtonNames.
 */
using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.AimAssist;
using Holdout.Game.Demo;
using Holdout.Game.Content.Audio;
using Holdout.Game.Frame;
using Holdout.Game.Screens;

namespace Holdout.Game.Content;

/// <summary>
/// Builds the aim-assist practice range: a row of four lanes (a still target, targets strafing at 1 and
/// 3 m/s, a far one at 40 m), the practice player with every assist mode, the tuning overlay and the menu
/// whose buttons switch the modes and start the drill.
/// </summary>
public static class DemoScene
{
    public const string SceneName = "Demo";
    /// <summary>Far past the levels, so no "next level" ever lands here.</summary>
    public const int BuildIndex = 900;

    /// <summary>The next load of the range uses the rigid-body controller instead of the character controller.</summary>
    public static bool useRigidBody;

    public static readonly Color TargetColor = new(0.86f, 0.88f, 0.92f);

    /// <summary>The lanes: label, position of the target, strafing speed (0: still) and distance before it turns.</summary>
    public static readonly (string label, Vector3 position, float speed, float distance)[] Lanes =
    {
        ("STILL", new Vector3(-7f, 1.5f, 12f), 0f, 0f),
        ("STRAFE 1 M/S", new Vector3(-2.5f, 1.5f, 12f), 1f, 1f),
        ("STRAFE 3 M/S", new Vector3(3.5f, 1.5f, 12f), 3f, 3f),
        // up on a tower, so it never hides behind a near lane
        ("FAR 40 M", new Vector3(8f, 4f, 40f), 0f, 0f),
    };

    /// <summary>
    /// Only hands Build over as the callback for this index; no object is made until the scene is
    /// loaded. It has to run before anything loads BuildIndex, as the body button below does.
    /// </summary>
    public static void Register() => SceneManager.Register(BuildIndex, SceneName, Build);

    /// <summary>
    /// Order matters here: the interface needs the player's components, the drill needs the lanes,
    /// the player and the labels, and the input handler is linked last because the menu and the
    /// drill do not exist when the player is made.
    /// </summary>
    public static void Build(Scene scene)
    {
        new GameObject("AudioManager").AddComponent<AudioManager>().UseGameSounds();

        RenderSettings.Current.SetSky(new Color(0.55f, 0.66f, 0.8f));
        // The fog begins just beyond the far target, which is about 41 m from the player's eye at
        // the origin, so that target stays clear. Moving a lane past 45 m would put its target
        // into the haze.
        RenderSettings.Current.fogStart = 45f;
        RenderSettings.Current.fogEnd = 140f;
        var sun = new GameObject("Sun");
        sun.transform.rotation = MathX.Euler(48f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.86f);
        light.intensity = 1.1f;

        var range = new GameObject("Range").transform;
        BuildRange(range);

        var lanes = new List<PracticeLane>();
        // The list keeps the order of the Lanes table, so an index means the same lane in both.
        for (int i = 0; i < Lanes.Length; i++) lanes.Add(BuildLane(range, i));

        // The static flag is read here and for the button caption below, so changing it has no
        // effect on a player already built; the scene must be loaded again.
        var player = BuildPlayer(useRigidBody, out var camera);
        // The null-forgiving lookups rely on BuildPlayer having added these components. Asking for
        // the base type FPSController finds whichever of the two controllers was chosen.
        var controller = player.GetComponent<FPSController>()!;
        var modes = player.GetComponent<AimAssistSelector>()!;
        var input = player.GetComponent<Demo.InputHandler>()!;

        // the interface
        var game = UiBuild.Canvas(MenuController.UnpausedCanvas);
        var gameSafe = UiBuild.Full(game, "SafeArea");
        gameSafe.gameObject.AddComponent<SafeArea>();
        // The crosshair hangs on the canvas itself and not on the safe area, so an uneven inset
        // cannot shift it from the centre of the screen, where the camera aims.
        var projector = BuildCrosshair(game, camera);
        var overlay = BuildOverlay(gameSafe, controller, player.GetComponent<TargetSelector>()!, modes);
        var status = UiBuild.Label(UiBuild.At(gameSafe, "DrillStatus", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(1000, 64)), "", 44, Color.white, TextAnchor.MiddleCenter, 3f);
        var resultsBox = UiBuild.Rect(gameSafe, "Results", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(36, 110), new Vector2(1000, 230));
        UiBuild.Panel(resultsBox, new Color(0f, 0f, 0f, 0.35f), 16).raycastTarget = false;
        // Stretched over its box with a negative size, which insets the text: 40 less in width and
        // 24 less in height leave 20 units free at each side and 12 above and below.
        var results = UiBuild.Label(UiBuild.Rect(resultsBox, "Lines", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-40, -24)),
            "DRILL RESULTS\nNo drill yet: start one from the menu (Esc) or with Enter.", 28, new Color(0.92f, 0.92f, 0.92f), TextAnchor.LowerLeft, 0f);
        UiBuild.Label(UiBuild.At(gameSafe, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(1800, 50)),
            "ESC / START: MENU    1-5 / D-PAD, LB: MODES    ENTER / Y: DRILL    SPACE / A: JUMP", 30, new Color(1f, 1f, 1f, 0.85f), TextAnchor.MiddleCenter, 2f);

        var menuCanvas = UiBuild.Canvas("MenuCanvas", 5);
        var dim = UiBuild.Full(menuCanvas, "Dim");
        UiBuild.Panel(dim, new Color(0.03f, 0.04f, 0.07f, 0.72f));
        var menuSafe = UiBuild.Full(menuCanvas, "SafeArea");
        menuSafe.gameObject.AddComponent<SafeArea>();
        UiBuild.Label(UiBuild.At(menuSafe, "Title", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(1400, 110)), "AIM ASSIST", 96, new Color(0.96f, 0.93f, 0.86f), TextAnchor.MiddleCenter, 5f);
        UiBuild.Label(UiBuild.At(menuSafe, "Subtitle", new Vector2(0.5f, 1f), new Vector2(0, -205), new Vector2(1400, 50)), "Switch each mode on or off, then run the drill to compare them.", 34, new Color(1f, 0.8f, 0.5f), TextAnchor.MiddleCenter, 2f);

        // on an object of its own: the menu canvas starts hidden, and the controller works from the start
        var menu = new GameObject("MenuController").AddComponent<MenuController>();
        menu.aimAssistSelector = modes;
        // Sized and filled from ButtonNames, so button i belongs to name i. The overlay indexes
        // its rows by the same array; reorder the names there rather than the buttons here.
        var buttons = new Button[AimAssistSelector.ButtonNames.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            string name = AimAssistSelector.ButtonNames[i];
            // Rows are 112 apart and 92 high, which leaves gaps of 20. Button 0 sits at -300,
            // button 1 at -412 and button 2 at -524, level with the right-hand column, whose
            // positions are written out by hand below.
            var rect = UiBuild.At(menuSafe, name, new Vector2(0.5f, 1f), new Vector2(-300, -300 - i * 112), new Vector2(520, 92));
            buttons[i] = UiBuild.Button(rect, ModeCaption(name), menu.deselectedAssistButtonColor, 44);
        }
        menu.aimAssistButtons = buttons;

        var drillObject = new GameObject("AimDrill");
        // Held inactive while its fields are filled, since the start button is made further down.
        // It is switched on near the end of Build, once the menu and the input handler are linked
        // too.
        drillObject.SetActive(false);
        var drill = drillObject.AddComponent<AimDrill>();
        drill.lanes = lanes;
        drill.controller = controller;
        drill.selector = modes;
        drill.statusText = status;
        drill.resultsText = results;

        var start = UiBuild.Button(UiBuild.At(menuSafe, "StartDrill", new Vector2(0.5f, 1f), new Vector2(300, -300), new Vector2(520, 92)), "START DRILL", new Color(0.85f, 0.45f, 0.12f), 44);
        // Goes back to canvas 0, the game view, before the drill starts, so the run does not begin
        // behind the menu. The lambda reads menu and drill on the click, by which time Build has
        // finished wiring both.
        start.onClick.AddListener(() => { menu.SelectCanvas(0); drill.StartDrill(); });
        drill.startButton = start;
        var resume = UiBuild.Button(UiBuild.At(menuSafe, "Resume", new Vector2(0.5f, 1f), new Vector2(300, -412), new Vector2(520, 92)), "RESUME", new Color(0.2f, 0.45f, 0.75f), 44);
        resume.onClick.AddListener(() => menu.SelectCanvas(0));
        // Despite the variable's name, this caption tells which body is in use now, not the one a
        // click would change to.
        string other = useRigidBody ? "BODY: RIGID BODY" : "BODY: CHARACTER";
        var body = UiBuild.Button(UiBuild.At(menuSafe, "Body", new Vector2(0.5f, 1f), new Vector2(300, -524), new Vector2(520, 92)), other, new Color(0.3f, 0.32f, 0.36f), 40);
        // Flips the flag and reloads this same scene, so Build runs again with the other body:
        // from false, the click stores true and the next caption reads RIGID BODY. The button is
        // disabled first because a second click before the load would flip the flag back.
        body.onClick.AddListener(() =>
        {
            useRigidBody = !useRigidBody;
            body.interactable = false;
            SceneManager.LoadScene(BuildIndex);
        });
        var loading = LoadingScreen.Create();
        var exit = UiBuild.Button(UiBuild.At(menuSafe, "ExitToMenu", new Vector2(0.5f, 1f), new Vector2(300, -636), new Vector2(520, 92)), "BACK TO MENU", new Color(0.45f, 0.2f, 0.2f), 44);
        // Disabled on the first click so that a second one cannot ask for another load while the
        // first is under way. This exit goes through the loading screen, unlike the body switch,
        // which loads directly.
        exit.onClick.AddListener(() =>
        {
            exit.interactable = false;
            loading.LoadScene(MenuScene.BuildIndex);
        });
        UiBuild.Label(UiBuild.At(menuSafe, "Legend", new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(1700, 90)),
            "A green button is a mode that is on.  Magnetism follows your strafing, the aim lock turns you onto the target,\nease-in keeps a sideways stick level, auto aim bends the stick toward the target, precision aim slows it near one.",
            28, new Color(0.9f, 0.9f, 0.9f), TextAnchor.MiddleCenter, 2f);

        // The order is a contract with the buttons above: they pass 0 to SelectCanvas to get the
        // game view, so the game canvas must stay first and the menu second.
        menu.uiCanvases = new[] { game.gameObject, menuCanvas.gameObject };
        // Hidden only after its contents are built, and matched by index 0 on the next line, so
        // that the controller's state agrees with what is on screen.
        menuCanvas.gameObject.SetActive(false);
        menu.index = 0;
        // The player was already activated inside BuildPlayer, so the input handler exists for a
        // while with both links unset; code that runs as it wakes cannot count on them.
        input.menuController = menu;
        input.drill = drill;
        drillObject.SetActive(true);

        var projectorObject = new GameObject("CrosshairProjector");
        // Inactive until camera, disc and canvas are set and its controller is attached, in the
        // same way as the drill.
        projectorObject.SetActive(false);
        var p = projectorObject.AddComponent<Projector>();
        p.viewCamera = camera;
        p.disc = projector;
        p.canvas = game;
        projectorObject.AddComponent<ProjectorController>().crosshairProjector = p;
        projectorObject.SetActive(true);
        new GameObject("TargetFPS").AddComponent<TargetFPS>();
        _ = overlay;
    }

    /// <summary>
    /// Shared by the menu buttons and the overlay rows, so both show the same words. A name without
    /// a case of its own falls through to MAGNETISM, so a new mode needs its own line here.
    /// </summary>
    private static string ModeCaption(string mode) => mode switch
    {
        AimAssistSelector.AimLockName => "AIM LOCK",
        AimAssistSelector.AimEaseInName => "AIM EASE-IN",
        AimAssistSelector.AutoAimName => "AUTO AIM",
        AimAssistSelector.PrecisionAimName => "PRECISION AIM",
        _ => "MAGNETISM",
    };

    /// <summary>
    /// Makes a new material on each call, so two calls with the same name do not share one: each
    /// lane's ball has its own "Target" material.
    /// </summary>
    private static Material Mat(string name, Color c, SurfaceTexture tex = SurfaceTexture.None, float scale = 1f)
        => new(name) { color = c, texture = tex, textureScale = scale };

    /// <summary>
    /// Scenery is laid out from the same Lanes table that BuildLane reads, so moving a lane moves
    /// its pad or tower, rail and sign along with it. A rail reaches 1.3 m past both ends of the
    /// run: for the 3 m/s lane, x from 3.5 down to 0.5 gives a rail from 4.8 to -0.8.
    /// </summary>
    private static void BuildRange(Transform range)
    {
        var ground = Mat("Ground", new Color(0.44f, 0.47f, 0.4f), SurfaceTexture.Noise, 0.4f);
        var pad = Mat("Pad", new Color(0.66f, 0.63f, 0.56f), SurfaceTexture.Tiles, 1f);
        var rail = Mat("Rail", new Color(0.85f, 0.62f, 0.18f), SurfaceTexture.Stripes, 2f);
        var wall = Mat("Backstop", new Color(0.6f, 0.52f, 0.44f), SurfaceTexture.Planks, 0.6f);
        var tower = Mat("Tower", new Color(0.42f, 0.4f, 0.38f), SurfaceTexture.Noise, 1f);
        var floor = Backdrop.Shape(range, "Ground", PrimitiveType.Plane, new Vector3(0, 0, 20), new Vector3(10, 1, 10), ground);
        var box = floor.gameObject.AddComponent<BoxCollider>();
        // The collider is in local units and grows with the ground's scale of 10, to 100 by 100 m.
        // Its centre lies half its thickness down, so the top face is at height 0, level with the
        // visible plane.
        box.size = new Vector3(10f, 0.2f, 10f);
        box.center = new Vector3(0, -0.1f, 0);
        // where the player stands
        Backdrop.Shape(range, "Stand", PrimitiveType.Box, new Vector3(0, 0.01f, 0), new Vector3(3f, 0.02f, 3f), pad);
        foreach (var (label, position, speed, distance) in Lanes)
        {
            // Separates the lanes at 12 m from the one at 40 m. BuildLane picks its spread by the
            // same 30 m limit, so change both together.
            bool far = position.Z > 30f;
            var foot = new Vector3(position.X, 0f, position.Z);
            if (far)
            {
                // The tower ends 1.5 m below the target, the height near targets have above the
                // ground. For the far lane 4 - 1.5 gives a tower 2.5 m high, centred at 1.25 m so
                // that it stands on the ground.
                float h = position.Y - 1.5f;
                Backdrop.Shape(range, "Tower " + label, PrimitiveType.Box, foot + new Vector3(0, h * 0.5f, 0), new Vector3(3f, h, 3f), tower)
                    .gameObject.AddComponent<BoxCollider>();
            }
            else
            {
                Backdrop.Shape(range, "Pad " + label, PrimitiveType.Box, foot + new Vector3(0, 0.01f, 0), new Vector3(3f, 0.02f, 3f), pad);
            }
            // a strafing lane shows the rail its target runs along
            if (speed > 0f)
                Backdrop.Shape(range, "Rail " + label, PrimitiveType.Box, foot + new Vector3(-distance * 0.5f, 0.04f, 0.9f), new Vector3(distance + 2.6f, 0.05f, 0.25f), rail);
            var sign = new GameObject("Sign " + label, range);
            // near lanes are named low, in front of their pads, so no name ever covers the far target
            sign.transform.position = far ? new Vector3(position.X, position.Y + 2.2f, position.Z) : new Vector3(position.X, 0.35f, position.Z - 1.9f);
            var text = sign.AddComponent<WorldText>();
            text.text = label;
            text.size = far ? 1.2f : 0.38f;
            text.color = new Color(1f, 0.95f, 0.8f);
        }
        // Front face at z 46.5, behind the far target, with a collider so that rays passing the
        // targets end here within its 60 m width and 8 m height.
        var back = Backdrop.Shape(range, "Backstop", PrimitiveType.Box, new Vector3(0, 4f, 47f), new Vector3(60f, 8f, 1f), wall);
        back.gameObject.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Builds one target from the row at the given index, which must lie within Lanes. The root
    /// carries the body, the strafing and the PracticeLane, while the ball below it carries the
    /// mesh, the collider and the DemoTarget.
    /// </summary>
    private static PracticeLane BuildLane(Transform range, int index)
    {
        var (label, position, speed, distance) = Lanes[index];
        var root = new GameObject("Target " + label);
        // Inactive until speed, distance, target and spread are set, so that its components do not
        // start with default values.
        root.SetActive(false);
        root.transform.position = position;
        // Half a turn makes the target face back toward the player. Its own right then points to
        // world -X, the side on which BuildRange lays the rail.
        root.transform.rotation = MathX.Euler(0f, 180f, 0f);
        var body = root.AddComponent<Rigidbody>();
        // With gravity on, the target would drop from its height; with drag, a moving one would
        // lose speed.
        body.useGravity = false;
        body.drag = 0f;
        // Still lanes get no Strafe component at all, so the zero speed and distance in their rows
        // are never handed to one.
        if (speed > 0f)
        {
            var strafe = root.AddComponent<Strafe>();
            strafe.speed = speed;
            strafe.distance = distance;
            strafe.facePlayer = true;
        }
        var ball = new GameObject("Ball", root.transform);
        ball.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
        MeshRenderer.AddPrimitive(ball, PrimitiveType.Sphere, Mat("Target", TargetColor));
        // The radius is scaled with the ball: 0.5 times 0.6 gives 0.3 m, the same 0.3 that the
        // pole below starts under the centre.
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var target = ball.AddComponent<DemoTarget>();
        target.label = label;
        // a pole down to the ground, or to the tower's top
        float poleLength = MathF.Min(position.Y, 1.5f) - 0.3f;
        // The length comes to 1.5 - 0.3 = 1.2 m for near and far lanes alike. The cylinder is 2
        // units high at scale 1, hence the half length as scale; centred at -0.9, it runs from the
        // ball's underside at -0.3 to the ground or tower top at -1.5.
        Backdrop.Shape(root.transform, "Pole", PrimitiveType.Cylinder, new Vector3(0, -0.3f - poleLength * 0.5f, 0), new Vector3(0.06f, poleLength * 0.5f, 0.06f), Mat("Pole", new Color(0.2f, 0.2f, 0.22f)));
        var lane = root.AddComponent<PracticeLane>();
        lane.target = target;
        lane.spread = position.Z > 30f ? 1.6f : 1f;
        root.SetActive(true);
        return lane;
    }

    /// <summary>The practice player: body, camera, the selector with every mode, the gun and the inputs.</summary>
    public static GameObject BuildPlayer(bool rigidBody, out Camera camera)
    {
        // The player is kept off the Default layer, which is all that the target selector and the
        // ground check look at, so neither can pick up the player's own body.
        var player = new GameObject("Player") { tag = "Player", layer = Layers.IgnoreRaycast };
        // Components are added and linked while the player is inactive, and start together when it
        // is activated at the end.
        player.SetActive(false);
        // the inputs first, so each frame's update reads them before the controller moves
        player.AddComponent<Demo.InputHandler>();
        var cameraTarget = player.CreateChild("CameraTarget");
        cameraTarget.layer = Layers.IgnoreRaycast;
        cameraTarget.transform.localPosition = new Vector3(0, 1.6f, 0);
        camera = cameraTarget.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        cameraTarget.tag = "MainCamera";
        cameraTarget.AddComponent<AudioListener>();

        FPSController controller;
        if (rigidBody)
        {
            var capsule = player.AddComponent<CapsuleCollider>();
            capsule.radius = 0.4f;
            capsule.height = 1.8f;
            // Half the height of 1.8, which puts the capsule's bottom at the player's origin, so
            // the feet are at height 0.
            capsule.center = new Vector3(0, 0.9f, 0);
            var rb = player.AddComponent<Rigidbody>();
            rb.mass = 70f;
            controller = player.AddComponent<FPSController_RB>();
        }
        else
        {
            player.AddComponent<CharacterController>();
            controller = player.AddComponent<FPSController_CC>();
        }
        controller.CameraTarget = cameraTarget.transform;
        controller.GroundLayers = 1 << Layers.Default;

        var selector = player.AddComponent<TargetSelector>();
        selector.playerCamera = cameraTarget.transform;
        selector.layerMask = 1 << Layers.Default;
        var magnetism = player.AddComponent<Magnetism>();
        // Has to follow the same flag as the body above: only the chosen kind of body was added,
        // so looking up the other would give null.
        if (rigidBody) { magnetism.controlType = PlayerControlType.Rigidbody; magnetism.playerBody = player.GetComponent<Rigidbody>(); }
        else { magnetism.controlType = PlayerControlType.CharacterController; magnetism.playerController = player.GetComponent<CharacterController>(); }
        magnetism.verticalCompensation = true;
        player.AddComponent<AimLock>();
        player.AddComponent<AutoAim>();
        player.AddComponent<PrecisionAim>();
        player.AddComponent<AimEaseIn>();
        // the range opens with the aim lock, as the game plays; the rest wait for the menu
        foreach (var m in player.GetComponents<AimAssistBase>()) m.aimAssistEnabled = m is AimLock;
        // Set by name as well, so ease-in starts off whether or not the loop above reaches it.
        player.GetComponent<AimEaseIn>()!.aimAssistEnabled = false;
        var shooter = player.AddComponent<Shooter>();
        shooter.cameraOrigin = cameraTarget.transform;
        shooter.layerMask = Layers.DefaultRaycastLayers;
        player.AddComponent<AimAssistSelector>();
        player.SetActive(true);
        return player;
    }

    /// <summary>The crosshair and the disc that shows the sweep radius round it.</summary>
    private static RectTransform BuildCrosshair(Canvas canvas, Camera camera)
    {
        // A 40 by 40 square with a corner radius of 20 comes out as a circle. The disc is returned
        // because the Projector needs it; the two crosshair bars are left as they are.
        var disc = UiBuild.At(canvas, "Projection", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        UiBuild.Panel(disc, new Color(0.55f, 0.85f, 1f, 0.28f), 20).raycastTarget = false;
        var h = UiBuild.At(canvas, "CrossH", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 3));
        UiBuild.Panel(h, Color.white).raycastTarget = false;
        var v = UiBuild.At(canvas, "CrossV", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3, 34));
        UiBuild.Panel(v, Color.white).raycastTarget = false;
        _ = camera;
        return disc;
    }

    private static AssistOverlay BuildOverlay(RectTransform parent, FPSController controller, TargetSelector selector, AimAssistSelector modes)
    {
        var box = UiBuild.Rect(parent, "Overlay", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(36, -36), new Vector2(640, 520));
        UiBuild.Panel(box, new Color(0f, 0f, 0f, 0.5f), 18).raycastTarget = false;
        var white = new Color(0.95f, 0.95f, 0.95f);
        var dim = new Color(0.75f, 0.78f, 0.82f);
        // Positions count from the top left corner of the box, so a more negative y is further
        // down. Fixed captions drop the returned Text; those that change are stored on the
        // overlay.
        Text Cell(string name, float x, float y, float w, string text, float size, Color c, TextAnchor a)
            => UiBuild.Label(UiBuild.Rect(box, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, y), new Vector2(w, 50)), text, size, c, a, 0f);

        Cell("Title", 24, -14, 600, "AIM ASSIST", 40, new Color(1f, 0.8f, 0.45f), TextAnchor.MiddleLeft);
        Cell("TargetLabel", 24, -70, 200, "TARGET", 30, dim, TextAnchor.MiddleLeft);
        // Added before its links are known and without being held inactive, so controller,
        // selector and modes stay unset until the end of this method.
        var overlay = box.gameObject.AddComponent<AssistOverlay>();
        overlay.targetText = Cell("Target", 230, -70, 390, "none", 30, white, TextAnchor.MiddleLeft);
        Cell("HeadMode", 24, -124, 260, "MODE", 26, dim, TextAnchor.MiddleLeft);
        Cell("HeadState", 290, -124, 120, "STATE", 26, dim, TextAnchor.MiddleLeft);
        Cell("HeadTurn", 410, -124, 210, "DEG/FRAME", 26, dim, TextAnchor.MiddleRight);
        var names = AimAssistSelector.ButtonNames;
        overlay.stateTexts = new Text?[names.Length];
        overlay.correctionTexts = new Text?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // Five rows fit: the last, at -170 - 4 * 48 = -362, ends at -412, just above the
            // totals at -414. A sixth mode would run into them, so the totals and the box height
            // would have to move too.
            float y = -170 - i * 48;
            Cell("Mode " + names[i], 24, y, 260, ModeCaption(names[i]), 30, white, TextAnchor.MiddleLeft);
            overlay.stateTexts[i] = Cell("State " + names[i], 290, y, 120, "off", 30, white, TextAnchor.MiddleLeft);
            overlay.correctionTexts[i] = Cell("Turn " + names[i], 410, y, 210, "0.00", 30, white, TextAnchor.MiddleRight);
        }
        Cell("TotalLabel", 24, -414, 360, "ALL MODES", 30, dim, TextAnchor.MiddleLeft);
        overlay.totalText = Cell("Total", 410, -414, 210, "0.00", 30, white, TextAnchor.MiddleRight);
        Cell("OwnLabel", 24, -462, 360, "OWN INPUT", 30, dim, TextAnchor.MiddleLeft);
        overlay.ownShareText = Cell("Own", 410, -462, 210, "100 %", 30, white, TextAnchor.MiddleRight);
        overlay.controller = controller;
        overlay.selector = selector;
        overlay.modes = modes;
        return overlay;
    }
}
