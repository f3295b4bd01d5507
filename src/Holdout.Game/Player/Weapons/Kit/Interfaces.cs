/*
 * Two contracts let the kit's parts work with the player and the weapon in hand without knowing
 * their classes. GameModeService supplies the ICharacterBehaviour; Element asks it every frame for
 * the inventory, and the inventory for the equipped IWeaponBehaviour, while
 * CharacterAnimationEventHandler passes animation events to the character. All three test a
 * character for life by casting it to EngineObject, so one that is not an EngineObject is looked
 * up afresh on each request.
 */
using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using System.Numerics;

namespace Holdout.Game.Player.Weapons.Kit;

/// <summary>
/// What the kit's own parts (inventory HUD elements, the arms event relay, the movement component, the view
/// motions) ask of the player's character. Slot order follows the character's public surface.
/// </summary>
public interface ICharacterBehaviour
{
    int GetShotsFired();
    bool IsLowered();
    Camera? GetCameraWorld();
    Transform? GetCameraWorldTransform();
    Camera? GetCameraDepth();
    WeaponInventory? GetInventory();
    int GetWeaponIndex();
    /// <summary>
    /// Projectile.ComputeDamage starts from this value: 30 at weapon-damage level 2 gives 30 + 5 *
    /// 2 = 40, then 80 with the double-damage booster.
    /// </summary>
    int GetWeaponDamage();
    int GetCurrentWeaponIndex();
    int GetGrenadesCurrent();
    int GetGrenadesTotal();
    int GetDoubleDamageCurrent();
    int GetDoubleDamageTotal();
    int GetHealCurrent();
    int GetHealTotal();
    int GetShieldCurrent();
    int GetShieldTotal();
    bool IsRunning();
    bool IsHolstered();
    bool IsCrouching();
    bool IsReloading();
    bool IsThrowingGrenade();
    bool IsGrenadeOnCooldown();
    /// <summary>
    /// Projectile reads this at launch and stamps the damage on the bullet, so a booster that ends
    /// in mid-flight does not change that bullet.
    /// </summary>
    bool IsHavingDoubleDamage();
    bool IsMeleeing();
    bool IsAiming();
    bool IsFiring();
    bool IsCursorLocked();
    bool IsTutorialTextVisible();
    bool IsUsingFreeWeapon();
    Vector2 GetInputMovement();
    Vector2 GetInputLook();
    AudioClip[]? GetAudioClipsGrenadeThrow();
    AudioClip[]? GetAudioClipsMelee();
    AudioClip[]? GetAudioClipsPlayerGrunt();
    bool IsInspecting();
    bool IsHoldingButtonFire();
    void EjectCasing();
    void FillAmmunition(int amount);
    void Grenade();
    void DoubleDamage();
    void Heal();
    void Shield();
    void EquipRentWeapon(int index);
    void EquipDropWeapon(int index);
    void EquipFreeDropWeapon(int index);
    void EquipWaveWeapon(int index);
    float GetEquipedWeaponSpread();
    void EquippLastWaveWeapon();
    void SetActiveMagazine(int active);
    void AnimationEndedBolt();
    void AnimationEndedReload();
    void AnimationEndedGrenadeThrow();
    void AnimationEndedMelee();
    void AnimationEndedInspect();
    void AnimationEndedHolster();
    void SetSlideBack(int back);
    void SetActiveKnife(int active);
}

/// <summary>What the kit asks of a weapon held in the inventory.</summary>
public interface IWeaponBehaviour
{
    /// <summary>
    /// WeaponInventory.Equip switches this object off for the old weapon and on for the new one.
    /// </summary>
    GameObject gameObject { get; }
    float GetWeaponSpread();
    int GetWeaponDamage();
    string GetWeaponName();
    float GetMultiplierMovementSpeed();
    AudioClip? GetAudioClipHolster();
    AudioClip? GetAudioClipUnholster();
    AudioClip? GetAudioClipReload();
    AudioClip? GetAudioClipReloadEmpty();
    AudioClip? GetAudioClipReloadOpen();
    AudioClip? GetAudioClipReloadInsert();
    AudioClip? GetAudioClipReloadClose();
    AudioClip? GetAudioClipFireEmpty();
    AudioClip? GetAudioClipBoltAction();
    AudioClip? GetAudioClipFire();
    int GetAmmunitionCurrent();
    int GetAmmunitionTotal();
    bool HasCycledReload();
    Animator? GetAnimator();
    bool CanReloadAimed();
    bool IsAutomatic();
    bool HasAmmunition();
    bool IsFull();
    bool IsBoltAction();
    bool GetAutomaticallyReloadOnEmpty();
    float GetAutomaticallyReloadOnEmptyDelay();
    bool CanReloadWhenFull();
    /// <summary>
    /// Counted per minute: Projectile.MakeUpFront divides a weapon's rate by 60, so 600 means 10
    /// shots a second.
    /// </summary>
    float GetRateOfFire();
    float GetFieldOfViewMultiplierAim();
    float GetFieldOfViewMultiplierAimWeapon();
    AnimatorController? GetAnimatorController();
    WeaponAttachmentManager? GetAttachmentManager();
    /// <summary>
    /// A default value binds to the type the caller sees, so a call through this interface passes 1
    /// whatever default the implementing class declares.
    /// </summary>
    void Fire(float spreadMultiplier = 1f);
    void Reload();
    void FillAmmunition(int amount);
    void SetSlideBack(int back);
    void EjectCasing();
}
