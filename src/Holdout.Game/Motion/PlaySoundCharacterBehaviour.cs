using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Game.Frame;
using Holdout.Game.Player.Weapons.Kit;

namespace Holdout.Game.Motion;

/// <summary>What an arms state sounds like.</summary>
public enum SoundType
{
    GrenadeThrow = 0,
    Melee = 1,
    DoubleDamage = 2,
    Holster = 3,
    Unholster = 4,
    Reload = 5,
    ReloadEmpty = 6,
    ReloadOpen = 7,
    ReloadInsert = 8,
    ReloadClose = 9,
    Fire = 10,
    FireEmpty = 11,
    BoltAction = 12,
}

/// <summary>
/// Sits on a state of the arms animator and plays that state's sound when it starts: the character's grenade,
/// melee and grunt clips, or the equipped weapon's clip of that kind.
/// </summary>
public sealed class PlaySoundCharacterBehaviour : StateBehaviour
{
    public float delay;
    public SoundType soundType;
    public AudioSettings audioSettings = new(1f, 0f);

    /// <summary>Clips started, for anyone who counts.</summary>
    public int played;

    public PlaySoundCharacterBehaviour(SoundType soundType, float delay = 0f)
    {
        this.soundType = soundType;
        this.delay = delay;
    }

    public override void OnStateEnter(Animator animator, int layerIndex)
    {
        // one instance serves every animator of the controller: look the player up each time, it is cheap
        var character = GameModeService.Current.GetPlayerCharacter();
        var weapon = character?.GetInventory()?.GetEquipped();
        if (character == null || weapon == null) return;
        var clip = Pick(soundType, character, weapon);
        if (clip == null || !AudioManager.IsSFXOn()) return;
        played++;
        KitAudio.PlayOneShot(clip, audioSettings, delay);
    }

    public static AudioClip? Pick(SoundType type, ICharacterBehaviour character, IWeaponBehaviour weapon) => type switch
    {
        SoundType.GrenadeThrow => Any(character.GetAudioClipsGrenadeThrow()),
        SoundType.Melee => Any(character.GetAudioClipsMelee()),
        SoundType.DoubleDamage => Any(character.GetAudioClipsPlayerGrunt()),
        SoundType.Holster => weapon.GetAudioClipHolster(),
        SoundType.Unholster => weapon.GetAudioClipUnholster(),
        SoundType.Reload => weapon.GetAudioClipReload(),
        SoundType.ReloadEmpty => weapon.GetAudioClipReloadEmpty(),
        SoundType.ReloadOpen => weapon.GetAudioClipReloadOpen(),
        SoundType.ReloadInsert => weapon.GetAudioClipReloadInsert(),
        SoundType.ReloadClose => weapon.GetAudioClipReloadClose(),
        SoundType.Fire => weapon.GetAudioClipFire(),
        SoundType.FireEmpty => weapon.GetAudioClipFireEmpty(),
        SoundType.BoltAction => weapon.GetAudioClipBoltAction(),
        _ => null,
    };

    private static AudioClip? Any(AudioClip[]? clips) => clips is { Length: > 0 } ? clips[Rng.Range(0, clips.Length)] : null;
}
