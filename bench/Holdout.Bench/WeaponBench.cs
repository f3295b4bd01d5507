/*
 * Measures sustained weapon fire: shots, bullets in flight, hits and the effects that follow them.
 * Setup builds the ground, the player with camera and weapon kit, and the crowd, then aims the
 * camera at the crowd. Operation stands in for the character's own firing code: it shoots when the
 * rate interval has passed, then runs one frame whether or not a shot was fired. Extra reports the
 * shots and the health lost, which shows whether bullets reached their targets.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Storage;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;
using Holdout.Game.Player;
using Holdout.Game.Player.Weapons;

namespace Holdout.Bench;

/// <summary>
/// One frame (1/60 s) of the player holding fire with the minigun (1200 rounds a minute) into a crowd of 40
/// zombie hit boxes: bullets from the pool swept through the physics step, hits, blood, casings, the muzzle
/// flash and the arms' fire animation.
/// </summary>
public sealed class WeaponFireBench : Benchmark
{
    public override string Name => "weapons-fire-40";
    private Weapon m_weapon = null!;
    private Animator m_arms = null!;
    private int m_overlay;
    /// <summary>
    /// Starting at -1 makes the first Operation fire at once: the gap is then over 1 s, far above
    /// the 0.05 s interval.
    /// </summary>
    private float m_last = -1f;
    private readonly List<ZombieHealth> m_zombies = new();
    private long m_shots;
    /// <summary>
    /// Hashed once here, so a shot does not hash the string again.
    /// </summary>
    private static readonly int HashFire = Animator.StringToHash("Fire");

    public override void Setup()
    {
        EngineLoop.Reset(1, strict: true);
        // Switched before the write below, so the setting lands in memory and not in stored
        // preferences.
        Prefs.UseMemory();
        Prefs.SetInt("IsSFXOn", 1);
        new GameObject("MonoBatchService").AddComponent<MonoBatchService>();
        var ground = new GameObject("Ground") { tag = "Ground" };
        // The box is 1 m high and centred at -0.5, which puts its top face at y = 0, where the
        // zombies stand.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);

        var player = new GameObject("Player") { tag = "Player" };
        player.AddComponent<PlayerHealth>();
        player.AddComponent<CapsuleCollider>().center = new Vector3(0f, 1f, 0f);
        var cam = player.CreateChild("Camera World");
        cam.transform.localPosition = new Vector3(0f, 1.6f, 0f);
        var character = player.AddComponent<Character>();
        character.cameraWorldTransform = cam.transform;
        var kit = WeaponKitBuilder.Build(cam.transform);
        character.inventory = kit.inventory;
        kit.inventory.Init(9);
        // Read after Init, and it relies on that call leaving a Weapon equipped: with none, the
        // next line would throw on null.
        m_weapon = (Weapon)kit.inventory.GetEquipped()!;
        character.weaponDamage = m_weapon.weaponDamage;
        m_arms = kit.armsAnimator;
        // The controller goes in before the layer is looked up by name, since the layers belong to
        // it.
        m_arms.controller = m_weapon.controller;
        m_overlay = m_arms.GetLayerIndex("Layer Overlay");

        // five rows of eight, 12 to 20 m ahead, within the spread of the shots
        for (int i = 0; i < 40; i++)
        {
            var root = new GameObject("Zombie");
            // Object 0 stands at x = -2.45, z = 12 and object 39 at x = 2.45, z = 20. Columns are
            // 0.7 m apart and bodies 0.6 m wide, leaving gaps of 0.1 m.
            root.transform.position = new Vector3((i % 8 - 3.5f) * 0.7f, 0f, 12f + (i / 8) * 2f);
            var zh = root.AddComponent<ZombieHealth>();
            zh.zombie = root.AddComponent<Zombie>();
            // Large enough that zombies outlast the firing, which keeps the number of targets
            // constant. Both values are set together so that the damage sum starts at zero.
            zh._maxHealth = zh._currentHealth = 1e7f;
            var body = root.CreateChild("Body");
            body.tag = "Enemy";
            body.transform.localPosition = new Vector3(0f, 1.1f, 0f);
            body.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.8f, 0.35f);
            var head = root.CreateChild("Head");
            head.tag = "Head";
            // The head spans y 1.52 to 1.88 and the body 0.7 to 1.5, so the two hit boxes do not
            // overlap.
            head.transform.localPosition = new Vector3(0f, 1.7f, 0f);
            head.AddComponent<SphereCollider>().radius = 0.18f;
            m_zombies.Add(zh);
        }
        cam.transform.LookAt(new Vector3(0f, 1.3f, 14f));
        EngineLoop.Frame(1f / 60f);
    }

    public override void Operation()
    {
        // the character's hold-fire rule: a shot whenever the rate-of-fire interval has passed
        if (Time.time - m_last > 60f / m_weapon.GetRateOfFire())
        {
            m_last = Time.time;
            // Refilled as soon as it runs out, so the firing load never pauses for a reload.
            if (!m_weapon.HasAmmunition()) m_weapon.FillAmmunition(0);
            m_weapon.Fire();
            m_weapon.EjectCasing();
            m_arms.CrossFade(HashFire, 0.05f, m_overlay);
            m_shots++;
        }
        EngineLoop.Frame(1f / 60f);
    }

    public override IEnumerable<(string key, object value)> Extra()
    {
        float taken = 0f;
        foreach (var z in m_zombies) taken += z._maxHealth - z._currentHealth;
        yield return ("shots", m_shots);
        yield return ("damage_dealt", taken);
        yield return ("goal_alloc_bytes", 0);
    }
}
