/*
 * Turns a ZombieKind into a complete zombie template. ZombieTemplates.Get looks in its cache and,
 * on a miss, calls ZombieBuilder.Build, which pairs the kind's frames (lengths and sizes) with its
 * looks (colours and clothes) index by index, sets up the root's components, has BuildRig make one
 * model per pair, and wires the results into Zombie, ZombieHealth and ZombieSFX. The templates of
 * one ZombieTemplates share its materials and its pool of damage numbers. Order counts inside
 * Build: the rigs must stand before the hitboxes are gathered and before a thrower is given its
 * muzzle and hands.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Audio.Synth;
using Holdout.Engine.Core;
using Holdout.Engine.Navigation;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Game.AimAssist;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;
using Holdout.Game.Levels;
using Holdout.Game.Loot;
using Holdout.Game.Content.Audio;
using Holdout.Game.Hud;

namespace Holdout.Game.Content.Zombies;

/// <summary>Every kind of zombie: the two ordinary ones and the seven specials.</summary>
public enum ZombieKind
{
    /// <summary>
    /// The numeric values matter: each kind is cast to int to index the template cache, so they
    /// must run from 0 without gaps and stay below that array's length.
    /// </summary>
    Yellow,
    Blue,
    /// <summary>
    /// Brute is the first special. Build marks every kind from here on as a boss with a &gt;=
    /// comparison, so an ordinary zombie has to be listed above this line and a special below it.
    /// </summary>
    Brute,
    Blobber,
    Slobber,
    Wretch,
    Clown,
    Gamer,
    Punk,
}

/// <summary>
/// The zombie templates of the running world, built once from primitives on first use. Copy them with
/// <c>SmartPool.Spawn(template, …)</c> or <c>EngineObject.Instantiate</c>. All templates share one pool of
/// floating damage numbers.
/// </summary>
public sealed class ZombieTemplates
{
    /// <summary>
    /// Build puts EnemyTag on the solid body capsule, HeadTag on every model's head bone and
    /// EnemyCountTag on the root with its trigger sphere, so a collider's tag tells which part of
    /// the zombie was met.
    /// </summary>
    public const string EnemyTag = "Enemy";
    public const string HeadTag = "Head";
    public const string EnemyCountTag = "EnemyCount";

    /// <summary>
    /// Looked up in the running world at each use. A reference that is kept belongs to the world it
    /// was taken from.
    /// </summary>
    public static ZombieTemplates Current => World.Current.GetService<ZombieTemplates>();

    public ZombieTemplates() : this(null) { }

    /// <summary>Templates dressed by <paramref name="looks"/> instead of each kind's own looks (one per model variant).</summary>
    internal ZombieTemplates(Func<ZombieKind, ZombieLook[]>? looks)
    {
        // Null here means each kind wears the looks listed in ZombieBuilder.Looks.
        m_looks = looks;
        ZombieLayers.Apply();
    }

    /// <summary>
    /// LooksOf asks this first and falls back to ZombieBuilder.Looks both when it is null and when
    /// it returns null for a kind, so it may override some kinds and leave the rest. An array it
    /// does return must have one look per frame of the kind, or Build throws.
    /// </summary>
    private readonly Func<ZombieKind, ZombieLook[]>? m_looks;

    /// <summary>How the model variants of a kind are drawn.</summary>
    internal ZombieLook[] LooksOf(ZombieKind kind) => m_looks?.Invoke(kind) ?? ZombieBuilder.Looks(kind);

    /// <summary>
    /// One slot per ZombieKind, null until Get first builds that kind. The length has to grow with
    /// the enum, since a tenth kind would index past the end.
    /// </summary>
    private readonly GameObject?[] m_templates = new GameObject?[9];
    /// <summary>
    /// Materials already made, by the key Mat puts together. The comparison is ordinal, so the same
    /// colour written in other letter case counts as another material.
    /// </summary>
    private readonly Dictionary<string, Material> m_materials = new(StringComparer.Ordinal);
    private GameObjectPool? m_floatingTexts;

    /// <summary>The template of a kind.</summary>
    public GameObject Get(ZombieKind kind) => m_templates[(int)kind] ??= ZombieBuilder.Build(kind, this);

    /// <summary>The template of a special zombie named by the level data.</summary>
    public GameObject Get(SpecialZombie special) => Get(KindOf(special));

    /// <summary>
    /// Specials are matched by name, not by number, so the two enums may be ordered differently. A
    /// value without its own arm, Punk included, becomes a Punk; a new special therefore needs an
    /// arm here or it will silently spawn as one.
    /// </summary>
    public static ZombieKind KindOf(SpecialZombie special) => special switch
    {
        SpecialZombie.Brute => ZombieKind.Brute,
        SpecialZombie.Blobber => ZombieKind.Blobber,
        SpecialZombie.Slobber => ZombieKind.Slobber,
        SpecialZombie.Wretch => ZombieKind.Wretch,
        SpecialZombie.Clown => ZombieKind.Clown,
        SpecialZombie.Gamer => ZombieKind.Gamer,
        _ => ZombieKind.Punk,
    };

    /// <summary>The pool of floating damage numbers every zombie of this world shows its hits with.</summary>
    public GameObjectPool FloatingTexts => m_floatingTexts ??= MakeFloatingTexts();

    /// <summary>Damage numbers for every level of this world (a level makes <see cref="FloatingTextsUpFront"/> of them when it is built).</summary>
    private static GameObjectPool MakeFloatingTexts()
    {
        var template = FloattingText.CreateTemplate(0.45f);
        // each number shown counts a hit, for the hit marker round the crosshair
        template.AddComponent<HitNotifier>();
        // The notifier is already on the template at this point, so the numbers the pool makes
        // from it carry one as well.
        return new GameObjectPool(template);
    }

    /// <summary>Damage numbers made when a level is built, enough for a hail of hits (the copies go with the level).</summary>
    public const int FloatingTextsUpFront = 32;

    /// <summary>
    /// Returns one shared material per combination of colour, glow and texture. Because body parts
    /// of many zombies hold the same instance, changing a returned material recolours all of them.
    /// </summary>
    internal Material Mat(string html, bool glow = false, SurfaceTexture texture = SurfaceTexture.None)
    {
        // For example "#E0262B" with glow and no texture gives "#E0262B*None", and without glow
        // "#E0262BNone". Anything new that alters the material must go into this key, or two
        // different requests would get the same material.
        string key = html + (glow ? "*" : "") + texture;
        if (m_materials.TryGetValue(key, out var m)) return m;
        var c = Color.FromHtml(html);
        m = new Material("Zombie " + key) { color = c, texture = texture, textureScale = 6f };
        if (glow)
        {
            // A glowing material ignores the scene's light and emits its own base colour, so it
            // looks the same in the dark.
            m.unlit = true;
            m.emission = c;
        }
        return m_materials[key] = m;
    }
}

/// <summary>
/// The body a model variant moves and is hit with: its bones' lengths, the hunch its clips hold, the head's
/// size and the torso's span. The colliders, the hitboxes, the agent and the clips are made from this alone,
/// never from how the variant is dressed, so a change of look leaves the fight exactly as it was.
/// </summary>
internal sealed record ZombieFrame
{
    /// <summary>
    /// Enlarges the whole model evenly. The other lengths in this record are given before scaling;
    /// BuildRig puts the scale on the model's root, while Build multiplies it in by hand for what
    /// sits outside the model, such as the agent and the body capsule.
    /// </summary>
    public float scale = 1f;
    public float torsoW = 0.44f, torsoD = 0.26f, torsoLen = 0.55f;
    public float legLen = 0.9f;
    public float upperArm = 0.34f, foreArm = 0.34f;
    /// <summary>
    /// Thickness of an arm or leg. It also pushes the shoulders outward in BuildRig, so thicker
    /// limbs hang further from the torso.
    /// </summary>
    public float limb = 0.12f;
    public float headSize = 0.26f;
    /// <summary>
    /// Handed to ZombieAnimations.Build with the leg length. It moves no bone in BuildRig and does
    /// not lower the height below.
    /// </summary>
    public float hunch = 6f;
    /// <summary>
    /// Height of the model standing upright, built from the same steps as the bones: 0.05 from hips
    /// to spine and 0.1 from neck to head are repeated in BuildRig, so change both together. The
    /// default frame gives 0.9 + 0.05 + 0.55 + 0.1 + 0.26 + 0.02 = 1.88, and the brute 1.89 * 1.38,
    /// about 2.61.
    /// </summary>
    public float height => (legLen + 0.05f + torsoLen + 0.1f + headSize + 0.02f) * scale;
}

/// <summary>The three body shapes a zombie is drawn with.</summary>
internal enum ZombieBuild
{
    /// <summary>An ordinary walker.</summary>
    Average,
    /// <summary>Thin and bony: ribs through the shirt, sticks for arms, a gaunt face.</summary>
    Lanky,
    /// <summary>Swollen: a belly bursting out under the shirt, thick arms and neck, jowls.</summary>
    Bloated,
}

/// <summary>How one model variant is drawn: colours, body shape and clothes. Nothing here reaches a collider.</summary>
internal sealed record ZombieLook
{
    public string skin = "#7E9A6E";
    public string face = "";
    public string shirt = "#E8C018";
    public string trousers = "#2B3A55";
    public string eyes = "#FFE060";
    public ZombieBuild build = ZombieBuild.Average;
    public bool missingSleeve;
    /// <summary>Ragged clothes: a torn hem, holes in the shirt, frayed cuffs.</summary>
    public bool torn;
}

/// <summary>Builds one zombie template from boxes, spheres and capsules.</summary>
internal static class ZombieBuilder
{
    /// <summary>
    /// Edge of the cube round each hand, measured after the model's scale. It is about three times
    /// the default limb thickness of 0.12, so a swing connects a little before the drawn hand
    /// touches.
    /// </summary>
    private const float HitboxSize = 0.38f;

    /// <summary>The bodies each kind moves with, one per model variant.</summary>
    internal static ZombieFrame[] Frames(ZombieKind kind) => kind switch
    {
        ZombieKind.Yellow => new[]
        {
            new ZombieFrame(),
            new ZombieFrame { torsoW = 0.56f, torsoD = 0.34f, headSize = 0.3f, hunch = 14f, limb = 0.15f },
            new ZombieFrame { torsoW = 0.36f, torsoD = 0.22f, legLen = 0.98f, headSize = 0.23f, hunch = 22f, limb = 0.1f },
        },
        ZombieKind.Blue => new[]
        {
            new ZombieFrame(),
            new ZombieFrame { torsoW = 0.56f, torsoD = 0.34f, headSize = 0.31f, hunch = 12f, limb = 0.15f },
            new ZombieFrame { torsoW = 0.36f, torsoD = 0.22f, legLen = 0.98f, headSize = 0.22f, hunch = 24f, limb = 0.1f },
        },
        ZombieKind.Brute => new[] { new ZombieFrame { scale = 1.38f, torsoW = 0.62f, torsoD = 0.38f, limb = 0.17f, headSize = 0.27f, hunch = 10f } },
        ZombieKind.Blobber => new[] { new ZombieFrame { scale = 1.12f, torsoW = 0.95f, torsoD = 0.66f, limb = 0.2f, legLen = 0.78f, headSize = 0.3f, hunch = 4f } },
        ZombieKind.Slobber => new[] { new ZombieFrame { hunch = 42f, headSize = 0.3f, limb = 0.13f } },
        ZombieKind.Wretch => new[] { new ZombieFrame { scale = 1.05f, torsoW = 0.3f, torsoD = 0.18f, upperArm = 0.4f, foreArm = 0.42f, limb = 0.08f, headSize = 0.24f, hunch = 16f } },
        ZombieKind.Clown => new[] { new ZombieFrame { headSize = 0.28f, hunch = 4f } },
        ZombieKind.Gamer => new[] { new ZombieFrame { hunch = 12f } },
        _ => new[] { new ZombieFrame { torsoW = 0.46f, hunch = 2f } },
    };

    /// <summary>How each of a kind's model variants is drawn, in the order of <see cref="Frames"/>.</summary>
    internal static ZombieLook[] Looks(ZombieKind kind) => kind switch
    {
        ZombieKind.Yellow => new[]
        {
            // three bodies: the ordinary walker, a bloated one in a shirt torn open, a lanky hunched one with a sleeve torn off
            new ZombieLook { shirt = "#E8C018", trousers = "#2B3A55" },
            new ZombieLook { skin = "#8FA37A", shirt = "#C9A000", trousers = "#4A3A28", build = ZombieBuild.Bloated, torn = true },
            new ZombieLook { skin = "#74906A", shirt = "#F2DC5D", trousers = "#555555", build = ZombieBuild.Lanky, missingSleeve = true, torn = true },
        },
        ZombieKind.Blue => new[]
        {
            new ZombieLook { shirt = "#2F6FD6", trousers = "#3B3B3B" },
            new ZombieLook { skin = "#8FA37A", shirt = "#1C3F8A", trousers = "#5A4632", build = ZombieBuild.Bloated, torn = true },
            new ZombieLook { skin = "#74906A", shirt = "#6FA8F0", trousers = "#2B3A55", build = ZombieBuild.Lanky, missingSleeve = true, torn = true },
        },
        ZombieKind.Brute => new[] { new ZombieLook { skin = "#667F55", shirt = "#6B1A1A", trousers = "#3F4A2A" } },
        ZombieKind.Blobber => new[] { new ZombieLook { skin = "#8C9E74", shirt = "#BFB8A0", trousers = "#3A3A3A", build = ZombieBuild.Bloated } },
        ZombieKind.Slobber => new[] { new ZombieLook { skin = "#8FA860", shirt = "#4B5A2A", trousers = "#2F2A22", torn = true } },
        ZombieKind.Wretch => new[] { new ZombieLook { skin = "#A7B59A", shirt = "#9CC7C9", trousers = "#7D9799", build = ZombieBuild.Lanky } },
        ZombieKind.Clown => new[] { new ZombieLook { face = "#F4F4F4", shirt = "#7A2FA0", trousers = "#FF8A1F" } },
        ZombieKind.Gamer => new[] { new ZombieLook { shirt = "#1B1B1F", trousers = "#2A2A40" } },
        _ => new[] { new ZombieLook { shirt = "#151515", trousers = "#8A1E2A" } },
    };

    /// <summary>
    /// The ordinary kinds fall through to 2, and so would any new kind that gets no arm of its own.
    /// </summary>
    private static int AttackSpeed(ZombieKind kind) => kind switch
    {
        ZombieKind.Brute or ZombieKind.Blobber => 4,
        ZombieKind.Slobber or ZombieKind.Wretch or ZombieKind.Clown or ZombieKind.Punk => 3,
        ZombieKind.Gamer => 5,
        _ => 2,
    };

    /// <summary>
    /// Builds the whole object tree of one kind. The root holds movement, behaviour, sound and
    /// loot; its children are the upright body capsule, the models under one animator, and the bar,
    /// text holder and skull above the head. Where a kind has several frames, the parts they share
    /// take their width from the first frame and their height from the tallest.
    /// </summary>
    public static GameObject Build(ZombieKind kind, ZombieTemplates owner)
    {
        // Frames and looks are parallel arrays: entry i of both describes model i. The check below
        // stops a supplied set of looks that is too short or too long before any object is
        // created.
        var frames = Frames(kind);
        var dress = owner.LooksOf(kind);
        if (dress.Length != frames.Length)
            throw new ArgumentException($"{kind} zombie: {dress.Length} looks for {frames.Length} model variants");
        var root = GameObject.CreateTemplate(kind + "Zombie");
        root.tag = ZombieTemplates.EnemyCountTag;
        root.layer = ZombieLayers.Enemy;

        var agent = root.AddComponent<NavAgent>();
        agent.speed = 2.5f;
        agent.angularSpeed = 360f;
        agent.acceleration = 12f;
        // The agent widens only for torsos broader than 0.55, where torsoW / 0.44 * 0.8 passes 1.
        // A default frame gets 0.4, the brute 0.4 * 1.38 * 1.127, about 0.62, and the blobber
        // about 0.77. One agent serves all variants, so the first frame decides.
        agent.radius = 0.4f * frames[0].scale * MathF.Max(1f, frames[0].torsoW / 0.44f * 0.8f);
        agent.stoppingDistance = 2f;

        var zombie = root.AddComponent<Zombie>();
        var health = root.AddComponent<ZombieHealth>();
        var sfx = root.AddComponent<ZombieSFX>();
        var loot = root.AddComponent<LootManager>();
        var audio = root.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        audio.spatialBlend = 1f;
        audio.minDistance = 2f;
        audio.maxDistance = 40f;
        // A trigger at roughly chest height, raised with the scale: 0.9 for an ordinary zombie,
        // about 1.24 for the brute. It sits on the root and so goes by the EnemyCount tag.
        var count = root.AddComponent<SphereCollider>();
        count.isTrigger = true;
        count.radius = 0.5f;
        count.center = new Vector3(0, 0.9f * frames[0].scale, 0);
        root.AddComponent<AimAssistTarget>(); // queries see triggers: a ray may meet this one first

        zombie.navMeshAgent = agent;
        zombie.zombieHealth = health;
        zombie.attackSpeed = AttackSpeed(kind);
        zombie.isYellow = kind == ZombieKind.Yellow;
        zombie.isBlue = kind == ZombieKind.Blue;
        // Relies on the enum order: Yellow and Blue come before Brute, all the specials from Brute
        // on.
        zombie.isBoss = kind >= ZombieKind.Brute;
        zombie.isBrute = kind == ZombieKind.Brute;
        zombie.isBlobber = kind == ZombieKind.Blobber;
        zombie.isSlobber = kind == ZombieKind.Slobber;
        zombie.isWretch = kind == ZombieKind.Wretch;
        zombie.isClown = kind == ZombieKind.Clown;
        zombie.isGamer = kind == ZombieKind.Gamer;
        zombie.isPunk = kind == ZombieKind.Punk;

        // the body collider stays upright; the head colliders ride on each model's head
        float tall = frames.Max(l => l.height);
        // The solid body is a child of its own because an object carries a single tag, and the
        // root's is already taken by EnemyCountTag.
        var body = root.CreateChild("Body");
        body.tag = ZombieTemplates.EnemyTag;
        body.layer = ZombieLayers.Enemy;
        var capsule = body.AddComponent<CapsuleCollider>();
        // Torsos up to about 0.51 wide share the minimum radius of 0.28 before scaling. The brute
        // gets 0.62 * 0.55 * 1.38, about 0.47.
        capsule.radius = MathF.Max(0.28f, frames[0].torsoW * 0.55f) * frames[0].scale;
        // A little shorter than the tallest variant, and centred at half its height so that its
        // bottom stays at the root's origin. For Yellow the tallest is the lanky frame at 1.93,
        // which gives a capsule of 1.73 centred at 0.865.
        capsule.height = tall - 0.2f * frames[0].scale;
        capsule.center = new Vector3(0, capsule.height * 0.5f, 0);
        body.AddComponent<AimAssistTarget>();
        // BuildRig adds each model's head sphere to this list, and ZombieHealth receives the lot:
        // four colliders for a kind with three variants, two for a special. The attack hitboxes
        // and the blobber's shield are not in it.
        var colliders = new List<Collider> { capsule };

        // models
        var modelRoot = root.CreateChild("Model");
        // One animator on the parent drives whichever model is in use; each model gets its own
        // controller in the loop below.
        var animator = modelRoot.AddComponent<Animator>();
        var relay = modelRoot.AddComponent<ZombieAnimationEvent>();
        relay.zombie = zombie;
        var models = new GameObject[frames.Length];
        var controllers = new AnimatorController[frames.Length];
        var hitSounds = Clips(Sounds.FleshHit);
        Transform? gunMuzzle = null, leftHand = null, rightHand = null;
        // Model i, controller i and frame i belong together, so the arrays must keep the same
        // order.
        for (int i = 0; i < frames.Length; i++)
        {
            // The prefix both names the model's object and goes to ZombieAnimations.Build, so the
            // two uses have to stay the same.
            string prefix = "V" + i;
            var rig = BuildRig(modelRoot, prefix, frames[i], dress[i], kind, owner, colliders, audio, hitSounds);
            models[i] = rig.root;
            // All models are built now, but only the first is left switched on.
            rig.root.SetActive(i == 0);
            controllers[i] = ZombieAnimations.Build(kind, prefix, frames[i].legLen, frames[i].hunch);
            // The first model that offers a muzzle or hand supplies it. These are used only by the
            // throwing kinds, which have a single model each, so the points always lie on the
            // model that is seen.
            gunMuzzle ??= rig.muzzle;
            leftHand ??= rig.leftHand;
            rightHand ??= rig.rightHand;
            if (rig.gun != null) zombie.bruteGun = rig.gun;
        }
        zombie.zombieModel = models;
        // Gathered only after the loop, when every rig has its hitboxes. The argument true takes
        // in inactive objects too; without it the hands of the switched-off variants would be
        // missed. Yellow ends up with six, two for each of its three models.
        zombie.hitboxes = root.GetComponentsInChildren<CheckColli>(true).Select(h => h.GetComponent<Collider>()!).ToArray();
        zombie.modelControllers = controllers;
        zombie.animator = animator;
        // Matches the model left active above. Switching to another model means switching to the
        // controller with the same index.
        animator.controller = controllers[0];
        // a zombie's bones are its own: the horde's poses are written on the worker threads
        animator.independentPose = true;
        // out of view or far away a zombie is posed every second or third frame; its states and events run every frame
        animator.reducePoseRate = true;

        if (kind is ZombieKind.Brute or ZombieKind.Blobber or ZombieKind.Wretch or ZombieKind.Punk)
        {
            var thrower = root.AddComponent<BossProjectile>();
            // Only the brute's rig has a muzzle, so the other throwers launch from the right hand.
            thrower.spawnPoint = gunMuzzle ?? rightHand;
            thrower.grenadePoint = leftHand;
            relay.bossProjectile = thrower;
            var throws = ZombieProjectiles.Current;
            // The blobber and the punk share the rock. The prefabs come from the running world's
            // ZombieProjectiles, which builds each on first use.
            thrower.projectilePrefab = kind switch
            {
                ZombieKind.Brute => throws.Bullet,
                ZombieKind.Wretch => throws.Syringe,
                _ => throws.Rock,
            };
            thrower.audioSource = audio;
            // Clip gives the first sound of the group, or null when the library has none by that
            // name.
            thrower.throwSound = ZombieProjectiles.Clip(kind == ZombieKind.Brute ? Sounds.GunRifle : kind == ZombieKind.Wretch ? Sounds.MeleeSwing : Sounds.GrenadeThrow);
            if (kind == ZombieKind.Brute)
            {
                // The grenade is a second attack of the brute alone, beside its bullets. The other
                // throwers are given a grenade point but no grenade.
                thrower.bruteGrenade = throws.Grenade;
                thrower.grenadeSound = ZombieProjectiles.Clip(Sounds.GrenadeThrow);
            }
        }

        // bar, damage numbers and the head-shot marker above the head
        var bar = root.CreateChild("HealthBar");
        // Bar, numbers and skull are stacked above the tallest variant so that none of them cuts
        // into a head: for Yellow, 1.93 tall, they sit at 2.18, 2.48 and 2.88.
        bar.transform.localPosition = new Vector3(0, tall + 0.25f, 0);
        // The bar never shrinks below its normal size and grows more slowly than the body: scale
        // 1.38 makes it 1.242 times as large, while 1.05 leaves it at 1.
        bar.transform.localScale = new Vector3(0.8f, 0.09f, 1f) * MathF.Max(1f, frames[0].scale * 0.9f);
        var barRenderer = MeshRenderer.AddPrimitive(bar, PrimitiveType.Quad, owner.Mat("#E0262B", glow: true));
        var healthbar = bar.AddComponent<EnemyHealthbarNew>();
        healthbar.meshRenderer = barRenderer;

        var textHolder = root.CreateChild("TextHolder");
        textHolder.transform.localPosition = new Vector3(0, tall + 0.55f, 0);

        var marker = root.CreateChild("HeadshotMarker");
        marker.transform.localPosition = new Vector3(0, tall + 0.95f, 0);
        BuildSkull(marker, owner);
        // the skull fades and shrinks away when it shows, then switches itself off
        marker.AddComponent<SkullEnemy>();
        marker.SetActive(false);

        // From here on the parts made above are handed to the health and sound components, so this
        // has to follow the rigs, the loot manager and everything placed above the head.
        health._animator = animator;
        health.zombie = zombie;
        health.allColliders = colliders.ToArray();
        health.zombieSFX = sfx;
        health.lootManager = loot;
        health.zombieHeadshotImg = marker;
        health.floatingTextPrefabPool = owner.FloatingTexts;
        health.textHolder = textHolder.transform;
        health.NewHealthBar = healthbar;

        sfx.audioSource = audio;
        sfx.zombieGrunts = Clips(Sounds.ZombieGrunt);
        sfx.zombieGroans = Clips(Sounds.ZombieGroan);
        sfx.zombieDeaths = Clips(Sounds.ZombieDeath);
        sfx.zombieSwings = Clips(Sounds.MeleeSwing);
        return root;
    }

    /// <summary>
    /// Prefers a group of variations, then a single sound wrapped in an array, and otherwise
    /// returns an empty array, so callers get an array to pick from but must allow for it having no
    /// entries.
    /// </summary>
    private static AudioClip[] Clips(string name)
    {
        var lib = SoundLibrary.Shared;
        var group = lib.Group(name);
        if (group.Length > 0) return group;
        return lib.TryGet(name, out var one) ? new[] { one } : Array.Empty<AudioClip>();
    }

    /// <summary>
    /// What BuildRig hands back to Build. The hands are set for every model; the gun and its muzzle
    /// are filled in by Extras for the brute and stay null for the rest.
    /// </summary>
    private sealed class Rig
    {
        public GameObject root = null!;
        public GameObject? gun;
        public Transform? muzzle, leftHand, rightHand;
    }

    /// <summary>
    /// Builds one model variant under the shared parent: bones first, then the colliders on them,
    /// then the visible body, then the kind's special parts. It also appends the head collider to
    /// the caller's list.
    /// </summary>
    private static Rig BuildRig(GameObject parent, string name, ZombieFrame f, ZombieLook look, ZombieKind kind, ZombieTemplates o,
        List<Collider> colliders, AudioSource audio, AudioClip[] hitSounds)
    {
        // the bones and colliders come from the frame; the dress puts the visible body on them afterwards
        var rig = new Rig();
        var v = parent.CreateChild(name);
        // Everything below is placed in unscaled units and grows with this one value.
        v.transform.localScale = Vector3.One * f.scale;
        rig.root = v;
        var bones = new ZombieBones { root = v };

        // The hips sit one leg length above the ground, and each further bone is placed relative
        // to its parent. These steps are the ones ZombieFrame.height adds up.
        var hips = bones.hips = Bone(v, "Hips", new Vector3(0, f.legLen, 0));
        var spine = bones.spine = Bone(hips, "Spine", new Vector3(0, 0.05f, 0));
        var neck = bones.neck = Bone(spine, "Neck", new Vector3(0, f.torsoLen, 0));
        var head = bones.head = Bone(neck, "Head", new Vector3(0, 0.1f, 0));
        float hs = f.headSize;
        head.tag = ZombieTemplates.HeadTag;
        head.layer = ZombieLayers.Enemy;
        var headCollider = head.AddComponent<SphereCollider>();
        // Slightly larger than the drawn head, whose half size is hs * 0.5: the default head of
        // 0.26 gets a radius of about 0.16, centred 0.13 above the head bone.
        headCollider.radius = hs * 0.62f;
        headCollider.center = new Vector3(0, hs * 0.5f, 0);
        head.AddComponent<AimAssistTarget>();
        colliders.Add(headCollider);

        // Runs twice, for side -1 (left, index 0) and side 1 (right, index 1). ZombieBones keeps
        // its limbs under the same indices.
        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? "L" : "R";
            int k = side < 0 ? 0 : 1;
            // Half the torso plus a little over half a limb keeps the arm clear of the body: 0.22
            // + 0.066 = 0.286 to either side for the default frame.
            var shoulder = bones.shoulder[k] = Bone(spine, "Shoulder" + s, new Vector3(side * (f.torsoW * 0.5f + f.limb * 0.55f), f.torsoLen - 0.07f, 0));
            // Arms and legs hang along negative Y, which is why held things such as the gun and
            // the spear also extend towards negative Y from the hand.
            var elbow = bones.elbow[k] = Bone(shoulder, "Elbow" + s, new Vector3(0, -f.upperArm, 0));
            var hand = bones.hand[k] = Bone(elbow, "Hand" + s, new Vector3(0, -f.foreArm, 0));
            // Dividing by the scale cancels the model's own, so the brute's fists are no bigger to
            // the player than a walker's: 0.38 / 1.38 is about 0.275 here and 0.38 again once
            // scaled.
            Hitbox(hand, new Vector3(0, -0.06f, 0), new Vector3(HitboxSize, HitboxSize, HitboxSize) / f.scale, trigger: false, audio, hitSounds);
            if (side < 0) rig.leftHand = hand.transform; else rig.rightHand = hand.transform;

            var leg = bones.leg[k] = Bone(hips, "Leg" + s, new Vector3(side * f.torsoW * 0.26f, 0, 0));
            bones.knee[k] = Bone(leg, "Knee" + s, new Vector3(0, -f.legLen * 0.5f, 0));
        }

        // The order matters. The dress needs all the bones, and Extras needs the right hand stored
        // by the loop above. Extras also runs after MarkDetails, so the parts it adds are not
        // there yet when the details are marked.
        ZombieDress.Body(bones, f, look, o);
        if (look.torn) ZombieDress.Rags(bones, f, look, o);
        ZombieDress.MarkDetails(v, f);
        Extras(kind, f, look, rig, v, spine, head, hips, o, audio, hitSounds);
        return rig;
    }

    /// <summary>What makes each special zombie readable at a glance.</summary>
    private static void Extras(ZombieKind kind, ZombieFrame look, ZombieLook dress, Rig rig, GameObject v, GameObject spine, GameObject head, GameObject hips,
        ZombieTemplates o, AudioSource audio, AudioClip[] hitSounds)
    {
        // In this method look is the frame with the sizes, while the clothes are in dress;
        // BuildRig uses the name look for the clothes. Yellow and Blue have no case below and get
        // nothing extra.
        float hs = look.headSize;
        switch (kind)
        {
            case ZombieKind.Brute:
            {
                // The gun hangs from the right hand and follows the arm. Its barrel reaches from 0
                // to -0.7, and the muzzle lies at -0.72, just past the end, so a shot starts
                // outside the metal.
                var gun = rig.rightHand!.gameObject.CreateChild("Gun");
                gun.transform.localPosition = new Vector3(0, -0.1f, 0.02f);
                var metal = o.Mat("#2E3136");
                Part(gun, "Barrel", new Vector3(0, -0.35f, 0), new Vector3(0.09f, 0.7f, 0.11f), metal);
                Part(gun, "Body", new Vector3(0, -0.05f, 0.05f), new Vector3(0.14f, 0.3f, 0.22f), metal);
                Part(gun, "Mag", new Vector3(0, -0.1f, 0.16f), new Vector3(0.06f, 0.1f, 0.16f), o.Mat("#6B5A2E"));
                var muzzle = gun.CreateChild("Muzzle");
                muzzle.transform.localPosition = new Vector3(0, -0.72f, 0);
                muzzle.transform.localRotation = MathX.Euler(90f, 0, 0); // its forward runs down the barrel
                rig.gun = gun;
                rig.muzzle = muzzle.transform;
                Part(spine, "Belt", new Vector3(0, 0.1f, 0), new Vector3(look.torsoW + 0.04f, 0.08f, look.torsoD + 0.04f), o.Mat("#3A2A1A"));
                break;
            }
            case ZombieKind.Blobber:
            {
                // Hung on the spine, so it leans with the torso. It stands 0.3 in front of the
                // chest: 0.33 + 0.3 = 0.63 before scaling.
                var shield = spine.CreateChild("Shield");
                shield.transform.localPosition = new Vector3(0, look.torsoLen * 0.45f, look.torsoD * 0.5f + 0.3f);
                Part(shield, "Slab", Vector3.Zero, new Vector3(1.05f, 1.3f, 0.1f), o.Mat("#7A7F87", texture: SurfaceTexture.Stripes));
                Part(shield, "Rim", new Vector3(0, 0.62f, -0.02f), new Vector3(1.1f, 0.08f, 0.13f), o.Mat("#4A4E55"));
                // the slab stops bullets until the tenth breaks it
                shield.tag = "Shield";
                shield.layer = ZombieLayers.Enemy;
                var slab = shield.AddComponent<BoxCollider>();
                // A touch thicker than the drawn slab, 0.12 against 0.1, so a ray meets the
                // collider just before the visible face.
                slab.size = new Vector3(1.05f, 1.3f, 0.12f);
                var guard = shield.AddComponent<BlobberShieldBehaviour>();
                guard.audioSource = audio;
                guard.hitSound = ZombieProjectiles.Clip(Sounds.Casing);
                guard.breakSound = ZombieProjectiles.Clip(Sounds.MagOut);
                break;
            }
            case ZombieKind.Slobber:
            {
                var drool = o.Mat("#7CFF3A", glow: true);
                Part(head, "Drool", new Vector3(0, hs * 0.05f, hs * 0.5f), new Vector3(0.06f, 0.2f, 0.04f), drool);
                Part(head, "Drool2", new Vector3(hs * 0.15f, hs * 0.0f, hs * 0.48f), new Vector3(0.04f, 0.14f, 0.04f), drool);
                Part(spine, "Stain", new Vector3(0, look.torsoLen * 0.7f, look.torsoD * 0.51f), new Vector3(0.2f, 0.25f, 0.01f), o.Mat("#5FBF2A"));
                // the drool itself hurts: a trigger at the mouth
                var mouth = head.CreateChild("DroolHitbox");
                mouth.transform.localPosition = new Vector3(0, hs * 0.2f, hs * 0.6f);
                Hitbox(mouth, Vector3.Zero, new Vector3(0.35f, 0.35f, 0.35f), trigger: true, audio, hitSounds);
                break;
            }
            case ZombieKind.Wretch:
            {
                var glass = o.Mat("#B8F2E6", glow: true);
                var steel = o.Mat("#C0C0C0");
                Part(hips, "Belt", new Vector3(0, 0.08f, 0), new Vector3(look.torsoW + 0.06f, 0.06f, look.torsoD + 0.06f), o.Mat("#3A2A1A"));
                for (int i = 0; i < 4; i++)
                {
                    // Spreads the four syringes evenly across the belt at -0.12, -0.04, 0.04 and
                    // 0.12. Each needle starts just inside the lower end of its syringe, so no gap
                    // shows.
                    float x = -0.12f + 0.08f * i;
                    Part(hips, "Syringe" + i, new Vector3(x, 0.0f, look.torsoD * 0.5f + 0.04f), new Vector3(0.035f, 0.16f, 0.035f), glass);
                    Part(hips, "Needle" + i, new Vector3(x, -0.11f, look.torsoD * 0.5f + 0.04f), new Vector3(0.01f, 0.07f, 0.01f), steel);
                }
                break;
            }
            case ZombieKind.Clown:
            {
                Part(head, "Nose", new Vector3(0, hs * 0.42f, hs * 0.52f), new Vector3(0.08f, 0.08f, 0.08f), o.Mat("#E01010"), PrimitiveType.Sphere);
                Part(head, "HairL", new Vector3(-hs * 0.5f, hs * 0.7f, 0), new Vector3(0.12f, 0.14f, 0.2f), o.Mat("#FF4FA0"), PrimitiveType.Sphere);
                Part(head, "HairR", new Vector3(hs * 0.5f, hs * 0.7f, 0), new Vector3(0.12f, 0.14f, 0.2f), o.Mat("#FF4FA0"), PrimitiveType.Sphere);
                Part(head, "Grin", new Vector3(0, hs * 0.2f, hs * 0.5f), new Vector3(hs * 0.65f, 0.05f, 0.02f), o.Mat("#B01020"));
                var spear = rig.rightHand!.gameObject.CreateChild("Spear");
                spear.transform.localPosition = new Vector3(0, -0.06f, 0);
                // The shaft is 2 long and centred at -0.6, so it runs from 0.4 above the grip down
                // to -1.6, where the tip carries on.
                Part(spear, "Shaft", new Vector3(0, -0.6f, 0), new Vector3(0.045f, 2.0f, 0.045f), o.Mat("#6B4A2A"), PrimitiveType.Cylinder, lengthIsHeight: true);
                Part(spear, "Tip", new Vector3(0, -1.68f, 0), new Vector3(0.08f, 0.22f, 0.03f), o.Mat("#C8C8C8"));
                var tip = spear.CreateChild("TipHitbox");
                // The box reaches from -1.35 to -1.85 and so encloses the drawn tip, which spans
                // -1.57 to -1.79. Unlike the hands, its size is not divided by the scale, which
                // makes no difference at the clown's scale of 1.
                tip.transform.localPosition = new Vector3(0, -1.6f, 0);
                Hitbox(tip, Vector3.Zero, new Vector3(0.3f, 0.5f, 0.3f), trigger: false, audio, hitSounds);
                break;
            }
            case ZombieKind.Gamer:
            {
                var black = o.Mat("#111114");
                Part(head, "Band", new Vector3(0, hs * 1.02f, 0), new Vector3(hs * 1.0f, 0.04f, 0.06f), black);
                Part(head, "CupL", new Vector3(-hs * 0.5f, hs * 0.55f, 0), new Vector3(0.06f, 0.12f, 0.12f), black);
                Part(head, "CupR", new Vector3(hs * 0.5f, hs * 0.55f, 0), new Vector3(0.06f, 0.12f, 0.12f), black);
                Part(head, "Mic", new Vector3(-hs * 0.35f, hs * 0.3f, hs * 0.35f), new Vector3(0.02f, 0.02f, 0.14f), black);
                Part(head, "Visor", new Vector3(0, hs * 0.62f, hs * 0.5f), new Vector3(hs * 0.95f, 0.07f, 0.03f), o.Mat("#30F0FF", glow: true));
                // Placed at 0.51 of the torso's depth, a hair beyond the front face at 0.5, so
                // that it shows on the chest instead of sinking into it.
                Part(spine, "Logo", new Vector3(0, look.torsoLen * 0.65f, look.torsoD * 0.51f), new Vector3(0.16f, 0.1f, 0.01f), o.Mat("#B040FF", glow: true));
                break;
            }
            case ZombieKind.Punk:
            {
                var mohawk = o.Mat("#FF2FA8", glow: true);
                // Five spikes run from the back of the head to the front, tallest in the middle:
                // 0.12, 0.15, 0.18, 0.15, 0.12. Every second one sits 0.02 higher.
                for (int i = 0; i < 5; i++)
                    Part(head, "Spike" + i, new Vector3(0, hs * 1.05f + 0.02f * (i % 2), -hs * 0.4f + hs * 0.2f * i), new Vector3(0.04f, 0.12f + 0.03f * (2 - Math.Abs(2 - i)), 0.05f), mohawk);
                var stud = o.Mat("#D8D8E0");
                for (int i = 0; i < 6; i++)
                {
                    // Even studs go left and odd ones right, while i / 2 picks the row, which
                    // makes three rows of two down the chest, 0.05 apart.
                    float x = (i % 2 == 0 ? -1f : 1f) * (look.torsoW * 0.36f);
                    Part(spine, "Stud" + i, new Vector3(x, look.torsoLen - 0.06f - 0.05f * (i / 2), look.torsoD * 0.51f), new Vector3(0.03f, 0.03f, 0.02f), stud);
                }
                // the stamp's shockwave: a flat ring scaled out by the clip
                var wave = v.CreateChild("Shockwave");
                // Starts almost as a point but at full height. The ring and the hitbox both depend
                // on this object's scale, so the area that hurts spreads together with the ring:
                // at a scale of 3 both are 3 wide and the box is still 0.6 tall.
                wave.transform.localScale = new Vector3(0.01f, 1f, 0.01f);
                Part(wave, "Ring", new Vector3(0, 0.02f, 0), new Vector3(1f, 0.02f, 1f), o.Mat("#FF8A1F", glow: true), PrimitiveType.Cylinder, lengthIsHeight: true);
                Hitbox(wave, new Vector3(0, 0.3f, 0), new Vector3(1f, 0.6f, 1f), trigger: true, audio, hitSounds);
                break;
            }
        }
    }

    /// <summary>
    /// The eye sockets are on the negative Z side, the opposite way from the zombies' own faces,
    /// which look along positive Z. They sit at the cranium's half depth of 0.11, so they stand out
    /// slightly from the bone. Both colours glow, which keeps the skull readable in shade.
    /// </summary>
    private static void BuildSkull(GameObject marker, ZombieTemplates o)
    {
        var bone = o.Mat("#F2F2F2", glow: true);
        var dark = o.Mat("#101010", glow: true);
        Part(marker, "Cranium", new Vector3(0, 0.05f, 0), new Vector3(0.28f, 0.24f, 0.22f), bone, PrimitiveType.Sphere);
        Part(marker, "Jaw", new Vector3(0, -0.1f, 0.02f), new Vector3(0.16f, 0.08f, 0.14f), bone);
        Part(marker, "SocketL", new Vector3(-0.06f, 0.03f, -0.11f), new Vector3(0.07f, 0.07f, 0.02f), dark);
        Part(marker, "SocketR", new Vector3(0.06f, 0.03f, -0.11f), new Vector3(0.07f, 0.07f, 0.02f), dark);
    }

    /// <summary>
    /// Sets only the position, so a new bone starts with its parent's axes; that is what lets the
    /// limb offsets be written straight down along negative Y.
    /// </summary>
    internal static GameObject Bone(GameObject parent, string name, Vector3 localPosition)
    {
        var b = parent.CreateChild(name);
        b.transform.localPosition = localPosition;
        return b;
    }

    /// <summary>A visible piece on a limb: a primitive scaled to <paramref name="size"/> (cylinders: diameter, length, diameter).</summary>
    internal static GameObject Part(GameObject parent, string name, Vector3 centre, Vector3 size, Material mat,
        PrimitiveType kind = PrimitiveType.Box, bool lengthIsHeight = false)
    {
        // With lengthIsHeight a cylinder's or capsule's Y size is a length and is halved for the 2
        // m mesh: the spear's shaft of 2.0 gets a Y scale of 1.0. Without the flag, and for boxes
        // and spheres, the size is used as the scale directly.
        var p = parent.CreateChild(name);
        p.transform.localPosition = centre;
        // the shared cylinder and capsule are 2 m long
        p.transform.localScale = lengthIsHeight && kind is PrimitiveType.Cylinder or PrimitiveType.Capsule ? new Vector3(size.X, size.Y * 0.5f, size.Z) : size;
        MeshRenderer.AddPrimitive(p, kind, mat);
        return p;
    }

    /// <summary>
    /// Makes an object able to hurt. Build later finds the hitboxes by their CheckColli and takes
    /// the collider beside it, so the two must stay on the same object. All hitboxes of a zombie
    /// play through its one audio source.
    /// </summary>
    private static void Hitbox(GameObject on, Vector3 centre, Vector3 size, bool trigger, AudioSource audio, AudioClip[] hitSounds)
    {
        // Replaces the layer the object had, so pass a hand or a dedicated child, not something
        // that must stay on the Enemy layer.
        on.layer = ZombieLayers.EnemyHitbox;
        var box = on.AddComponent<BoxCollider>();
        box.size = size;
        box.center = centre;
        box.isTrigger = trigger;
        var hit = on.AddComponent<CheckColli>();
        hit.audioSource = audio;
        hit.hitSounds = hitSounds;
    }
}
