using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;
using Holdout.Game.Economy;
using Holdout.Game.Player.Weapons.Kit;

namespace Holdout.Game.Player.Weapons;

/// <summary>
/// The player's bullet. It comes from the weapon's bullet pool placed at the camera with the shot's rotation;
/// on every launch it adds a small deviation of its own and flies at <see cref="projectileImpulse"/>. What it
/// hits decides what happens: barrels count a hit, walls spark, C4 goes off, zombies take the weapon's damage
/// (twice on the head).
/// <para>The component sits on the moving part of the bullet, a child of the object the pool places; the
/// launch resets that part onto its parent. Deactivating the bullet deactivates the pooled object.</para>
/// </summary>
public sealed class Projectile : Behaviour, ICollisionEnterHandler
{
    public float projectileImpulse = 200f;
    public bool destroyOnImpact;
    /// <summary>The damage of a body hit, stamped when the bullet is fired (a head hit takes twice this).</summary>
    [NonSerialized] public float damage;
    public WaitSeconds destroyTime = new(5f);
    [NonSerialized] public Character? playerCharacter;
    public GameObject[] bloodImpactPrefabs = Array.Empty<GameObject>();
    public GameObject[] metalImpactPrefabs = Array.Empty<GameObject>();
    /// <summary>Particle bursts shown with the impact copies (a count of 0 shows none).</summary>
    public BurstSettings bloodParticles, metalParticles;
    public Rigidbody? RigidbodyBullet;
    public Transform? m_transform;
    [NonSerialized] public bool startFlag;

    // The lifetime is kept as a deadline: it ends with the bullet's deactivation and starts afresh at each
    // launch, so a bullet re-used for a new shot can never be cut short by its previous flight.
    [NonSerialized] private float m_deadline = -1f;
    [NonSerialized] private GameObject? m_pooled;
    // the player whose colliders this bullet already passes through
    [NonSerialized] private Character? m_passesThrough;

    public Transform BulletTransform => m_transform ??= transform;

    /// <summary>Seconds of game time left before the bullet returns to its pool (negative: no lifetime running).</summary>
    public float lifetimeLeft => m_deadline < 0f ? -1f : m_deadline - Time.time;

    private GameObject PooledRoot => m_pooled ??= GetComponentInParent<PooledObject>()?.gameObject ?? gameObject;

    protected override void Awake() => RigidbodyBullet ??= GetComponent<Rigidbody>();

    protected override void Start()
    {
        playerCharacter = GameModeService.Current.GetPlayerCharacter() as Character;
        PassThrough(playerCharacter);
        StartLifetime();
        FireBullet();
        startFlag = true;
    }

    protected override void OnEnable()
    {
        // the pool placed the bullet before activating it: launch from there
        if (!startFlag) return;
        StartLifetime();
        FireBullet();
    }

    protected override void OnDisable() => m_deadline = -1f;

    protected override void Update()
    {
        if (m_deadline >= 0f && Time.time >= m_deadline) Deactivate();
        else TakeSpeedOnceAwake();
    }

    private void StartLifetime() => m_deadline = Time.time + destroyTime.seconds;

    private void PassThrough(Character? player)
    {
        if (player is null || ReferenceEquals(m_passesThrough, player)) return;
        IgnorePlayer(this, player);
        m_passesThrough = player;
    }

    private static readonly List<Collider> s_mine = new(), s_theirs = new();

    /// <summary>Stops contacts between every collider of the player and this bullet's (kept across pool reuse).</summary>
    internal static void IgnorePlayer(Component bullet, Component? player)
    {
        if (player == null) return;
        bullet.gameObject.GetComponentsInChildren(s_mine, true);
        player.gameObject.GetComponentsInChildren(s_theirs, true);
        foreach (var a in s_mine)
            foreach (var b in s_theirs)
                Physics.IgnoreCollision(b, a);
        s_mine.Clear();
        s_theirs.Clear();
    }

    /// <summary>
    /// Makes the player's bullets before play: for each bullet pool of its weapons, as many as its fastest
    /// weapon fires over a bullet's whole lifetime, each already passing through the player. A long burst into
    /// the open sky then takes every bullet from the pool and creates none in the middle of a fight.
    /// </summary>
    public static void MakeUpFront(Character player)
    {
        var weapons = player.GetComponentsInChildren<Weapon>(true);
        foreach (var w in weapons)
        {
            var pool = w.prefabProjectile;
            if (pool?.prefab is null) continue;
            float perSecond = 0f, lifetime = 0f;
            foreach (var other in weapons)
                if (ReferenceEquals(other.prefabProjectile, pool))
                    perSecond = MathF.Max(perSecond, other.GetRateOfFire() / 60f * Math.Max(1, other.shotCount));
            var template = pool.prefab.GetComponentInChildren<Projectile>(true);
            if (template is not null) lifetime = template.destroyTime.seconds;
            int count = (int)MathF.Ceiling(perSecond * lifetime) + 1;
            if (pool.objectsInPool.Count + pool.objectsInUse.Count >= count) continue;
            pool.Prewarm(count, switchOnce: true);
            foreach (var item in pool.objectsInPool)
                item.GetComponentInChildren<Projectile>(true)?.PassThrough(player);
        }
    }

    /// <summary>Launches the bullet from where its parent stands, with a deviation of its own.</summary>
    public void FireBullet()
    {
        var p = Rng.insideUnitSphere;
        float s = playerCharacter != null ? playerCharacter.GetEquipedWeaponSpread() : 0f;
        var w = new Vector3(p.X * s, p.Y * s, 0f);
        var cam = playerCharacter != null ? playerCharacter.GetCameraWorldTransform() : null;
        if (cam != null) w = cam.TransformDirection(w);
        damage = ComputeDamage(playerCharacter);
        var t = BulletTransform;
        t.localPosition = Vector3.Zero;
        t.localRotation = MathX.Euler(w);
        if (RigidbodyBullet != null)
        {
            RigidbodyBullet.angularVelocity = Vector3.Zero;
            // a body taken again from the pool wakes only as the next physics step begins, and that step moves
            // it unswept: at full speed it would pass through whatever lies within its first 4 m. So it creeps
            // through that step and takes its speed once awake, when every step is swept.
            if (RigidbodyBullet.IsSleeping())
            {
                m_speedOnceAwake = projectileImpulse;
                RigidbodyBullet.velocity = t.forward * MathF.Min(projectileImpulse, FirstStepCreep / MathF.Max(Time.fixedDeltaTime, 1e-3f));
            }
            else
            {
                m_speedOnceAwake = 0f;
                RigidbodyBullet.velocity = t.forward * projectileImpulse;
            }
        }
    }

    /// <summary>Metres a bullet woken from its pool moves in its first, unswept physics step.</summary>
    public const float FirstStepCreep = 0.1f;

    [NonSerialized] private float m_speedOnceAwake;

    private void TakeSpeedOnceAwake()
    {
        if (m_speedOnceAwake <= 0f || RigidbodyBullet == null || RigidbodyBullet.IsSleeping()) return;
        RigidbodyBullet.velocity = BulletTransform.forward * m_speedOnceAwake;
        m_speedOnceAwake = 0f;
    }

    public void OnCollisionEnter(Collision collision)
    {
        // Each test applies on its own, in this order; deactivating twice is harmless.
        // A contact that does not end the bullet leaves its running lifetime as it is.
        if (destroyOnImpact) Deactivate();

        var hitObject = collision.gameObject;
        var hitTransform = collision.transform;
        var contact = collision.GetContact(0);

        if (hitObject.CompareTag("ExplosiveBarrel"))
        {
            var barrel = hitObject.GetComponent<BarrelExplosive>();
            if (barrel != null) barrel.OnHit();
            Deactivate();
        }
        if (hitTransform.CompareTag("Bulletproof") || hitTransform.CompareTag("Wall"))
        {
            Impact(metalImpactPrefabs, metalParticles, contact.normal);
            Deactivate();
        }
        if (hitTransform.CompareTag("C4"))
        {
            var c4 = hitTransform.GetComponent<ExplosiveC4>();
            if (c4 != null) c4.Explosive();
            Deactivate();
        }
        if (hitObject.CompareTag("Enemy"))
        {
            Impact(bloodImpactPrefabs, bloodParticles, contact.normal);
            var health = hitObject.GetComponentInParent<ZombieHealth>();
            ImpactEffects.Bleed(BulletTransform.position, contact.normal, health);
            if (health != null) health.TakeDamage(damage);
            Deactivate();
        }
        if (hitTransform.CompareTag("Head"))
        {
            Impact(bloodImpactPrefabs, bloodParticles, contact.normal);
            var health = hitTransform.GetComponentInParent<ZombieHealth>();
            ImpactEffects.Bleed(BulletTransform.position, contact.normal, health);
            if (health != null)
            {
                health.HeadShot();
                health.TakeDamage(damage * 2f);
            }
            Deactivate();
        }
    }

    /// <summary>
    /// The damage of one body hit: the weapon's damage plus 5 per weapon-damage level, doubled by the
    /// double-damage booster and again in a double-damage wave.
    /// </summary>
    public static float ComputeDamage(Character? character)
    {
        int weapon = character != null ? character.GetWeaponDamage() : 0;
        int level = UpgradeData.instance != null ? UpgradeData.instance.GetWeaponDamageLevel() : 0;
        float d = weapon + 5 * level;
        if (character != null && character.IsHavingDoubleDamage()) d *= 2f;
        if (PlayState.doubleDamageWave) d *= 2f;
        return d;
    }

    private void Impact(GameObject[] prefabs, in BurstSettings burst, Vector3 normal)
    {
        var at = BulletTransform.position;
        ImpactEffects.Spawn(prefabs, burst, at, normal);
    }

    private void Deactivate() => PooledRoot.SetActive(false);
}

/// <summary>Impact effects shared by the bullets: a copy of a random template and a burst of particles.</summary>
internal static class ImpactEffects
{
    public static void Spawn(GameObject[] prefabs, in BurstSettings burst, Vector3 at, Vector3 normal)
    {
        if (prefabs.Length > 0)
        {
            var template = prefabs[Rng.Range(0, prefabs.Length)];
            if (template != null) EngineObject.Instantiate(template, at, MathX.LookRotation(normal.LengthSquared() > 1e-8f ? normal : MathX.Up));
        }
        if (burst.count > 0) ParticleBursts.Current.Emit(burst, at, normal);
    }

    // Looks only: the spray and the stains roll on a stream of their own, so they never change what the
    // seeded game rolls come out as (spawns, damage, the bot's runs).
    private static readonly Random s_looks = new(0x5EED);

    /// <summary>Seconds a blood stain lies on the ground before it has faded out.</summary>
    public const float StainSeconds = 4f;

    /// <summary>
    /// A bullet struck a zombie at <paramref name="at"/>: a bright spray out of the wound, and a dark-red stain
    /// on the ground under it (at the zombie's feet) that fades over a few seconds.
    /// </summary>
    public static void Bleed(Vector3 at, Vector3 normal, ZombieHealth? zombie)
    {
        var r = s_looks;
        ParticleBursts.Current.Emit(BurstSettings.BloodSpray, at, normal, r);
        float ground = zombie != null ? zombie.transform.position.Y : at.Y - 1f;
        var flat = new Vector3(normal.X, 0f, normal.Z);
        if (flat.LengthSquared() > 1e-6f) flat = Vector3.Normalize(flat);
        var spot = new Vector3(at.X, ground + 0.03f + 0.002f * r.NextSingle(), at.Z) + flat * (0.2f + 0.4f * r.NextSingle());
        var tint = new Color(0.28f + 0.1f * r.NextSingle(), 0.01f, 0.01f, 0.9f);
        Decals.Current.Add(spot, Vector3.UnitY, 0.35f + 0.35f * r.NextSingle(), tint, StainSeconds, r.NextSingle() * MathF.Tau);
    }
}
