using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Audio.Synth;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Game.Frame;
using Holdout.Game.Player.Weapons;
using Holdout.Game.Player.Weapons.Kit;
using Holdout.Game.Content.Meshes;
using static Holdout.Game.Content.Weapons.Shapes;
using Holdout.Game.Content.Audio;

namespace Holdout.Game.Content.Weapons;

/// <summary>The first-person arms with the eleven weapons, and the templates they fire.</summary>
public sealed class WeaponKit
{
    public GameObject arms = null!;
    public Animator armsAnimator = null!;
    public WeaponInventory inventory = null!;
    public GameObject knife = null!;
    /// <summary>The weapons by id (children of the inventory in the same order).</summary>
    public Weapon[] weapons = Array.Empty<Weapon>();
    /// <summary>Arms and weapon renderers, for the materials that change while aiming.</summary>
    public MeshRenderer[] armsRenderers = Array.Empty<MeshRenderer>();
    public GameObject grenadePrefab = null!;
    public GameObject explosionPrefab = null!;
    public GameObjectPool bullets = null!;
}

/// <summary>
/// Builds the first-person arms rig under a camera: sway, holster, kick and tilt nodes, the right hand holding
/// the weapon inventory, the left hand with its knife, the arms animator with the event relay, and one weapon
/// per record of the catalogue. Everything lands on <see cref="Shapes.ViewModelLayer"/>.
/// </summary>
public static class WeaponKitBuilder
{
    public const int ViewModelLayer = Shapes.ViewModelLayer;

    private static readonly Color SkinTone = new(0.78f, 0.58f, 0.44f);
    private static readonly Color Knuckle = new(0.7f, 0.5f, 0.38f);
    private static readonly Color Nail = new(0.86f, 0.7f, 0.62f);
    /// <summary>The hands' own skin tones are in their vertices.</summary>
    private static readonly Material HandFinish = Mat("Hand", Color.white);
    private static readonly Lazy<Mesh> s_rightHand = new(RightHand);
    private static readonly Lazy<Mesh> s_leftHand = new(LeftHand);

    /// <summary>
    /// The hand round the grip: the palm behind it, four fingers wrapped round its front and ending on the
    /// near side, the trigger finger laid along the frame and the thumb over the top.
    /// </summary>
    private static Mesh RightHand()
    {
        var g = new ModelMesh();
        var tilt = new Vector3(-15f, 0f, 0f);
        var q = MathX.Euler(tilt);
        Vector3 P(float x, float y, float z) => MathX.Rotate(q, new Vector3(x, y, z));
        g.Box(P(0.012f, -0.04f, -0.022f), new(0.036f, 0.085f, 0.05f), SkinTone, tilt);
        g.Box(P(0.026f, -0.04f, 0.0f), new(0.014f, 0.08f, 0.05f), Knuckle, tilt);
        for (int i = 0; i < 3; i++)
        {
            float y = -0.028f - i * 0.022f;
            g.Box(P(0.004f, y, 0.03f), new(0.046f, 0.019f, 0.02f), i == 0 ? Knuckle : SkinTone, tilt);
            g.Box(P(-0.022f, y, 0.016f), new(0.013f, 0.018f, 0.03f), SkinTone, tilt);
            g.Box(P(-0.028f, y, 0.004f), new(0.004f, 0.012f, 0.01f), Nail, tilt);
        }
        g.Box(P(-0.02f, 0.0f, 0.04f), new(0.013f, 0.015f, 0.045f), SkinTone, tilt);
        g.Box(P(-0.022f, 0.02f, -0.004f), new(0.017f, 0.017f, 0.05f), SkinTone, new(-25f, 10f, 0f));
        g.Box(P(-0.024f, 0.024f, 0.02f), new(0.012f, 0.006f, 0.01f), Nail, new(-25f, 10f, 0f));
        g.Tube(new(0.012f, -0.06f, -0.045f), new(0.035f, -0.085f, -0.11f), 0.025f, 0.027f, 10, SkinTone);
        return g.ToMesh("Right Hand");
    }

    /// <summary>The supporting hand under the fore-end: fingers up its far side, the thumb along the near side.</summary>
    private static Mesh LeftHand()
    {
        var g = new ModelMesh();
        g.Box(new(0.004f, -0.032f, 0f), new(0.05f, 0.022f, 0.085f), SkinTone);
        g.Box(new(-0.006f, -0.046f, -0.006f), new(0.04f, 0.008f, 0.07f), Knuckle);
        for (int i = 0; i < 4; i++)
        {
            float z = -0.028f + i * 0.02f;
            g.Box(new(0.032f, -0.01f, z), new(0.014f, 0.04f, 0.017f), SkinTone, new(0f, 0f, -12f));
            g.Box(new(0.028f, 0.012f, z), new(0.012f, 0.008f, 0.013f), Nail);
        }
        g.Box(new(-0.028f, -0.014f, 0.012f), new(0.014f, 0.02f, 0.06f), SkinTone, new(0f, -8f, 0f));
        g.Tube(new(0f, -0.035f, -0.035f), new(-0.03f, -0.05f, -0.1f), 0.024f, 0.026f, 10, SkinTone);
        return g.ToMesh("Left Hand");
    }

    private static readonly Material Sleeve = Mat("Sleeve", new Color(0.3f, 0.36f, 0.24f));
    private static readonly Material Cuff = Mat("Cuff", new Color(0.22f, 0.26f, 0.17f));
    private static readonly Material Glove = Mat("Glove", new Color(0.12f, 0.12f, 0.12f));
    private static readonly Material Blade = Mat("Blade", new Color(0.75f, 0.77f, 0.8f));
    private static readonly Material Flash = Mat("Muzzle Flash", new Color(1f, 0.66f, 0.2f), new Color(1f, 0.6f, 0.2f), unlit: true);
    private static readonly Material FlashCore = Mat("Muzzle Flash Core", new Color(1f, 0.97f, 0.85f), new Color(1f, 0.95f, 0.8f), unlit: true);
    private static readonly Material AimTint = Mat("Aim Tint", new Color(0.2f, 0.21f, 0.23f));

    /// <summary>Builds the kit under <paramref name="camera"/> (a live object or a template).</summary>
    public static WeaponKit Build(Transform camera, WeaponCatalog? catalog = null, SoundLibrary? sounds = null)
    {
        catalog ??= WeaponCatalog.Shipped;
        sounds ??= SoundLibrary.Shared;
        var kit = new WeaponKit();

        var arms = camera.gameObject.CreateChild("Arms");
        arms.layer = ViewModelLayer;
        kit.arms = arms;
        var sway = Node(arms.transform, "Sway", Vector3.Zero);
        var holster = Node(sway.transform, "Holster", Vector3.Zero);
        var kick = Node(holster.transform, "Kick", Vector3.Zero);
        var tilt = Node(kick.transform, "Tilt", ArmsAnimations.TiltRest);
        var renderers = new List<MeshRenderer>();

        // right arm: the hand wraps the grip, the sleeve runs back and down out of view
        var armRight = Node(tilt.transform, "ArmRight", Vector3.Zero);
        renderers.Add(WeaponModels.MeshPart(armRight.transform, "Hand", s_rightHand.Value, HandFinish));
        renderers.Add(Limb(armRight.transform, "Forearm", new(0.01f, -0.06f, -0.04f), new(0.09f, -0.12f, -0.38f), 0.062f, Sleeve));
        renderers.Add(Box(armRight.transform, "Cuff", new(0.008f, -0.055f, -0.06f), new(0.07f, 0.066f, 0.045f), Cuff, new(-25f, 0f, 0f)));
        var inventoryGo = Node(armRight.transform, "Inventory", Vector3.Zero);
        var inventory = inventoryGo.AddComponent<WeaponInventory>();
        kit.inventory = inventory;

        // left arm: the support hand, placed per weapon by the clips
        var armLeft = Node(tilt.transform, "ArmLeft", new(-0.02f, -0.01f, 0.33f));
        renderers.Add(WeaponModels.MeshPart(armLeft.transform, "Hand", s_leftHand.Value, HandFinish));
        renderers.Add(Limb(armLeft.transform, "Forearm", new(0f, -0.03f, -0.03f), new(-0.16f, -0.16f, -0.38f), 0.062f, Sleeve));
        var knife = Node(armLeft.transform, "Knife", new(0f, 0.0f, 0.05f));
        Box(knife.transform, "Blade", new(0f, 0f, 0.08f), new(0.006f, 0.025f, 0.15f), Blade);
        Box(knife.transform, "Handle", new(0f, 0f, -0.01f), new(0.018f, 0.022f, 0.06f), Glove);
        kit.knife = knife;

        var animator = arms.AddComponent<Animator>();
        arms.AddComponent<CharacterAnimationEventHandler>();
        kit.armsAnimator = animator;

        // what the weapons fire and drop. Bullets and grenades sit on the ignore-ray-cast layer, casings on the
        // effects layer. Casings touch only the world: a bullet does not stop on one in flight, a pile of them is
        // no heap of contacts for the solver, and zombies wade through them.
        Physics.IgnoreLayerCollision(Layers.IgnoreRaycast, Layers.IgnoreRaycast);
        Physics.IgnoreLayerCollision(Layers.Effects, Layers.Effects);
        Physics.IgnoreLayerCollision(Layers.Effects, Layers.IgnoreRaycast);
        Physics.IgnoreLayerCollision(Layers.Effects, Zombies.ZombieLayers.Enemy);
        Physics.IgnoreLayerCollision(Layers.Effects, Zombies.ZombieLayers.EnemyHitbox);
        kit.bullets = new GameObjectPool(ProjectileTemplates.Bullet());
        var casingPools = new Dictionary<string, GameObjectPool>(StringComparer.Ordinal);
        var casingSounds = sounds.Group(Sounds.Casing);
        if (casingSounds.Length == 0 && sounds.TryGet(Sounds.Casing, out var one)) casingSounds = new[] { one };
        foreach (var kind in new[] { "pistol", "rifle", "shell" })
            casingPools[kind] = new GameObjectPool(ProjectileTemplates.Casing(kind, casingSounds));
        kit.explosionPrefab = ProjectileTemplates.Explosion(Clips(sounds, Sounds.Explosion));
        kit.grenadePrefab = ProjectileTemplates.Grenade(kit.explosionPrefab, Clip(sounds, Sounds.GrenadeBounce), catalog.Explosives.grenade);

        var weapons = new Weapon[catalog.Weapons.Count];
        for (int i = 0; i < weapons.Length; i++)
        {
            var rec = catalog[i];
            weapons[i] = BuildWeapon(inventoryGo.transform, rec, sounds, kit.bullets,
                rec.casing == "none" ? null : casingPools[rec.casing], renderers);
        }
        kit.weapons = weapons;
        kit.armsRenderers = renderers.ToArray();
        foreach (var w in weapons)
        {
            var wm = w.GetComponent<WeaponMaterial>()!;
            wm.playerMesh = kit.armsRenderers;
            wm.aimPlayerMesh = Array.Empty<Material?>();
        }
        // the arms play the weapon in hand's controller; start with the first
        animator.controller = weapons.Length > 0 ? weapons[0].controller : null;
        return kit;
    }

    private static Weapon BuildWeapon(Transform parent, WeaponRecord rec, SoundLibrary sounds, GameObjectPool bullets, GameObjectPool? casings, List<MeshRenderer> arms)
    {
        var go = parent.gameObject.CreateChild($"Weapon {rec.id} {rec.name}");
        go.layer = ViewModelLayer;
        var model = WeaponModels.Build(go.transform, rec.model);

        var manager = go.AddComponent<WeaponAttachmentManager>();
        var scope = model.scope[0].gameObject.AddComponent<ScopeBehaviour>();
        scope.renderers = model.scope;
        scope.materialIndex = 3;
        scope.materialHidden = Mat("Hidden", new Color(0f, 0f, 0f, 0f), unlit: true);
        if (rec.model == "sniper")
        {
            scope.multiplierFieldOfView = 0.45f;
            scope.multiplierFieldOfViewWeapon = 0.5f;
            scope.multiplierSpread = 0.05f;
            scope.multiplierMouseSensitivity = 0.5f;
        }
        var magazine = model.magazine!.gameObject.AddComponent<MagazineBehaviour>();
        magazine.ammunitionTotal = rec.magazine;
        var muzzleGo = Node(go.transform, "Muzzle", model.muzzle);
        var muzzle = muzzleGo.AddComponent<MuzzleBehaviour>();
        muzzle.audioClipFire = Clip(sounds, rec.fireSound);
        // seen from behind the gun the muzzle hides behind the body: the flash is large, sits a little ahead of
        // the muzzle and throws a tongue of fire forward, so it shows past the silhouette on every weapon
        float size = rec.model is "pistol" or "smg" ? 0.12f : rec.model is "minigun" or "lmg" ? 0.2f : 0.16f;
        var flash = Node(muzzleGo.transform, "Flash", new(0f, 0f, size * 0.35f));
        Part(flash.transform, "Flash Star", PrimitiveType.Quad, Vector3.Zero, new Vector3(size, size * 0.45f, 1f), Flash);
        Part(flash.transform, "Flash Cross", PrimitiveType.Quad, Vector3.Zero, new Vector3(size * 0.45f, size, 1f), Flash);
        Part(flash.transform, "Flash Core", PrimitiveType.Sphere, Vector3.Zero, new Vector3(size * 0.4f), FlashCore);
        Part(flash.transform, "Flash Tongue", PrimitiveType.Box, new Vector3(0f, 0f, size * 0.9f), new Vector3(size * 0.22f, size * 0.22f, size * 1.8f), Flash);
        muzzle.flash = flash;
        if (rec.model == "plasma")
        {
            var s = BurstSettings.MuzzleFlash;
            s.color = new Color(0.4f, 0.95f, 1f);
            s.colorB = new Color(0.2f, 0.6f, 1f);
            muzzle.flashParticles = s;
        }
        manager.scopeBehaviour = scope;
        manager.scopeDefaultBehaviour = scope;
        manager.magazineBehaviour = magazine;
        manager.muzzleBehaviour = muzzle;
        var ejection = Node(go.transform, "Socket Ejection", model.ejection);

        var weaponAnimator = go.AddComponent<Animator>();
        weaponAnimator.controller = ArmsAnimations.BuildWeapon(rec, model);

        var material = go.AddComponent<WeaponMaterial>();
        material.weaponMesh = model.body.ToArray();
        var aim = new Material?[material.weaponMesh.Length];
        // aiming darkens the body a touch so the sight picture stands out
        for (int i = 0; i < aim.Length; i++)
        {
            var src = material.weaponMesh[i].sharedMaterial;
            if (src is null || src.unlit) continue;
            aim[i] = new Material(src) { name = src.name + " Aim", color = Color.Lerp(src.color, AimTint.color, 0.35f) };
        }
        material.aimWeaponMaterial = aim;

        var weapon = go.AddComponent<Weapon>();
        weapon.weaponName = rec.name;
        weapon.multiplierMovementSpeed = rec.movementSpeed;
        weapon.automatic = rec.automatic;
        weapon.boltAction = rec.boltAction;
        weapon.shotCount = rec.shotCount;
        weapon.spread = rec.spread;
        weapon.weaponDamage = rec.damage;
        weapon.roundsPerMinutes = rec.roundsPerMinute;
        weapon.cycledReload = rec.cycledReload;
        weapon.canReloadWhenFull = rec.canReloadWhenFull;
        weapon.automaticReloadOnEmpty = rec.automaticReloadOnEmpty;
        weapon.automaticReloadOnEmptyDelay = rec.automaticReloadOnEmptyDelay;
        weapon.canReloadAimed = rec.canReloadAimed;
        weapon.socketEjection = ejection.transform;
        weapon.prefabProjectile = bullets;
        weapon.prefabCasing = casings;
        weapon.controller = ArmsAnimations.Build(rec, model);
        weapon.audioClipHolster = Clip(sounds, Sounds.Holster);
        weapon.audioClipUnholster = Clip(sounds, Sounds.Unholster);
        weapon.audioClipReload = Clip(sounds, Sounds.MagIn);
        weapon.audioClipReloadEmpty = Clip(sounds, Sounds.Slide);
        weapon.audioClipReloadOpen = Clip(sounds, Sounds.MagOut);
        weapon.audioClipReloadInsert = Clip(sounds, Sounds.ShellInsert);
        weapon.audioClipReloadClose = Clip(sounds, Sounds.Slide);
        weapon.audioClipFireEmpty = Clip(sounds, Sounds.EmptyClick);
        weapon.audioClipBoltAction = Clip(sounds, Sounds.Bolt);
        // how the weapon moves in the view: stance offsets, lowering, leaning and recoil
        MotionPresets.Configure(go.AddComponent<Holdout.Game.Motion.ItemAnimationData>(), rec);
        return weapon;
    }

    /// <summary>A capsule from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static MeshRenderer Limb(Transform parent, string name, Vector3 from, Vector3 to, float diameter, Material m)
    {
        var d = to - from;
        float len = d.Length();
        var r = Part(parent, name, PrimitiveType.Capsule, (from + to) * 0.5f, new Vector3(diameter, len * 0.5f, diameter), m);
        r.transform.localRotation = MathX.FromToRotation(MathX.Up, d / len);
        return r;
    }

    internal static AudioClip? Clip(SoundLibrary sounds, string name)
    {
        if (sounds.TryGet(name, out var c)) return c;
        var g = sounds.Group(name);
        return g.Length > 0 ? g[0] : null;
    }

    internal static AudioClip[] Clips(SoundLibrary sounds, string name)
    {
        var g = sounds.Group(name);
        if (g.Length > 0) return g;
        return sounds.TryGet(name, out var c) ? new[] { c } : Array.Empty<AudioClip>();
    }
}
