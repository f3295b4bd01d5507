/*
 * Handles the life of an allied bullet from activation to its return to the pool; the speed comes
 * from outside. Each activation sets a deadline, Update switches the pooled object off once it
 * passes, and OnDisable clears it for the next use. A contact is sorted by the tag of what was
 * struck, which decides the effects, the damage and whether the flight ends. Unlike Projectile, it
 * rolls damage at the moment of the hit, and a contact that does not end the flight restarts the
 * lifetime.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Game.Economy;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;
using Holdout.Game.Player.Weapons.Kit;

namespace Holdout.Game.Player.Weapons;

/// <summary>
/// The allied soldier's bullet. The soldier places it and gives it its speed; it lives 2 seconds after its
/// last restart and deals a small random damage that grows with the weapon-damage upgrade.
/// </summary>
public sealed class ProjectileAI : Behaviour, ICollisionEnterHandler, ITriggerEnterHandler
{
    public bool destroyOnImpact;
    public WaitSeconds destroyTime = new(2f);
    [NonSerialized] public Character? playerCharacter;
    public GameObject[] bloodImpactPrefabs = Array.Empty<GameObject>();
    public GameObject[] metalImpactPrefabs = Array.Empty<GameObject>();
    public BurstSettings bloodParticles, metalParticles;
    // restarting the lifetime replaces the running one: a deadline does that without a new routine per shot
    [NonSerialized] private float m_deadline = -1f;
    [NonSerialized] private GameObject? m_pooled;

    /// <summary>
    /// Looked up once and kept. Without a PooledObject among the parents, the bullet's own object
    /// is switched off instead.
    /// </summary>
    private GameObject PooledRoot => m_pooled ??= GetComponentInParent<PooledObject>()?.gameObject ?? gameObject;

    protected override void Start()
    {
        // The cast gives null when there is no player or it is another class; IgnorePlayer then
        // returns at once and no contacts are excluded.
        playerCharacter = GameModeService.Current.GetPlayerCharacter() as Character;
        Projectile.IgnorePlayer(this, playerCharacter);
        DestroyButtlet();
    }

    protected override void OnEnable() => DestroyButtlet();

    protected override void OnDisable() => m_deadline = -1f;

    protected override void Update()
    {
        if (m_deadline >= 0f && Time.time >= m_deadline) PooledRoot.SetActive(false);
    }

    /// <summary>Restarts the bullet's 2-second lifetime.</summary>
    public void DestroyButtlet() => m_deadline = Time.time + destroyTime.seconds;

    /// <summary>One hit's damage: a random −10..9 plus 5 per weapon-damage level plus 20.</summary>
    public static float RollDamage()
    {
        int level = UpgradeData.instance != null ? UpgradeData.instance.GetWeaponDamageLevel() : 0;
        // The upper bound is exclusive, so level 0 gives 10 to 29 and level 3 gives 25 to 44; a
        // head hit doubles the roll.
        return Rng.Range(-10, 10) + (float)(5 * level + 20);
    }

    public void OnCollisionEnter(Collision collision)
    {
        // Switching the object off does not leave the method: the tag tests below still run, so a
        // bullet with destroyOnImpact still deals its damage. Otherwise a contact at second 11
        // moves the deadline to 13.
        if (destroyOnImpact) PooledRoot.SetActive(false);
        else DestroyButtlet();

        var hit = collision.transform;
        var normal = collision.GetContact(0).normal;
        var at = transform.position;
        if (hit.CompareTag("ExplosiveBarrel"))
        {
            var legacy = hit.GetComponent<ExplosiveBarrelScript>();
            if (legacy != null) legacy.explode = true;
            PooledRoot.SetActive(false);
        }
        if (hit.CompareTag("Bulletproof") || hit.CompareTag("Wall"))
        {
            ImpactEffects.Spawn(metalImpactPrefabs, metalParticles, at, normal);
            PooledRoot.SetActive(false);
        }
        if (hit.CompareTag("C4"))
        {
            var c4 = hit.GetComponent<ExplosiveC4>();
            if (c4 != null) c4.Explosive();
            PooledRoot.SetActive(false);
        }
        if (hit.CompareTag("Enemy"))
        {
            ImpactEffects.Spawn(bloodImpactPrefabs, bloodParticles, at, normal);
            ImpactEffects.Bleed(at, normal, hit.GetComponentInParent<ZombieHealth>());
            float a = RollDamage();
            Hurt(hit.GetComponentInParent<ZombieHealth>(), a);
            PooledRoot.SetActive(false);
        }
        if (hit.CompareTag("Head"))
        {
            ImpactEffects.Spawn(bloodImpactPrefabs, bloodParticles, at, normal);
            ImpactEffects.Bleed(at, normal, hit.GetComponentInParent<ZombieHealth>());
            float a = RollDamage();
            Hurt(hit.GetComponentInParent<ZombieHealth>(), 2f * a);
            PooledRoot.SetActive(false);
        }
    }

    /// <summary>Kills made by the soldier's bullets, for the run's statistics.</summary>
    public const string AllyKillsStat = "ally_kills";

    private static void Hurt(ZombieHealth? health, float damage)
    {
        // Skipping the dead here means a kill is counted only by the hit that turns a living
        // zombie dead, not by later bullets into the body.
        if (health == null || health.isDead) return;
        health.TakeDamage(damage);
        if (health.isDead) RunStats.Add(AllyKillsStat);
    }

    /// <summary>
    /// Trigger colliders report here and give no contact point, so the bullet ends without an
    /// impact effect.
    /// </summary>
    public void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Bulletproof")) PooledRoot.SetActive(false);
    }
}
