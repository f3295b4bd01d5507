/*
 * Gives an effect a limited life: Start launches a coroutine that destroys it after despawnTime,
 * and separately plays one random clip.
 */
using System.Collections;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Game.Frame;

namespace Holdout.Game.Enemies;

/// <summary>A short-lived effect (heal, shield, power-up) that plays a sound and removes itself.</summary>
public class DefenseFx : Behaviour
{
    public float despawnTime = 3f;
    public AudioClip[] defenseSound = Array.Empty<AudioClip>();
    public AudioSource? audioSource;

    protected override void Start()
    {
        // Must precede the sound checks, whose early return would otherwise leave a soundless
        // effect undestroyed.
        StartRoutine(DestroyTimer());
        if (defenseSound.Length == 0 || audioSource == null) return;
        audioSource.clip = defenseSound[Rng.Range(0, defenseSound.Length)];
        if (AudioManager.IsSFXOn()) audioSource.Play();
    }

    private IEnumerator DestroyTimer()
    {
        yield return new WaitSeconds(despawnTime);
        // Removes the whole object, not just this component.
        Destroy(gameObject);
    }
}
