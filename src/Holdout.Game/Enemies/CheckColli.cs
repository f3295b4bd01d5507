using System.Collections;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.Frame;
using Holdout.Game.Player;

namespace Holdout.Game.Enemies;

/// <summary>
/// An attack hitbox of a zombie (a hand, a spear, a shockwave) that moves with the attack clips. Touching the
/// player or the allied soldier deals the zombie's damage, after which this hitbox leaves that target alone for
/// 2 s (1.5 s for a trigger hitbox). Each hitbox keeps its own immunity.
/// </summary>
public class CheckColli : Behaviour, ICollisionEnterHandler, ITriggerEnterHandler
{
    [NonSerialized] public Zombie? zombie;
    [NonSerialized] public bool playerImmu;
    [NonSerialized] public bool aiImmu;
    public WaitSeconds immnuTime = new(2f);
    public WaitSeconds immnuSlobber = new(1.5f);
    public AudioClip[] hitSounds = Array.Empty<AudioClip>();
    public AudioSource? audioSource;
    [NonSerialized] public Routine? coroutine;
    [NonSerialized] public Routine? coroutineAI;

    protected override void OnEnable()
    {
        // an immunity routine dies with the object; its flag must not outlive it into the next life
        playerImmu = false;
        aiImmu = false;
    }

    protected override void Start()
    {
        zombie = GetComponentInParent<ZombieHealth>()?.zombie;
    }

    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (zombie == null) return;
        if (other.CompareTag("Player") && !playerImmu && other.GetComponent<PlayerHealth>() is { } player)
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
            playerImmu = true;
            PlayerImmunity(immnuTime);
        }
        if (other.CompareTag("AI") && !aiImmu && other.GetComponent<AIHealth>() is { } ai)
        {
            if (!zombie.comboSlobber) PlayHitSound();
            zombie.DealDamageToAI(ai);
            aiImmu = true;
            AIImmunity(immnuTime);
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (zombie == null) return;
        if (!other.CompareTag("Player") || playerImmu) return;
        var player = other.GetComponent<PlayerHealth>();
        if (player == null) return;
        PlayHitSound();
        zombie.DealDamage(player);
        playerImmu = true;
        PlayerImmunity(immnuSlobber);
    }

    private void PlayHitSound()
    {
        if (!AudioManager.IsSFXOn() || hitSounds.Length == 0 || audioSource == null) return;
        audioSource.clip = hitSounds[Rng.Range(0, hitSounds.Length)];
        audioSource.loop = false;
        audioSource.Play();
    }

    private void PlayerImmunity(WaitSeconds wait)
    {
        if (coroutine != null && coroutine.isRunning) coroutine.Stop();
        coroutine = StartRoutine(Wait(wait));
    }

    private void AIImmunity(WaitSeconds wait)
    {
        if (coroutineAI != null && coroutineAI.isRunning) coroutineAI.Stop();
        coroutineAI = StartRoutine(WaitAI(wait));
    }

    private IEnumerator Wait(WaitSeconds wait)
    {
        yield return wait;
        playerImmu = false;
    }

    private IEnumerator WaitAI(WaitSeconds wait)
    {
        yield return wait;
        aiImmu = false;
    }
}
