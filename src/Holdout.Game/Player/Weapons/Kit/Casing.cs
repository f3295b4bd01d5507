using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.Frame;

namespace Holdout.Game.Player.Weapons.Kit;

/// <summary>
/// A spent casing from a weapon's casing pool: thrown out to the right with a spin, it clinks on the ground
/// and deactivates itself after <see cref="despawnTime"/>, which hands it back to its pool.
/// </summary>
public sealed class CasingBehaviour : Behaviour
{
    public float despawnTime = 2f;
    public float minimumXForce = 1.5f, maximumXForce = 2.5f;
    public float minimumYForce = 1.5f, maximumYForce = 2.5f;
    public float minimumZForce = -0.3f, maximumZForce = 0.3f;
    public float minimumSpin = 10f, maximumSpin = 25f;
    public AudioClip[] casingSounds = Array.Empty<AudioClip>();
    /// <summary>Seconds after the ejection at which the casing is heard hitting the ground.</summary>
    public float soundDelay = 0.35f;
    public Rigidbody? body;
    // the despawn is a deadline rather than a routine, so a reused casing costs nothing to relaunch
    [NonSerialized] private float m_despawnAt = -1f;

    protected override void Awake()
    {
        body ??= GetComponent<Rigidbody>();
        // casings leave the weapon inside the player's capsule: they must not collide with it
        var player = GameModeService.Current.GetPlayerCharacter() as Component;
        if (player == null) return;
        var mine = GetComponentsInChildren<Collider>(true);
        var theirs = player.GetComponentsInChildren<Collider>(true);
        foreach (var a in mine)
            foreach (var b in theirs)
                Physics.IgnoreCollision(a, b);
    }

    protected override void OnEnable()
    {
        var t = transform;
        if (body != null)
        {
            // the pool placed the casing at the ejection socket: push along the socket's right, up and a little forward
            var push = t.right * Rng.Range(minimumXForce, maximumXForce)
                     + t.up * Rng.Range(minimumYForce, maximumYForce)
                     + t.forward * Rng.Range(minimumZForce, maximumZForce);
            body.velocity = push;
            body.angularVelocity = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f)) * Rng.Range(minimumSpin, maximumSpin);
        }
        if (casingSounds.Length > 0 && AudioManager.IsSFXOn())
            KitAudio.PlayOneShot(casingSounds[Rng.Range(0, casingSounds.Length)], new AudioSettings(0.6f, 0f), soundDelay);
        m_despawnAt = Time.time + despawnTime;
    }

    protected override void Update()
    {
        if (m_despawnAt >= 0f && Time.time >= m_despawnAt)
        {
            m_despawnAt = -1f;
            gameObject.SetActive(false);
        }
    }
}
