using System.Collections;
using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Game.Enemies;
using Holdout.Game.Frame;

namespace Holdout.Game.Player.Weapons;

/// <summary>What the blasts share: the effect on the ground below, and the damage to one zombie.</summary>
internal static class Blast
{
    public const float GroundProbe = 50f;

    /// <summary>A copy of <paramref name="prefab"/> on the ground below <paramref name="from"/>, turned to face the ground's normal.</summary>
    public static void EffectBelow(Vector3 from, GameObject? prefab)
    {
        if (prefab == null) return;
        if (!Physics.Raycast(from, MathX.Down, out var hit, GroundProbe)) return;
        EngineObject.Instantiate(prefab, hit.point, MathX.FromToRotation(MathX.Forward, hit.normal));
    }

    /// <summary>
    /// Hurts the zombie behind an "Enemy" collider once: a zombie just hit by another blast (or by another of
    /// its own colliders in this one) is skipped. Returns the health that took the damage.
    /// </summary>
    public static ZombieHealth? DamageZombie(Collider c, float ordinary, float boss, bool markHit)
    {
        var health = c.GetComponentInParent<ZombieHealth>();
        if (health == null) return null;
        var zombie = health.zombie ?? health.GetComponentInChildren<Zombie>(true);
        if (zombie != null && zombie.isHitByGrenade) return null;
        bool isBoss = zombie != null && zombie.isBoss;
        health.TakeDamage(isBoss ? boss : ordinary);
        if (zombie != null)
        {
            if (markHit) zombie.isHitByGrenade = true;
            zombie.RecoverFromGrenade();
        }
        return health;
    }

    public static void HurtPlayer(Collider c)
    {
        var health = c.GetComponent<PlayerHealth>() ?? c.GetComponentInParent<PlayerHealth>();
        if (health != null) health.TakeDamageExplosion();
    }
}

/// <summary>The thrown grenade: flies, bounces with a clink and goes off after its fuse.</summary>
public sealed class GrenadeScript : Behaviour, ICollisionEnterHandler
{
    /// <summary>Damage to an ordinary zombie and to a special one (from the weapon data).</summary>
    public float damage = 500f, specialDamage = 2500f;
    public float grenadeTimer = 5f;
    public GameObject? explosionPrefab;
    public float radius = 25f;
    public float power = 350f;
    public float minimumForce = 1500f;
    public float maximumForce = 2500f;
    [NonSerialized] public float throwForce;
    public AudioSource? impactSound;
    [NonSerialized] private Rigidbody? m_body;

    protected override void Awake()
    {
        m_body = GetComponent<Rigidbody>();
        throwForce = Rng.Range(minimumForce, maximumForce);
        if (m_body != null) m_body.AddRelativeTorque(Rng.Range(500, 1500), 0f, 0f);
    }

    protected override void Start()
    {
        if (m_body != null) m_body.AddForce(transform.forward * throwForce);
        StartRoutine(GrenadeTimer());
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (impactSound != null && AudioManager.IsSFXOn()) impactSound.Play();
    }

    private IEnumerator GrenadeTimer()
    {
        yield return new WaitSeconds(grenadeTimer);
        Explode();
    }

    /// <summary>The blast: every barrel in reach goes off, bodies are pushed, zombies and the player are hurt.</summary>
    public void Explode()
    {
        var at = transform.position;
        Blast.EffectBelow(at, explosionPrefab);
        var hits = Physics.OverlapSphere(at, radius);
        // the counters of every zombie the blast kills reach the profile as one write (a blast through a crowd
        // kills a dozen at once)
        using (Prefs.Group())
        {
            foreach (var c in hits)
            {
                if (c == null) continue;
                if (c.CompareTag("ExplosiveBarrel"))
                {
                    var barrel = c.GetComponent<BarrelExplosive>();
                    if (barrel != null && !barrel.isExplode) barrel.Explosive();
                }
                var rb = c.GetComponentInChildren<Rigidbody>(true);
                if (rb != null) rb.AddExplosionForce(power * 5f, at, radius, 3f);
                if (c.CompareTag("Player")) Blast.HurtPlayer(c);
                if (c.CompareTag("Enemy"))
                {
                    var health = Blast.DamageZombie(c, damage, specialDamage, markHit: false);
                    if (health != null && health.isDead) health.GrenadeKill();
                }
            }
        }
        Destroy(gameObject);
    }
}

/// <summary>
/// An explosive barrel in the map: three bullet hits (its bar counts them) or any blast set it off; its blast
/// hurts the player and the zombies near it and sets off the barrels next to it.
/// </summary>
public sealed class BarrelExplosive : BatchedMonobehaviour
{
    /// <summary>Damage to an ordinary zombie and to a special one (from the weapon data).</summary>
    public float damage = 300f, specialDamage = 2500f;
    public float explosionRadius = 5f;
    public GameObject? explosionPrefab;
    public bool isExplode;
    public int hitCountDown = 3;
    [NonSerialized] public int maxHit;
    public EnemyHealthbarNew? NewHealthBar;
    [NonSerialized] private Transform? m_transform;

    public Transform BarrelTransform => m_transform ??= transform;

    protected override void Start()
    {
        base.Start();
        if (NewHealthBar != null && NewHealthBar.meshRenderer != null) NewHealthBar.meshRenderer.enabled = false;
        maxHit = hitCountDown;
    }

    public override void BatchedUpdate()
    {
        if (NewHealthBar == null) return;
        var player = ZombieHost.current?.PlayerTransform;
        if (player == null) return;
        var d = MathX.Normalized(BarrelTransform.position - player.position);
        if (d.LengthSquared() < 1e-8f) return;
        var up = Vector3.Cross(d, player.right);
        NewHealthBar.HealthbarTransform.rotation = MathX.LookRotation(d, up);
    }

    /// <summary>One bullet hit.</summary>
    public void OnHit()
    {
        if (isExplode) return;
        hitCountDown -= 1;
        if (NewHealthBar != null)
        {
            if (NewHealthBar.meshRenderer != null && !NewHealthBar.meshRenderer.enabled) NewHealthBar.meshRenderer.enabled = true;
            NewHealthBar.UpdateHealthbar(hitCountDown, maxHit);
        }
        if (hitCountDown <= 0) Explosive();
    }

    /// <summary>Explodes now. Barrels caught in the blast go off in the same call (each once).</summary>
    public void Explosive()
    {
        if (isExplode) return;
        isExplode = true;
        var at = BarrelTransform.position;
        var hits = Physics.OverlapSphere(at, explosionRadius);
        // the counters of every zombie the blast kills reach the profile as one write (a blast through a crowd
        // kills a dozen at once)
        using (Prefs.Group())
        {
            foreach (var c in hits)
            {
                if (c == null) continue;
                if (c.CompareTag("Player")) Blast.HurtPlayer(c);
                if (c.CompareTag("Enemy")) Blast.DamageZombie(c, damage, specialDamage, markHit: true);
                if (c.CompareTag("ExplosiveBarrel"))
                {
                    var other = c.GetComponent<BarrelExplosive>();
                    if (other != null && !other.isExplode) other.Explosive();
                }
            }
        }
        Blast.EffectBelow(at, explosionPrefab);
        Destroy(gameObject);
    }
}

/// <summary>A C4 charge in the map: a bullet sets it off; it hurts the player and the zombies near it, not barrels.</summary>
public sealed class ExplosiveC4 : Behaviour
{
    /// <summary>Damage to an ordinary zombie and to a special one (from the weapon data).</summary>
    public float damage = 500f, specialDamage = 2500f;
    public float explosionRadius = 10f;
    public GameObject? explosionPrefab;

    public void Explosive()
    {
        if (!gameObject.activeInHierarchy) return;
        var at = transform.position;
        var hits = Physics.OverlapSphere(at, explosionRadius);
        // the counters of every zombie the blast kills reach the profile as one write (a blast through a crowd
        // kills a dozen at once)
        using (Prefs.Group())
        {
            foreach (var c in hits)
            {
                if (c == null) continue;
                if (c.CompareTag("Player")) Blast.HurtPlayer(c);
                if (c.CompareTag("Enemy")) Blast.DamageZombie(c, damage, specialDamage, markHit: true);
            }
        }
        Blast.EffectBelow(at, explosionPrefab);
        gameObject.SetActive(false);
    }
}

/// <summary>On an explosion effect: a random explosion sound, then the effect removes itself.</summary>
public sealed class BombExplosionScript : Behaviour
{
    public float despawnTime = 3f;
    public AudioClip[] explosionSounds = Array.Empty<AudioClip>();
    public AudioSource? audioSource;

    protected override void Awake()
    {
        StartRoutine(Despawn());
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource == null || explosionSounds.Length == 0) return;
        audioSource.clip = explosionSounds[Rng.Range(0, explosionSounds.Length)];
        audioSource.loop = false;
        if (AudioManager.IsSFXOn()) audioSource.Play();
    }

    private IEnumerator Despawn()
    {
        yield return new WaitSeconds(despawnTime);
        Destroy(gameObject);
    }
}

/// <summary>The looping heartbeat of the low-health alert.</summary>
public sealed class PlaySoundFx : Behaviour
{
    public AudioClip? hearBeat;
    public AudioSource? audioSource;

    protected override void Start()
    {
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource == null) return;
        audioSource.clip = hearBeat;
        audioSource.loop = true;
        if (AudioManager.IsSFXOn()) audioSource.Play();
    }
}
