using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.AimAssist;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Frame;
using Holdout.Game.Player;
using Holdout.Game.Player.Weapons.Kit;
using Holdout.Game.Hud;

namespace Holdout.Game.Content;

/// <summary>
/// The player: a capsule moved by the character motor, tagged "Player", with the world camera at eye height,
/// the weapon camera for the arms, the character, its health and shield, the weapon inventory, and the
/// combat canvas.
/// </summary>
public static class PlayerBuilder
{
    /// <summary>
    /// The layer of the arms and weapon, drawn by the weapon camera only. The player's own: the kit's arms are
    /// moved onto it, so no other content sharing the kit's layer number vanishes from the world camera.
    /// </summary>
    public const int ArmsLayer = 12;
    public const float EyeHeight = 1.6f;
    /// <summary>Tags of the colliders the player may shoot at: zombie bodies and heads, barrels, C4, the blobber's shield.</summary>
    public static readonly string[] ShootableTags = { "Enemy", "Head", "ExplosiveBarrel", "C4", "Shield" };

    /// <summary>Builds the player at a place in the level, with its combat canvas.</summary>
    public static GameObject Build(Vector3 position, Quaternion rotation) => Build(position, rotation, null);

    /// <summary>
    /// Builds the player; <paramref name="addWeapons"/> fills the inventory (one child per weapon id, in
    /// order), without it the shipped weapons are added.
    /// </summary>
    public static GameObject Build(Vector3 position, Quaternion rotation, Action<Transform>? addWeapons)
    {
        var player = EngineObject.Instantiate(CreateTemplate(addWeapons), position, rotation);
        // the canvas is built in place: widgets are made live rather than copied
        CombatCanvas.Build(player, player.GetComponent<Character>()!);
        return player;
    }

    /// <summary>The player without its canvas, as a template.</summary>
    public static GameObject CreateTemplate(Action<Transform>? addWeapons = null)
    {
        var root = GameObject.CreateTemplate("Player");
        root.tag = "Player";

        var controller = root.AddComponent<CharacterController>();
        controller.radius = 0.4f;
        controller.height = 1.8f;
        controller.center = new Vector3(0, 0.9f, 0);
        // zombies are not ground: a player pressed by a crowd stepped up onto their shoulders and from there onto
        // a car roof no zombie could reach, and the wave never ended; a big horde held the player up on its
        // reaching hands. The crowd keeps its distance by itself, and a bite still lands (contacts, not the walk).
        controller.collisionMask &= ~(1 << Zombies.ZombieLayers.Enemy) & ~(1 << Zombies.ZombieLayers.EnemyHitbox);
        root.AddComponent<CharacterMotor>();
        var health = root.AddComponent<PlayerHealth>();
        var shield = root.AddComponent<PlayerShield>();

        var eye = root.CreateChild("Camera");
        eye.tag = "MainCamera";
        eye.transform.localPosition = new Vector3(0, EyeHeight, 0);
        var world = eye.AddComponent<Camera>();
        world.fieldOfView = 80f;
        world.nearClipPlane = 0.05f;
        world.cullingMask = Layers.AllLayers & ~(1 << ArmsLayer);
        var look = eye.AddComponent<CameraLook>();
        look.sensitivity = new Vector2(1, 1);
        look.yClamp = new Vector2(-60, 60);
        // the aim lock finds its target selector on the same object
        var selector = eye.AddComponent<TargetSelector>();
        selector.playerCamera = eye.transform;
        var aimLock = eye.AddComponent<AimLock>();
        var grading = eye.AddComponent<ColorGrading>();

        var socket = eye.CreateChild("SocketCamera");
        socket.transform.localPosition = new Vector3(0, 0, 0.3f);
        health.socketCamera = socket.transform;
        health.dangerousFx = LowHealthAlert();
        health.offset = Vector3.Zero;

        var weaponCameraObject = eye.CreateChild("WeaponCamera");
        var weaponCamera = weaponCameraObject.AddComponent<Camera>();
        weaponCamera.fieldOfView = 65f;
        weaponCamera.nearClipPlane = 0.01f;
        weaponCamera.farClipPlane = 5f;
        weaponCamera.depth = 1f;
        weaponCamera.clearFlags = CameraClearFlags.Depth;
        weaponCamera.cullingMask = 1 << ArmsLayer;

        // the arms with the weapons in id order (or the ones a caller gives, on plain arms)
        GameObject arms;
        Animator animator;
        WeaponInventory inventory;
        GameObject knife;
        GameObject? grenade = null;
        if (addWeapons == null)
        {
            var kit = WeaponKitBuilder.Build(eye.transform);
            SetLayer(kit.arms.transform, ArmsLayer);
            arms = kit.arms;
            animator = kit.armsAnimator;
            inventory = kit.inventory;
            knife = kit.knife;
            grenade = kit.grenadePrefab;
            foreach (var muzzle in inventory.GetComponentsInChildren<MuzzleBehaviour>(true))
            {
                muzzle.drawnBy = weaponCamera;
                muzzle.particlesIn = world;
            }
        }
        else
        {
            arms = PlainArms(eye, out animator, out inventory, out knife);
            addWeapons(inventory.transform);
        }

        var powerUp = root.CreateChild("PowerUpSpawn");
        powerUp.transform.localPosition = new Vector3(0, 1f, 0);
        var fxSpawn = root.CreateChild("FxSpawn");
        fxSpawn.transform.localPosition = new Vector3(0, 0.1f, 0);

        // the character goes last so that its creation finds everything above
        var character = root.AddComponent<Character>();
        character.inventory = inventory;
        character.cameraWorld = world;
        character.cameraWorldTransform = eye.transform;
        character.cameraDepth = weaponCamera;
        character.characterAnimator = animator;
        character.knife = knife;
        // every layer of the world, whatever layer the zombies are on: walls and floors stop the gate's ray,
        // and only what carries a target tag opens it. What flies (bullets, grenades, thrown rocks on the
        // ignore-ray-cast layer, casings on the effects layer) is left out: the burst's own bullets and casings
        // crossing the ray must not shut the gate
        character.targetLayerMask = Layers.AllLayers & ~(1 << Layers.UI) & ~(1 << Layers.IgnoreRaycast) & ~(1 << Layers.Effects);
        character.targetTags = ShootableTags;
        // every action of the player's is heard
        var sounds = Holdout.Game.Content.Audio.SoundLibrary.Shared;
        character.audioClipsGrenadeThrow = new[] { sounds.Get(Holdout.Game.Content.Audio.Sounds.GrenadeThrow) };
        character.audioClipsMelee = sounds.Group(Holdout.Game.Content.Audio.Sounds.MeleeSwing);
        character.audioClipsPlayerGrunt = sounds.Group(Holdout.Game.Content.Audio.Sounds.PlayerGrunt);
        character.audioClipHeal = sounds.Get(Holdout.Game.Content.Audio.Sounds.Heal);
        character.audioClipShield = sounds.Get(Holdout.Game.Content.Audio.Sounds.ShieldUp);
        selector.layerMask = character.targetLayerMask;
        character.playerShield = shield;
        character.aimLock = aimLock;
        character.colorGrading = grading;
        character.PowerUpSpawn = powerUp.transform;
        character.healFxSpawn = fxSpawn.transform;
        character.shieldFxSpawn = fxSpawn.transform;
        character.fxPowerUp = Effect("DoubleDamageFx", new Color(1f, 0.35f, 0.1f), 0.6f);
        character.healFx = Effect("HealFx", new Color(0.3f, 1f, 0.4f), 1.2f).transform;
        character.ShieldFx = Effect("ShieldFx", new Color(0.35f, 0.6f, 1f), 2.5f).transform;
        character.grenadePrefab = grenade;
        // the procedural view motion rides on top of the camera and the arms, after the look has turned them
        MotionPresets.Attach(root, eye, arms, character, animator);
        character.audioClipsGrenadeThrow = Clips(Audio.Sounds.GrenadeThrow);
        character.audioClipsMelee = Clips(Audio.Sounds.MeleeSwing);
        character.audioClipsPlayerGrunt = Clips(Audio.Sounds.PlayerGrunt);
        return root;
    }

    private static Holdout.Engine.Audio.AudioClip[] Clips(string name)
    {
        var lib = Audio.SoundLibrary.Shared;
        var group = lib.Group(name);
        if (group.Length > 0) return group;
        return lib.TryGet(name, out var one) ? new[] { one } : Array.Empty<Holdout.Engine.Audio.AudioClip>();
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>Plain arms holding an empty inventory, at the lower right of the view.</summary>
    public static GameObject PlainArms(GameObject eye, out Animator animator, out WeaponInventory inventory, out GameObject knife)
    {
        var arms = eye.CreateChild("Arms");
        arms.layer = ArmsLayer;
        arms.transform.localPosition = new Vector3(0.02f, 0.02f, 0.12f);
        arms.transform.localScale = new Vector3(0.6f);
        animator = arms.AddComponent<Animator>();
        BuildArms(arms);
        var inventoryObject = arms.CreateChild("Inventory");
        inventoryObject.layer = ArmsLayer;
        inventoryObject.transform.localPosition = new Vector3(0.16f, -0.17f, 0.42f);
        inventoryObject.transform.localScale = new Vector3(0.55f);
        inventory = inventoryObject.AddComponent<WeaponInventory>();
        knife = arms.CreateChild("Knife");
        knife.layer = ArmsLayer;
        knife.transform.localPosition = new Vector3(-0.25f, -0.25f, 0.45f);
        knife.transform.localScale = new Vector3(0.03f, 0.03f, 0.25f);
        MeshRenderer.AddPrimitive(knife, PrimitiveType.Box, new Material("Knife") { color = new Color(0.75f, 0.77f, 0.8f) });
        return arms;
    }

    // A pair of forearms and hands.
    private static void BuildArms(GameObject arms)
    {
        var skin = new Material("Arms") { color = new Color(0.78f, 0.6f, 0.48f) };
        var sleeve = new Material("Sleeve") { color = new Color(0.22f, 0.26f, 0.2f) };
        Part(arms, "ArmRight", new Vector3(0.3f, -0.38f, 0.22f), new Vector3(0.075f, 0.075f, 0.34f), sleeve, new Vector3(-12, -18, 0));
        Part(arms, "HandRight", new Vector3(0.25f, -0.29f, 0.4f), new Vector3(0.065f, 0.08f, 0.08f), skin, Vector3.Zero);
        Part(arms, "ArmLeft", new Vector3(0.04f, -0.4f, 0.36f), new Vector3(0.07f, 0.07f, 0.3f), sleeve, new Vector3(-12, 32, 0));
        Part(arms, "HandLeft", new Vector3(0.14f, -0.28f, 0.52f), new Vector3(0.065f, 0.065f, 0.08f), skin, Vector3.Zero);
    }

    internal static GameObject Part(GameObject parent, string name, Vector3 position, Vector3 scale, Material material, Vector3 euler, PrimitiveType kind = PrimitiveType.Box)
    {
        var go = parent.CreateChild(name);
        go.layer = parent.layer;
        go.transform.localPosition = position;
        go.transform.localRotation = MathX.Euler(euler);
        go.transform.localScale = scale;
        MeshRenderer.AddPrimitive(go, kind, material);
        return go;
    }

    private static GameObject LowHealthAlert()
    {
        var t = GameObject.CreateTemplate("LowHealthAlert");
        t.AddComponent<LowHealthPulse>();
        return t;
    }

    // A short-lived glowing ball for the booster effects.
    /// <summary>A booster's effect round the feet: a ring of glowing motes <paramref name="size"/> across that spreads, rises and fades.</summary>
    private static GameObject Effect(string name, Color color, float size)
    {
        var t = GameObject.CreateTemplate(name);
        var mat = new Material(name) { color = new Color(color.r, color.g, color.b, 0.85f), emission = color, unlit = true };
        const int motes = 14;
        for (int i = 0; i < motes; i++)
        {
            float a = i * MathF.Tau / motes;
            var mote = t.CreateChild("Mote");
            mote.transform.localPosition = new Vector3(MathF.Sin(a) * size * 0.5f, 0.1f + 0.15f * (i % 3), MathF.Cos(a) * size * 0.5f);
            mote.transform.localScale = new Vector3(0.12f);
            MeshRenderer.AddPrimitive(mote, PrimitiveType.Sphere, mat);
        }
        t.AddComponent<RisingRing>().lifetime = 0.8f;
        return t;
    }
}
