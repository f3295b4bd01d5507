// Stand-ins for what other engineers are building right now. Each block goes when the real one lands.
using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;
using Holdout.Game.Player.Weapons.Kit;

namespace Holdout.Game.Economy
{
    /// <summary>Upgrade levels (stand-in).</summary>
    public class UpgradeData : Behaviour
    {
        private static WorldStatic<UpgradeData> s_instance;
        public static UpgradeData? instance { get => s_instance.Value; set => s_instance.Value = value; }
        /// <summary>
        /// The first one to wake is kept; later ones do not replace it.
        /// </summary>
        protected override void Awake() { if (instance == null) instance = this; }
        /// <summary>
        /// Read from Prefs on each call, so a newly stored level counts from the next call on.
        /// </summary>
        public int GetWeaponDamageLevel() => Prefs.GetInt("WeaponDamageLevel");
    }
}

namespace Holdout.Game.Levels
{
    /// <summary>
    /// What the weapons read of the level manager, added to the presentation code's stand-in of it until the
    /// real one lands (its own members then take precedence and this goes).
    /// </summary>
    public static class LevelManagerWeaponsPending
    {
        /// <summary>
        /// Extension members can't add fields to LevelManager, so their values live in this object,
        /// one for each manager.
        /// </summary>
        private sealed class Extra
        {
            public bool doubleDamageWave;
            public Player.PlayerHealth? playerHealth;
        }

        /// <summary>
        /// Finds the Extra by the manager's identity. The keys are weak, so an entry does not keep
        /// a finished level in memory and goes away with it.
        /// </summary>
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LevelManager, Extra> s_extra = new();

        extension(LevelManager level)
        {
            public bool DoubleDamageWave
            {
                // The first access creates the entry, so a manager nobody has written to reads
                // false here and null for playerHealth.
                get => s_extra.GetOrCreateValue(level).doubleDamageWave;
                set => s_extra.GetOrCreateValue(level).doubleDamageWave = value;
            }

            public Player.PlayerHealth? playerHealth
            {
                get => s_extra.GetOrCreateValue(level).playerHealth;
                set => s_extra.GetOrCreateValue(level).playerHealth = value;
            }

            // Worked out from playerHealth on each read and not cached, so it follows a new player
            // at once. It is null while no health is assigned.
            public Transform? PlayerTransform => level.playerHealth is { } h && h != null ? h.transform : null;

            public void GrenadeKilled() { }
        }
    }
}

namespace Holdout.Game.Enemies
{
    /// <summary>Zombie behaviour (stand-in with the explosion immunity).</summary>
    public class Zombie : Behaviour
    {
        public bool isBoss;
        public bool isHitByGrenade;
        /// <summary>
        /// Opens a window of one second in which isHitByGrenade is true, so explosion code can test
        /// the flag and skip this zombie. Call it only while the flag is false: each call has its
        /// own timer and the first to end clears the flag, so calls at 0 and 0.6 seconds clear it
        /// at 1.0.
        /// </summary>
        public void RecoverFromGrenade() => StartRoutine(DeLayTimer());
        private System.Collections.IEnumerator DeLayTimer()
        {
            isHitByGrenade = true;
            yield return new WaitSeconds(1f);
            isHitByGrenade = false;
        }
    }

    /// <summary>Zombie health (stand-in).</summary>
    public class ZombieHealth : BatchedMonobehaviour
    {
        public float _maxHealth = 100f;
        public float _currentHealth = 100f;
        public bool isDead;
        /// <summary>
        /// Once the zombie is dead, this tells whether the killing hit was a headshot.
        /// </summary>
        public bool headShot;
        public Zombie? zombie;
        /// <summary>
        /// From 100 health, a headshot of 80 leaves 20 and drops the mark. A second one of 80 is
        /// clamped to 0, kills, and keeps the mark. Later hits return at once, so neither the
        /// health nor the mark is changed by them.
        /// </summary>
        public void TakeDamage(float damageAmount)
        {
            if (isDead) return;
            _currentHealth = Math.Max(0f, _currentHealth - damageAmount);
            // the headshot mark counts only for the hit that kills
            if (_currentHealth <= 0f) isDead = true;
            else headShot = false;
        }
        /// <summary>
        /// Has to be called just before the TakeDamage of the same shot, which decides whether the
        /// mark stays.
        /// </summary>
        public void HeadShot() => headShot = true;
        public int grenadeKills;
        /// <summary>
        /// Only counts; the damage itself has to come through TakeDamage.
        /// </summary>
        public void GrenadeKill() => grenadeKills++;
    }

    /// <summary>A health bar over a zombie or a barrel (stand-in).</summary>
    public class EnemyHealthbarNew : Behaviour
    {
        public MeshRenderer? meshRenderer;
        [NonSerialized] private float m_fill = 1f;
        public Transform HealthbarTransform => transform;
        /// <summary>
        /// The filled share of the bar, from 0 to 1: 30 of 120 gives 0.25, and health above the
        /// maximum gives 1. A maximum of 0 or less gives an empty bar and avoids the division.
        /// </summary>
        public void UpdateHealthbar(float currentHealth, float maxHealth) => m_fill = maxHealth > 0f ? Math.Clamp(currentHealth / maxHealth, 0f, 1f) : 0f;
        public float Fill => m_fill;
        /// <summary>
        /// Switches only the renderer, so the object stays active and the fill can still be updated
        /// while hidden.
        /// </summary>
        public void SetVisible(bool visible) { if (meshRenderer != null) meshRenderer.enabled = visible; }
    }
}

namespace Holdout.Game.Player
{
    /// <summary>The player's health (stand-in).</summary>
    public class PlayerHealth : Behaviour
    {
        public int _maxHealth = 100;
        public int _currentHealth = 100;
        public bool isDead;
        /// <summary>
        /// The result stays between 0 and _maxHealth. A negative damage heals, so -20 at 90 health
        /// gives 100.
        /// </summary>
        public void TakeDamage(int damage) => _currentHealth = Math.Clamp(_currentHealth - damage, 0, _maxHealth);
        /// <summary>
        /// A tenth of the health left, rounded down: 95 loses 9. Below 10 it takes nothing, so
        /// explosions alone can't bring the player to 0.
        /// </summary>
        public void TakeDamageExplosion() => TakeDamage(_currentHealth / 10);
    }

    /// <summary>The player character (stand-in: the members the weapons, bullets and the kit call).</summary>
    public class Character : Behaviour, ICharacterBehaviour
    {
        public WeaponInventory? inventory;
        public Camera? cameraWorld;
        public Transform? cameraWorldTransform;
        public Camera? cameraDepth;
        public GameObject? knife;
        public int weaponDamage;
        public bool havingDoubleDamage;
        /// <summary>
        /// Nothing in this class raises these flags; the code that starts an action sets its flag,
        /// and the matching AnimationEnded method clears it.
        /// </summary>
        public bool reloading, throwingGrenade, meleeing, inspecting, holstering, bolting, holstered;
        public int weaponIndex, currentWeaponIndex;
        /// <summary>
        /// Takes precedence over the inventory's weapon in the calls passed on below.
        /// </summary>
        [NonSerialized] public Weapons.Weapon? equippedWeapon;

        public int GetShotsFired() => 0;
        public bool IsLowered() => false;
        public Camera? GetCameraWorld() => cameraWorld;
        public Transform? GetCameraWorldTransform() => cameraWorldTransform;
        public Camera? GetCameraDepth() => cameraDepth;
        public WeaponInventory? GetInventory() => inventory;
        public int GetWeaponIndex() => weaponIndex;
        public int GetWeaponDamage() => weaponDamage;
        public int GetCurrentWeaponIndex() => currentWeaponIndex;
        public int GetGrenadesCurrent() => 0;
        public int GetGrenadesTotal() => 0;
        public int GetDoubleDamageCurrent() => 0;
        public int GetDoubleDamageTotal() => 0;
        public int GetHealCurrent() => 0;
        public int GetHealTotal() => 0;
        public int GetShieldCurrent() => 0;
        public int GetShieldTotal() => 0;
        public bool IsRunning() => false;
        public bool IsHolstered() => holstered;
        public bool IsCrouching() => false;
        public bool IsReloading() => reloading;
        public bool IsThrowingGrenade() => throwingGrenade;
        public bool IsGrenadeOnCooldown() => false;
        public bool IsHavingDoubleDamage() => havingDoubleDamage;
        public bool IsMeleeing() => meleeing;
        public bool IsAiming() => false;
        public bool IsFiring() => false;
        public bool IsCursorLocked() => true;
        public bool IsTutorialTextVisible() => false;
        public bool IsUsingFreeWeapon() => false;
        public Vector2 GetInputMovement() => default;
        public Vector2 GetInputLook() => default;
        public AudioClip[]? GetAudioClipsGrenadeThrow() => null;
        public AudioClip[]? GetAudioClipsMelee() => null;
        public AudioClip[]? GetAudioClipsPlayerGrunt() => null;
        public bool IsInspecting() => inspecting;
        public bool IsHoldingButtonFire() => false;
        /// <summary>
        /// Passed on to the weapon in hand; without one the call does nothing.
        /// </summary>
        public void EjectCasing() => Equipped()?.EjectCasing();
        public void FillAmmunition(int amount) => Equipped()?.FillAmmunition(amount);
        public void Grenade() { }
        public void DoubleDamage() { }
        public void Heal() { }
        public void Shield() { }
        public void EquipRentWeapon(int index) { }
        public void EquipDropWeapon(int index) { }
        public void EquipFreeDropWeapon(int index) { }
        public void EquipWaveWeapon(int index) { }
        /// <summary>
        /// Without a weapon the spread is 0.
        /// </summary>
        public float GetEquipedWeaponSpread() => Equipped()?.GetWeaponSpread() ?? 0f;
        public void EquippLastWaveWeapon() { }
        public void SetActiveMagazine(int active) { }
        public void AnimationEndedBolt() => bolting = false;
        public void AnimationEndedReload() => reloading = false;
        public void AnimationEndedGrenadeThrow() => throwingGrenade = false;
        public void AnimationEndedMelee() => meleeing = false;
        public void AnimationEndedInspect() => inspecting = false;
        /// <summary>
        /// Ends only the movement; holstered, which says whether the weapon is put away, keeps its
        /// value.
        /// </summary>
        public void AnimationEndedHolster() => holstering = false;
        public void SetSlideBack(int back) => Equipped()?.SetSlideBack(back);
        /// <summary>
        /// The number acts as a flag: 0 hides the knife, anything else shows it.
        /// </summary>
        public void SetActiveKnife(int active) { if (knife != null) knife.SetActive(active != 0); }
        /// <summary>
        /// A directly assigned weapon wins, then the one equipped in the inventory. With neither it
        /// is null, which the callers cover with their null-conditional calls.
        /// </summary>
        private IWeaponBehaviour? Equipped() => equippedWeapon ?? inventory?.GetEquipped();
    }
}
