using System.Collections;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Game.Frame;

namespace Holdout.Game.Enemies;

/// <summary>A zombie's voice: a grunt every 3 to 5 seconds, a groan when it is hurt, a cry when it dies.</summary>
public class ZombieSFX : Behaviour
{
    public AudioClip[] zombieGrunts = Array.Empty<AudioClip>();
    public AudioClip[] zombieGroans = Array.Empty<AudioClip>();
    public AudioClip[] zombieDeaths = Array.Empty<AudioClip>();
    /// <summary>The whoosh of a swing, as the arms go up for it: the blow is heard coming.</summary>
    public AudioClip[] zombieSwings = Array.Empty<AudioClip>();
    public AudioSource? audioSource;
    [NonSerialized] public Routine? zombieGrunt;

    private static readonly WaitSeconds[] s_gruntWaits = { new(3f), new(4f), new(5f) };

    protected override void Start()
    {
        if (AudioManager.IsSFXOn()) ZombieGruntSound();
    }

    public void ZombieGruntSound()
    {
        if (zombieGrunt != null && zombieGrunt.isRunning) zombieGrunt.Stop();
        zombieGrunt = StartRoutine(Grunt());
    }

    /// <summary>Grunts every 3 to 5 seconds for as long as sound effects stay on (one routine for the whole life).</summary>
    private IEnumerator Grunt()
    {
        while (AudioManager.IsSFXOn())
        {
            yield return s_gruntWaits[Rng.Range(0, s_gruntWaits.Length)];
            PlayRandom(zombieGrunts);
        }
    }

    public void ZombieGroanSound()
    {
        if (AudioManager.IsSFXOn()) PlayRandom(zombieGroans);
    }

    public void ZombieSwingSound()
    {
        if (AudioManager.IsSFXOn()) PlayRandom(zombieSwings);
    }

    public void ZombieDeathSound()
    {
        if (AudioManager.IsSFXOn()) PlayRandom(zombieDeaths);
    }

    private void PlayRandom(AudioClip[] clips)
    {
        if (audioSource == null || clips.Length == 0) return;
        audioSource.clip = clips[Rng.Range(0, clips.Length)];
        audioSource.loop = false;
        audioSource.Play();
    }
}
