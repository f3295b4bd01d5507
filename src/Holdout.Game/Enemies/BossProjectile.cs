using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Tweens;
using Holdout.Game.Frame;

namespace Holdout.Game.Enemies;

/// <summary>
/// Throws a special zombie's projectile (the brute's bullet, the blobber's rock, the wretch's syringe) or the
/// brute's grenade from a point on the zombie when its animation says so. Each copy lives 1.5 s.
/// </summary>
public class BossProjectile : Behaviour
{
    public GameObject? projectilePrefab;
    public Transform? spawnPoint;
    public GameObject? bruteGrenade;
    public Transform? grenadePoint;
    public float lifetime = 1.5f;
    /// <summary>Heard at each throw (the brute's shot, a grunt with the rock); optional.</summary>
    public AudioSource? audioSource;
    public AudioClip? throwSound, grenadeSound;
    [NonSerialized] public int projectiles, grenades;

    public virtual void SpawnProjectile()
    {
        if (Throw(projectilePrefab, spawnPoint, throwSound) != null) projectiles++;
    }

    public virtual void BruteGrenade()
    {
        if (Throw(bruteGrenade, grenadePoint, grenadeSound) != null) grenades++;
    }

    private GameObject? Throw(GameObject? prefab, Transform? at, AudioClip? sound)
    {
        if (prefab == null || at == null) return null;
        var copy = EngineObject.Instantiate(prefab, at.position, at.rotation);
        EngineObject.Destroy(copy, lifetime);
        if (sound != null && audioSource != null && AudioManager.IsSFXOn()) audioSource.PlayOneShot(sound);
        return copy;
    }
}

/// <summary>
/// A thrown projectile: it flies to where the player was when it left the hand (half a metre up), in 0.8 s from
/// more than 5 m away and 0.5 s from closer, passes through zombies and hurts the player it touches.
/// </summary>
public class BossProjectileBehaviour : Behaviour, ICollisionEnterHandler, ITriggerEnterHandler
{
    public int damage = 10;
    public Rigidbody? rb;
    public float upwardForce, throwForce;
    [NonSerialized] public Tween? flight;
    [NonSerialized] public Vector3 target;
    [NonSerialized] public int playerHits;
    [NonSerialized] private Collider? m_collider;

    protected override void Start()
    {
        m_collider = GetComponentInChildren<Collider>();
        var player = ZombieHost.current?.PlayerTransform;
        if (player == null) return;
        target = player.position + new Vector3(0, 0.5f, 0);
        float duration = Vector3.Distance(transform.position, target) > 5f ? 0.8f : 0.5f;
        var t = transform;
        var look = target - t.position;
        if (look.LengthSquared() > 1e-6f) t.rotation = MathX.LookRotation(Vector3.Normalize(look), MathX.Up);
        flight = t.TweenMove(target, duration);
    }

    protected override void OnDisable()
    {
        flight?.Kill();
        flight = null;
    }

    public void OnCollisionEnter(Collision collision) => Touch(collision.collider);

    public void OnTriggerEnter(Collider other) => Touch(other);

    private void Touch(Collider? other)
    {
        if (other == null) return;
        var go = other.gameObject;
        if (go.CompareTag("Enemy"))
        {
            if (m_collider != null) Physics.IgnoreCollision(m_collider, other);
            return;
        }
        if (!go.CompareTag("Player")) return;
        var health = go.GetComponent<IZombieTarget>();
        if (health == null || health.IsDead) return;
        playerHits++;
        health.TakeDamage(damage);
    }
}

/// <summary>
/// The brute's grenade: 1.2 s after it leaves the hand it goes off, pushes the bodies around it, takes a tenth of
/// the player's health and hurts the zombies within its radius (200 for a special one, 50 for the others);
/// its kills count as grenade kills.
/// </summary>
public class BruteGrenadeScript : Behaviour
{
    public float radius = 25f;
    public Transform? explosionPrefab;
    public AudioSource? impactSound;
    public WaitSeconds grenadeTimer = new(1.2f);
    public float explosionForce = 1750f;
    public float specialDamage = 200f, zombieDamage = 50f;

    [NonSerialized] private Collider[]? m_hits;
    [NonSerialized] private HashSet<ZombieHealth>? m_hurt;

    protected override void Start() => StartRoutine(Timer());

    private System.Collections.IEnumerator Timer()
    {
        yield return grenadeTimer;
        Explode();
    }

    public void Explode()
    {
        var at = transform.position;
        if (explosionPrefab != null && Physics.Raycast(at, -MathX.Up, out var ground, 50f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            EngineObject.Instantiate(explosionPrefab.gameObject, ground.point, MathX.FromToRotation(MathX.Forward, ground.normal));

        var hits = m_hits ??= new Collider[512];
        var hurt = m_hurt ??= new HashSet<ZombieHealth>();
        int n = Physics.OverlapSphereNonAlloc(at, radius, hits);
        hurt.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = hits[i];
            hits[i] = null!;
            if (c == null) continue;
            var body = c.GetComponentInChildren<Rigidbody>();
            if (body != null && !body.isKinematic) body.AddExplosionForce(explosionForce, at, radius, 3f);
            var go = c.gameObject;
            if (go.CompareTag("Player"))
            {
                go.GetComponent<IBlastTarget>()?.TakeDamageExplosion();
            }
            else if (go.CompareTag("Enemy"))
            {
                var health = c.GetComponentInParent<ZombieHealth>();
                var zombie = health != null ? health.zombie : null;
                // each zombie once, whatever number of its colliders the blast reaches
                if (health == null || zombie == null || zombie.isHitByGrenade || !hurt.Add(health)) continue;
                health.TakeDamage(zombie.isBoss ? specialDamage : zombieDamage);
                if (health.isDead) health.GrenadeKill();
                zombie.RecoverFromGrenade();
            }
        }
        hurt.Clear();
        EngineObject.Destroy(gameObject);
    }
}

/// <summary>Something a blast takes a share of health from (the player: a tenth of what is left).</summary>
public interface IBlastTarget
{
    void TakeDamageExplosion();
}

/// <summary>The blobber's shield: it stops bullets and breaks at the tenth.</summary>
public class BlobberShieldBehaviour : Behaviour, ICollisionEnterHandler, ITriggerEnterHandler
{
    public int hitCount;
    public GameObject? shieldModel;
    public int breaksAt = 10;
    /// <summary>Heard at each hit and when it breaks; optional.</summary>
    public AudioSource? audioSource;
    public AudioClip? hitSound, breakSound;
    [NonSerialized] private Collider? m_collider;

    protected override void Awake() => m_collider = GetComponent<Collider>();

    public void OnCollisionEnter(Collision collision) => Touch(collision.collider);

    public void OnTriggerEnter(Collider other) => Touch(other);

    private void Touch(Collider? other)
    {
        if (other == null || !isActiveAndEnabled) return;
        var go = other.gameObject;
        if (go.CompareTag("Enemy") || go.CompareTag("Ground"))
        {
            if (m_collider != null) Physics.IgnoreCollision(m_collider, other);
            return;
        }
        if (!go.CompareTag("Bullet")) return;
        hitCount++;
        if (hitCount >= breaksAt)
        {
            Play(breakSound);
            gameObject.SetActive(false);
        }
        else Play(hitSound);
    }

    private void Play(AudioClip? clip)
    {
        if (clip != null && audioSource != null && AudioManager.IsSFXOn()) audioSource.PlayOneShot(clip);
    }
}
