using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.Frame;

namespace Holdout.Game.Enemies;

/// <summary>
/// An attack hitbox of a zombie (a hand, a spear, a shockwave) that moves with the attack clips. Touching the
/// player or the allied soldier deals the zombie's damage, after which this hitbox leaves that target alone for
/// 2 s (1.5 s for a trigger hitbox). Each hitbox keeps its own immunity.
/// </summary>
public class CheckColli : Behaviour, ICollisionEnterHandler, ITriggerEnterHandler
{
    [NonSerialized] public Zombie? zombie;
    public WaitSeconds immnuTime = new(2f);
    public WaitSeconds immnuSlobber = new(1.5f);
    public AudioClip[] hitSounds = Array.Empty<AudioClip>();
    public AudioSource? audioSource;
    // end of each immunity in scaled time; a crowd swinging at the player would otherwise start a routine per hit
    [NonSerialized] private double m_playerUntil = double.NegativeInfinity;
    [NonSerialized] private double m_aiUntil = double.NegativeInfinity;

    /// <summary>This hitbox leaves the player alone for now.</summary>
    public bool playerImmu => Immune(m_playerUntil);
    /// <summary>This hitbox leaves the allied soldier alone for now.</summary>
    public bool aiImmu => Immune(m_aiUntil);

    protected override void OnEnable()
    {
        // an immunity ends with the object's life; it must not outlive it into the next one
        m_playerUntil = double.NegativeInfinity;
        m_aiUntil = double.NegativeInfinity;
    }

    /// <summary>
    /// An immunity runs out with the frame whose time reaches its end, once that frame's routines have run; the
    /// contacts of a physics step come before them, so they still see the immunity of the frame before.
    /// </summary>
    private static bool Immune(double until)
    {
        if (double.IsNegativeInfinity(until)) return false;
        double seen = Time.inFixedTimeStep ? Time.timeAsDouble - Time.frameDeltaTime : Time.timeAsDouble;
        return seen < until - 1e-9;
    }

    private static double ImmuneUntil(WaitSeconds wait) =>
        Time.timeAsDouble + MathF.Max(wait.seconds, 0f);

    protected override void Start()
    {
        zombie = GetComponentInParent<ZombieHealth>()?.zombie;
    }

    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (zombie == null) return;
        if (other.CompareTag("Player") && !playerImmu && other.GetComponent<IZombieTarget>() is { } player)
        {
            if (zombie.comboSlobber)
            {
                zombie.DealDamage(player);
                zombie.DealDamage(player);
            }
            else
            {
                PlayHitSound();
                zombie.DealDamage(player);
            }
            m_playerUntil = ImmuneUntil(immnuTime);
        }
        if (other.CompareTag("AI") && !aiImmu && other.GetComponent<IZombieTarget>() is { } ai)
        {
            if (!zombie.comboSlobber) PlayHitSound();
            zombie.DealDamageToAI(ai);
            m_aiUntil = ImmuneUntil(immnuTime);
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (zombie == null) return;
        if (!other.CompareTag("Player") || playerImmu) return;
        var player = other.GetComponent<IZombieTarget>();
        if (player == null) return;
        PlayHitSound();
        zombie.DealDamage(player);
        m_playerUntil = ImmuneUntil(immnuSlobber);
    }

    private void PlayHitSound()
    {
        if (!AudioManager.IsSFXOn() || hitSounds.Length == 0 || audioSource == null) return;
        audioSource.clip = hitSounds[Rng.Range(0, hitSounds.Length)];
        audioSource.loop = false;
        audioSource.Play();
    }
}
