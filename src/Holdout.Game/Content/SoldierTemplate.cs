/*
 * Assembles the allied soldier, its bullet and its offer beacon from primitive shapes, in code.
 * Build puts agent, collider, health and AI on the root, then hangs one inactive figure per entry
 * of Kits beneath it, each with its own Animator running the shared Controller. The clips find
 * bones by path, so the node names in Figure and the paths in Controller must agree. While Fire
 * loops it raises FireEvent, which SoldierShotSound, sitting beside the Animator, turns into
 * sound. Spin and FaceTheCamera are small per-frame helpers for the beacon and the health bar.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Navigation;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Game.Allies;
using Holdout.Game.Content.Audio;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;
using Holdout.Game.Player.Weapons;
using static Holdout.Game.Content.Weapons.Shapes;

namespace Holdout.Game.Content;

/// <summary>
/// The allied soldier: a helmeted figure in olive fatigues with a rifle at the shoulder and a green bar over
/// its head, so it never reads as a zombie; its bullets, the offer ring on the map, and its animations (stand,
/// walk, fire with an event per shot).
/// </summary>
public static class SoldierTemplate
{
    /// <summary>
    /// Must equal the name of the handler method, as in SoldierShotSound.OnFiring; renaming one
    /// without the other silences the shot.
    /// </summary>
    public const string FireEvent = "OnFiring";
    /// <summary>Seconds per shot of the firing loop.</summary>
    public const float ShotInterval = 0.1f;
    /// <summary>Bullets the level makes before play: as many as can be in the air at once.</summary>
    public const int BulletsUpFront = 24;

    /// <summary>
    /// These materials are static and shared by the figures built from them, so changing a colour
    /// at run time would show on every soldier wearing it.
    /// </summary>
    private static readonly Material Olive = Mat("Fatigues", new Color(0.33f, 0.38f, 0.22f));
    private static readonly Material OliveDark = Mat("Vest", new Color(0.22f, 0.26f, 0.15f));
    private static readonly Material Tan = Mat("Desert", new Color(0.62f, 0.54f, 0.36f));
    private static readonly Material TanDark = Mat("Desert Vest", new Color(0.45f, 0.38f, 0.24f));
    private static readonly Material Boots = Mat("Boots", new Color(0.12f, 0.1f, 0.08f));
    private static readonly Material Gun = Mat("Rifle", new Color(0.1f, 0.1f, 0.11f));
    private static readonly Material Badge = Mat("Friend", new Color(0.2f, 0.75f, 1f), new Color(0.2f, 0.7f, 1f), unlit: true);
    private static readonly Material Bar = Mat("Soldier Bar", new Color(0.25f, 0.9f, 0.3f), new Color(0.2f, 0.8f, 0.25f), unlit: true);
    private static readonly Material Tracer = Mat("Ally Tracer", new Color(0.6f, 0.95f, 1f), new Color(0.5f, 0.9f, 1f), unlit: true);

    /// <summary>
    /// Build makes one figure per entry, so a new look needs only a new line here.
    /// </summary>
    private static readonly (Material shirt, Material vest, Color skin)[] Kits =
    {
        (Olive, OliveDark, new Color(0.86f, 0.66f, 0.52f)),
        (Tan, TanDark, new Color(0.55f, 0.38f, 0.26f)),
    };

    /// <summary>The soldier's bullet: pooled, fast, with a short cyan tracer.</summary>
    public static GameObject Bullet()
    {
        var root = GameObject.CreateTemplate("AllyBullet");
        // Root and body both go on this layer, which the player's target mask leaves out, so an
        // ally's bullet crossing the player's aim ray does not block it.
        root.layer = Layers.IgnoreRaycast;
        root.tag = "Bullet";
        // The physics and the ProjectileAI live on this child, while the root is only the holder
        // that gets returned.
        var body = root.CreateChild("AllyBullet Body");
        body.tag = "Bullet";
        body.layer = Layers.IgnoreRaycast;
        var rb = body.AddComponent<Rigidbody>();
        rb.mass = 0.02f;
        rb.useGravity = false;
        // A ball of 3 cm radius at bullet speed could pass a thin wall between two physics steps;
        // continuous detection sweeps its path instead.
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        body.AddComponent<SphereCollider>().radius = 0.03f;
        var p = body.AddComponent<ProjectileAI>();
        p.destroyOnImpact = true;
        p.bloodParticles = BurstSettings.Blood;
        p.metalParticles = BurstSettings.Sparks;
        // The capsule stands along Y, so 90 degrees about X lays it along the flight axis, and the
        // offset of -0.3 trails it behind the bullet.
        Part(body.transform, "Tracer", PrimitiveType.Capsule, new(0f, 0f, -0.3f), new Vector3(0.014f, 0.3f, 0.014f), Tracer, new(90f, 0f, 0f));
        return root;
    }

    /// <summary>
    /// Makes the map's offer ring into the soldier's offer: a trigger the player walks into, and a beacon over it
    /// (a soldier's helmet on a pole of light) that reads from across the map.
    /// </summary>
    public static SpawnAI MakeOffer(GameObject offer)
    {
        // The box is 2 high and centred at 1, so it reaches from the ring's floor to 2 above it,
        // and a walking player cannot pass over or under it.
        var trigger = offer.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1.8f, 2f, 1.8f);
        trigger.center = new Vector3(0, 1f, 0);
        Part(offer.transform, "Beam", PrimitiveType.Cylinder, new Vector3(0, 1.4f, 0), new Vector3(0.12f, 1.4f, 0.12f),
            Mat("Offer Beam", new Color(0.3f, 0.75f, 1f, 0.55f), new Color(0.3f, 0.7f, 1f), unlit: true));
        Part(offer.transform, "Helmet", PrimitiveType.Sphere, new Vector3(0, 2.9f, 0), new Vector3(0.55f, 0.38f, 0.6f), OliveDark);
        Part(offer.transform, "Brim", PrimitiveType.Box, new Vector3(0, 2.8f, 0.02f), new Vector3(0.58f, 0.05f, 0.62f), OliveDark);
        // Turns the whole offer, trigger included, once every 6 seconds.
        offer.AddComponent<Spin>().degreesPerSecond = 60f;
        return offer.AddComponent<SpawnAI>();
    }

    /// <summary>
    /// Returns a template to be instantiated, not a live soldier. The bullet pool is only stored on
    /// the AI, so it is shared by the soldiers made from this template; without a sound library the
    /// shared one is used.
    /// </summary>
    public static GameObject Build(GameObjectPool bullets, SoundLibrary? sounds = null)
    {
        sounds ??= SoundLibrary.Shared;
        var root = GameObject.CreateTemplate("Soldier");
        root.tag = "AI";
        var agent = root.AddComponent<NavAgent>();
        // Taken from the state machine's constant, so the agent's pace has a single source.
        agent.speed = AIStateMachine.Speed;
        agent.angularSpeed = 540f;
        agent.acceleration = 14f;
        agent.radius = 0.35f;
        var body = root.AddComponent<CapsuleCollider>();
        body.radius = 0.32f;
        body.height = 1.8f;
        body.center = new Vector3(0, 0.9f, 0);
        // Kinematic, so gravity and collisions do not push the soldier off the path its agent
        // walks.
        root.AddComponent<Rigidbody>().isKinematic = true;
        var health = root.AddComponent<AIHealth>();
        var ai = root.AddComponent<AIStateMachine>();
        var audio = root.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        audio.spatialBlend = 1f;
        audio.minDistance = 3f;
        audio.maxDistance = 60f;
        audio.volume = 0.7f;

        // the friend mark over the head and the bar
        var mark = Node(root.transform, "FriendMark", new Vector3(0, 2.25f, 0));
        // A square plate turned 45 degrees about Z reads as a diamond.
        Part(mark.transform, "Diamond", PrimitiveType.Box, Vector3.Zero, new Vector3(0.16f, 0.16f, 0.02f), Badge, new Vector3(0, 0, 45f));
        var barGo = root.CreateChild("HealthBar");
        barGo.transform.localPosition = new Vector3(0, 2.05f, 0);
        barGo.transform.localScale = new Vector3(0.8f, 0.08f, 1f);
        var barRenderer = MeshRenderer.AddPrimitive(barGo, PrimitiveType.Quad, Bar);
        var bar = barGo.AddComponent<EnemyHealthbarNew>();
        bar.meshRenderer = barRenderer;
        barGo.AddComponent<FaceTheCamera>();

        // two kits, olive and desert, each a whole figure with its own animator; one is shown
        var clip = sounds.TryGet(Sounds.GunRifle, out var c) ? c : null;
        var kits = new GameObject[Kits.Length];
        Transform? muzzle = null;
        Animator? animator = null;
        for (int i = 0; i < Kits.Length; i++)
        {
            var kit = root.CreateChild("Kit" + i);
            var a = kit.AddComponent<Animator>();
            // The controller asset is shared between the kits; the Animator playing it is the
            // kit's own.
            a.controller = Controller();
            // This and the shot sound sit on the Animator's object, where the clip's events are
            // raised, and not on the root.
            kit.AddComponent<AIAnimationEvent>().ai = ai;
            var shot = kit.AddComponent<SoldierShotSound>();
            shot.audioSource = audio;
            // Null when the library has no rifle sound; the soldier then fires silently.
            shot.clip = clip;
            var m = Figure(kit, Kits[i].shirt, Kits[i].vest, Mat("Skin " + i, Kits[i].skin));
            // The first kit supplies the muzzle and animator that the AI starts with.
            if (i == 0) { muzzle = m; animator = a; }
            // Every kit leaves here switched off, so no figure is visible until one in ai.modelsAI
            // is activated.
            kit.SetActive(false);
            kits[i] = kit;
        }

        ai.aiAgent = agent;
        ai.aiAnimator = animator;
        ai.modelsAI = kits;
        ai.bullet = bullets;
        ai.spawnBulletPoint = muzzle;
        // The soldier's own capsule, listed so the AI can tell it from other colliders.
        ai.ownColliders = new Collider[] { body };
        health.NewHealthBar = bar;
        return root;
    }

    /// <summary>The figure of one kit on its own bones; returns the rifle's muzzle.</summary>
    private static Transform Figure(GameObject kit, Material shirt, Material vest, Material skin)
    {
        // The hips are at 0.95 and the boot's underside is 0.89 + 0.06 = 0.95 below them, which
        // puts the soles at the root's ground level. Changing a leg's length means moving the hips
        // as well. The names Hips, Torso, Arms, LegL and LegR are used as paths by the clips.
        var hips = Node(kit.transform, "Hips", new Vector3(0, 0.95f, 0));
        var torso = Node(hips.transform, "Torso", Vector3.Zero);
        var head = Node(torso.transform, "Head", new Vector3(0, 0.62f, 0));
        var arms = Node(torso.transform, "Arms", new Vector3(0, 0.42f, 0));
        foreach (var (name, x) in new[] { ("LegL", -0.12f), ("LegR", 0.12f) })
        {
            // An empty node at the hip joint, so that rotating it swings thigh, shin and boot
            // together from the top.
            var leg = Node(hips.transform, name, new Vector3(x, 0f, 0));
            Box(leg.transform, "Thigh", new Vector3(0, -0.25f, 0), new Vector3(0.17f, 0.5f, 0.19f), shirt);
            Box(leg.transform, "Shin", new Vector3(0, -0.66f, 0), new Vector3(0.15f, 0.38f, 0.16f), shirt);
            Box(leg.transform, "Boot", new Vector3(0, -0.89f, 0.04f), new Vector3(0.16f, 0.12f, 0.27f), Boots);
        }
        Box(torso.transform, "Chest", new Vector3(0, 0.3f, 0), new Vector3(0.44f, 0.55f, 0.25f), shirt);
        Box(torso.transform, "Vest", new Vector3(0, 0.33f, 0.02f), new Vector3(0.47f, 0.4f, 0.28f), vest);
        Box(torso.transform, "Pouches", new Vector3(0, 0.18f, 0.16f), new Vector3(0.36f, 0.1f, 0.06f), vest);
        Box(torso.transform, "Belt", new Vector3(0, 0.03f, 0), new Vector3(0.46f, 0.07f, 0.27f), Boots);
        Box(head.transform, "Face", Vector3.Zero, new Vector3(0.2f, 0.24f, 0.22f), skin);
        Box(head.transform, "Neck", new Vector3(0, -0.16f, 0), new Vector3(0.1f, 0.1f, 0.1f), skin);
        Part(head.transform, "Helmet", PrimitiveType.Sphere, new Vector3(0, 0.08f, -0.01f), new Vector3(0.28f, 0.2f, 0.3f), vest);
        Box(head.transform, "Brim", new Vector3(0, 0.03f, 0.01f), new Vector3(0.29f, 0.03f, 0.31f), vest);
        // the rifle at the shoulder, the right hand on the grip and the left on the handguard
        var rifle = Node(arms.transform, "Rifle", new Vector3(0.12f, -0.05f, 0.32f));
        Box(rifle.transform, "Receiver", Vector3.Zero, new Vector3(0.07f, 0.1f, 0.42f), Gun);
        Box(rifle.transform, "Barrel", new Vector3(0, 0.015f, 0.36f), new Vector3(0.03f, 0.03f, 0.32f), Gun);
        Box(rifle.transform, "Stock", new Vector3(0, -0.02f, -0.3f), new Vector3(0.06f, 0.12f, 0.2f), Gun);
        Box(rifle.transform, "Magazine", new Vector3(0, -0.1f, 0.04f), new Vector3(0.05f, 0.14f, 0.08f), Gun, new Vector3(10f, 0, 0));
        // The barrel ends at 0.36 + 0.16 = 0.52, so bullets appear just in front of it and at its
        // height.
        var muzzle = Node(rifle.transform, "Muzzle", new Vector3(0, 0.015f, 0.53f));
        Box(arms.transform, "UpperR", new Vector3(0.25f, -0.1f, 0.08f), new Vector3(0.12f, 0.12f, 0.3f), shirt, new Vector3(20f, 0, 0));
        Box(arms.transform, "ForeR", new Vector3(0.18f, -0.14f, 0.26f), new Vector3(0.1f, 0.1f, 0.24f), shirt, new Vector3(0, -20f, 0));
        Box(arms.transform, "HandR", new Vector3(0.13f, -0.13f, 0.36f), new Vector3(0.08f, 0.09f, 0.09f), skin);
        Box(arms.transform, "UpperL", new Vector3(-0.24f, -0.1f, 0.1f), new Vector3(0.12f, 0.12f, 0.3f), shirt, new Vector3(20f, 25f, 0));
        Box(arms.transform, "ForeL", new Vector3(-0.05f, -0.12f, 0.38f), new Vector3(0.1f, 0.1f, 0.3f), shirt, new Vector3(0, 45f, 0));
        Box(arms.transform, "HandL", new Vector3(0.1f, -0.08f, 0.52f), new Vector3(0.08f, 0.09f, 0.09f), skin);
        return muzzle.transform;
    }

    /// <summary>
    /// Built on the first call and kept for the life of the program, so later templates reuse the
    /// same clips and states.
    /// </summary>
    private static AnimatorController? s_controller;

    /// <summary>Stand, walk, and fire in a loop with one shot event per loop.</summary>
    public static AnimatorController Controller()
    {
        if (s_controller is not null) return s_controller;
        // The legs are keyed at zero on purpose: Idle and Fire state the straight pose themselves
        // rather than rely on what Walk left behind.
        var idle = new AnimationClip("Idle", 2.4f, loop: true)
            .Position("Hips/Torso", Interpolation.Smooth, (0f, Vector3.Zero), (1.2f, new Vector3(0, -0.01f, 0)), (2.4f, Vector3.Zero))
            .RotationEuler("Hips/LegL", Interpolation.Linear, (0f, Vector3.Zero), (2.4f, Vector3.Zero))
            .RotationEuler("Hips/LegR", Interpolation.Linear, (0f, Vector3.Zero), (2.4f, Vector3.Zero));
        // The legs swing in opposition, and the torso rises twice per cycle, at 0.2 and 0.6, as
        // the legs pass each other. First and last keys match, so the loop has no jump.
        var walk = new AnimationClip("Walk", 0.8f, loop: true)
            .RotationEuler("Hips/LegL", Interpolation.Smooth, (0f, new Vector3(28f, 0, 0)), (0.4f, new Vector3(-28f, 0, 0)), (0.8f, new Vector3(28f, 0, 0)))
            .RotationEuler("Hips/LegR", Interpolation.Smooth, (0f, new Vector3(-28f, 0, 0)), (0.4f, new Vector3(28f, 0, 0)), (0.8f, new Vector3(-28f, 0, 0)))
            .Position("Hips/Torso", Interpolation.Smooth, (0f, Vector3.Zero), (0.2f, new Vector3(0, 0.025f, 0)), (0.4f, Vector3.Zero), (0.6f, new Vector3(0, 0.025f, 0)), (0.8f, Vector3.Zero));
        // The clip's length is the rate of fire: 0.1 seconds with one event gives ten shots a
        // second. The event at 0.02 and the recoil key at 0.025 are fixed times, so ShotInterval
        // must stay longer than both.
        var fire = new AnimationClip("Fire", ShotInterval, loop: true)
            .Position("Hips/Torso/Arms", Interpolation.Linear, (0f, Vector3.Zero), (0.025f, new Vector3(0, 0.01f, -0.05f)), (ShotInterval, Vector3.Zero))
            .RotationEuler("Hips/LegL", Interpolation.Linear, (0f, Vector3.Zero), (ShotInterval, Vector3.Zero))
            .RotationEuler("Hips/LegR", Interpolation.Linear, (0f, Vector3.Zero), (ShotInterval, Vector3.Zero))
            .Event(0.02f, FireEvent);
        // The two flags are the controller's only inputs, and the transitions below look them up
        // by these names.
        var b = new AnimatorControllerBuilder("Soldier").Bool("isMoving").Bool("isFiring");
        var l = b.Layer("Base Layer");
        l.State("Idle", idle).Default();
        l.State("Walk", walk);
        l.State("Fire", fire);
        l.Transition("Idle", "Walk").If("isMoving");
        l.Transition("Walk", "Idle").IfNot("isMoving");
        l.Transition("Idle", "Fire").If("isFiring");
        l.Transition("Walk", "Fire").If("isFiring");
        // Fire leaves only through Idle, so a soldier who stops shooting on the move passes
        // through Idle before walking again.
        l.Transition("Fire", "Idle").IfNot("isFiring");
        return s_controller = b.Build();
    }
}

/// <summary>The soldier's shot: the rifle's sound at each firing event.</summary>
public sealed class SoldierShotSound : Behaviour
{
    public AudioSource? audioSource;
    public AudioClip? clip;

    /// <summary>
    /// Called by name from the animation event, so it has no caller in code. PlayOneShot lets a
    /// shot's tail ring on under the next one, 0.1 seconds later; a missing source or clip, or
    /// effects switched off, means no sound.
    /// </summary>
    public void OnFiring()
    {
        if (audioSource != null && clip != null && AudioManager.IsSFXOn()) audioSource.PlayOneShot(clip, 0.8f);
    }
}

/// <summary>Turns its object about the vertical.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 90f;

    /// <summary>
    /// Scaled by the frame's time, so the turning speed does not depend on the frame rate.
    /// </summary>
    protected override void Update() => transform.Rotate(MathX.Up, degreesPerSecond * Time.deltaTime);
}

/// <summary>Keeps a world-space bar turned toward the main camera.</summary>
public sealed class FaceTheCamera : Behaviour
{
    /// <summary>
    /// Runs after the frame's Update calls, so the bar is turned from where the soldier stands
    /// after moving in them.
    /// </summary>
    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        // Points from the camera to the bar, so the bar's forward axis faces away from the viewer.
        var d = transform.position - cam.transform.position;
        // Closer than a millimetre there is no usable direction, and normalizing a zero vector
        // would give NaN; the last rotation is kept.
        if (d.LengthSquared() < 1e-6f) return;
        transform.rotation = MathX.LookRotation(Vector3.Normalize(d), MathX.Up);
    }
}
