/*
 * Runs a rocket from launch to burst, and the particle trails that follow it. Start gives the push
 * and begins the despawn timer; FixedUpdate keeps the nose along the velocity and, in
 * constant-force mode, begins the timed burst. Whichever comes first, impact or timed burst, goes
 * through Shutdown, which leaves the object hidden until destroyDelay has passed. The impact also
 * works on everything within the radius: bodies are pushed, zombies take damageAmount, and
 * practice props are set off by writing their flags.
 */
using System.Collections;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Game.Enemies;
using Holdout.Game.Player.Weapons.Kit;

namespace Holdout.Game.Player.Weapons;

/// <summary>
/// The launcher's rocket: pushed off (or driven by a constant thrust), it turns to face where it flies and
/// bursts on the first thing it touches that is not the player, pushing and setting off what is around.
/// </summary>
public sealed class ProjectileScript : Behaviour, ICollisionEnterHandler
{
    public bool useConstantForce;
    public float constantForceSpeed;
    public float explodeAfter;
    /// <summary>
    /// Latches on the first physics step in constant-force mode, so ExplodeSelf is started only
    /// once.
    /// </summary>
    [NonSerialized] public bool hasStartedExplode;
    [NonSerialized] public bool hasCollided;
    /// <summary>Damage passed to the zombies it reaches: none by default, the rocket pushes and sets things off.</summary>
    public float damageAmount;
    public GameObject? explosionPrefab;
    public float force = 200f;
    public float despawnTime = 30f;
    public float radius = 50f;
    public float power = 250f;
    public bool usesParticles;
    public TrailEmitter? smokeParticles;
    public TrailEmitter? flameParticles;
    public float destroyDelay;
    [NonSerialized] private Rigidbody? m_body;

    protected override void Awake() => m_body = GetComponent<Rigidbody>();

    protected override void Start()
    {
        if (!useConstantForce && m_body != null) m_body.AddForce(transform.forward * force);
        // This limit runs beside the other timers, so a rocket that never hits anything is still
        // destroyed despawnTime seconds after Start.
        StartRoutine(DestroyTimer());
    }

    private IEnumerator DestroyTimer()
    {
        yield return new WaitSeconds(despawnTime);
        Destroy(gameObject);
    }

    protected override void FixedUpdate()
    {
        if (m_body == null) return;
        var v = m_body.velocity;
        // A near-zero velocity gives no direction to face, so the rotation is kept. Turning comes
        // before the thrust below, which therefore pushes along the new heading.
        if (v.LengthSquared() > 1e-6f) transform.rotation = MathX.LookRotation(v);
        if (useConstantForce && !hasStartedExplode)
        {
            m_body.AddForce(transform.forward * constantForceSpeed);
            StartRoutine(ExplodeSelf());
            hasStartedExplode = true;
        }
    }

    private IEnumerator ExplodeSelf()
    {
        yield return new WaitSeconds(explodeAfter);
        // An impact during the wait has already shown its explosion, so hasCollided keeps a second
        // one from appearing here.
        if (!hasCollided && explosionPrefab != null) Instantiate(explosionPrefab, transform.position, transform.rotation);
        Shutdown(speculative: false);
        yield return new WaitSeconds(destroyDelay);
        Destroy(gameObject);
    }

    /// <summary>Hides the rocket, stops it and its trails, and lets nothing touch it any more.</summary>
    private void Shutdown(bool speculative)
    {
        var mesh = GetComponentInChildren<MeshRenderer>();
        if (mesh != null) mesh.enabled = false;
        if (m_body != null)
        {
            if (speculative) m_body.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
            // Once kinematic, the body no longer answers to forces, so the rocket stays where it
            // burst.
            m_body.isKinematic = true;
        }
        var box = GetComponent<BoxCollider>();
        if (box != null) box.isTrigger = true;
        if (usesParticles)
        {
            if (flameParticles != null) flameParticles.Stop();
            if (smokeParticles != null) smokeParticles.Stop();
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        // Returning before hasCollided is set leaves the rocket fully live after touching the
        // player.
        if (collision.transform.CompareTag("Player")) return;
        hasCollided = true;
        Shutdown(speculative: true);
        StartRoutine(DestroyAfter(destroyDelay));
        var contact = collision.GetContact(0);
        // Turns the effect's up axis onto the surface normal: on a level floor it stays upright,
        // on a vertical wall it tips by 90 degrees.
        var facing = MathX.FromToRotation(MathX.Up, contact.normal);
        if (explosionPrefab != null) Instantiate(explosionPrefab, contact.point, facing);
        var target = collision.gameObject.GetComponent<TargetScript>();
        // A target struck directly shows another explosion copy, but only if it was not already
        // hit; the sweep below sets the flag without any effect.
        if (collision.gameObject.CompareTag("Target") && target != null && !target.isHit)
        {
            if (explosionPrefab != null) Instantiate(explosionPrefab, contact.point, facing);
            target.isHit = true;
        }
        if (collision.transform.CompareTag("Enemy") || collision.transform.CompareTag("Head"))
        {
            var health = collision.gameObject.GetComponentInParent<ZombieHealth>();
            if (health != null) health.TakeDamage(damageAmount);
        }
        var at = transform.position;
        foreach (var c in Physics.OverlapSphere(at, radius))
        {
            if (c == null || c.CompareTag("Player")) continue;
            var rb = c.GetComponent<Rigidbody>();
            // With the default power of 250 the force passed is 250 * 50 = 12500, so a change to
            // power counts fifty times here.
            if (rb != null) rb.AddExplosionForce(power * 50f, at, radius, 3f);
            var t = c.GetComponent<TargetScript>();
            if (c.CompareTag("Target") && t != null) t.isHit = true;
            var legacy = c.GetComponent<ExplosiveBarrelScript>();
            if (c.CompareTag("ExplosiveBarrel") && legacy != null) legacy.explode = true;
            var gas = c.GetComponent<GasTankScript>();
            if (c.CompareTag("GasTank") && gas != null)
            {
                gas.isHit = true;
                gas.explosionTimer = 0.05f;
            }
            if (c.CompareTag("Enemy") || c.CompareTag("Head"))
            {
                var health = c.GetComponentInParent<ZombieHealth>();
                if (health != null) health.TakeDamage(damageAmount);
            }
        }
    }

    private IEnumerator DestroyAfter(float seconds)
    {
        yield return new WaitSeconds(seconds);
        Destroy(gameObject);
    }
}

/// <summary>Puffs a small burst of particles behind its object every few hundredths of a second (smoke, flame).</summary>
public sealed class TrailEmitter : Behaviour
{
    public BurstSettings burst = BurstSettings.Smoke;
    public float interval = 0.04f;
    [NonSerialized] private float m_next;
    [NonSerialized] private bool m_stopped;

    /// <summary>
    /// Only new puffs stop; Play resumes with the old m_next, so the next puff comes at once if
    /// that time has passed.
    /// </summary>
    public void Stop() => m_stopped = true;

    public void Play() => m_stopped = false;

    protected override void Update()
    {
        if (m_stopped || Time.time < m_next) return;
        // The next puff is timed from this frame, not from the time it was due, so the spacing
        // rounds up to whole frames: at 60 frames a second, 0.04 becomes three frames, or 0.05
        // seconds.
        m_next = Time.time + interval;
        ParticleBursts.Current.Emit(burst, transform.position, -transform.forward);
    }
}
