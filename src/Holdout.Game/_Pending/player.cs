/*
 * Supplies what the player code calls: the weapon and character contracts, the inventory, the
 * level state, the boosters and one working rifle. WeaponKitBuilder makes the arms and hangs the
 * rifle under the inventory, and WeaponInventory.Init then turns those children into slots and
 * equips one. A shot goes from PendingWeapon.Fire to the character registered in GameModeService,
 * along its camera's ray, and into the ZombieHealth above the collider it meets. The character
 * must therefore be registered before firing, and the weapons must be parented before Init.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;

// Smallest stand-ins for the layers and classes the player calls that others are building right now. Each
// block goes when the real one lands; names and signatures are the ones the real classes carry.

// ---- weapon kit ----
namespace Holdout.Game.Player.Weapons.Kit
{
    using Holdout.Engine.Rendering;

    /// <summary>
    /// What weapons and other callers may ask of the player. The AnimationEnded methods close an
    /// action that is under way: PendingWeapon calls AnimationEndedReload once its magazine is
    /// full, and the character drops its reloading flag there. Getters with a nullable type may
    /// return null, so callers have to handle a missing camera, inventory or clip.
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

    public interface IWeaponBehaviour
    {
        /// <summary>
        /// Lets WeaponInventory switch a weapon on and off through the interface; a class derived
        /// from Behaviour already has this member.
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
        float GetRateOfFire();
        float GetFieldOfViewMultiplierAim();
        float GetFieldOfViewMultiplierAimWeapon();
        AnimatorController? GetAnimatorController();
        WeaponAttachmentManager? GetAttachmentManager();
        void Fire(float spreadMultiplier = 1f);
        void Reload();
        /// <summary>
        /// PendingWeapon takes an amount of 0 as a request for a full magazine, not as nothing to
        /// add.
        /// </summary>
        void FillAmmunition(int amount);
        void SetSlideBack(int back);
        void EjectCasing();
    }

    /// <summary>
    /// Holds the player of the current world, so that a weapon can find its character without a
    /// reference of its own.
    /// </summary>
    public sealed class GameModeService
    {
        private ICharacterBehaviour? m_player;
        public static GameModeService Current => World.Current.GetService<GameModeService>();
        public void RegisterPlayerCharacter(ICharacterBehaviour? character) => m_player = character;
        /// <summary>
        /// A destroyed character gives null instead of a stale reference. The pattern also fails
        /// for null and for an implementation that is not an EngineObject, so such a character can
        /// be registered but is not returned.
        /// </summary>
        public ICharacterBehaviour? GetPlayerCharacter() => m_player is EngineObject o && EngineObject.IsAlive(o) ? m_player : null;
    }

    /// <summary>
    /// Slot numbers are the child indexes under this transform. Until Init has run there are no
    /// slots, so Equip returns null and the equipped index is -1.
    /// </summary>
    public sealed class WeaponInventory : Behaviour
    {
        [NonSerialized] private IWeaponBehaviour?[] m_weapons = Array.Empty<IWeaponBehaviour?>();
        [NonSerialized] private IWeaponBehaviour? m_equipped;
        [NonSerialized] private int m_equippedIndex = -1;

        /// <summary>
        /// Takes one slot per child, in child order, so weapons have to be parented first; one
        /// added later has no slot until Init runs again. A child without a weapon leaves a null
        /// slot that Equip refuses, which keeps the other indexes in line with the children.
        /// </summary>
        public void Init(int equippedAtStart = 0)
        {
            var t = transform;
            m_weapons = new IWeaponBehaviour?[t.childCount];
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).gameObject;
                m_weapons[i] = child.GetComponent<IWeaponBehaviour>();
                // Each child is hidden first, so only the weapon that Equip picks is visible
                // afterwards.
                child.SetActive(false);
            }
            // Cleared so that a repeated Init with the same index is not taken for a weapon
            // already in hand, which would leave it hidden.
            m_equipped = null;
            m_equippedIndex = -1;
            Equip(equippedAtStart);
        }

        /// <summary>
        /// Returns the weapon held after the call, which is the old one if the request was refused.
        /// Compare GetEquippedIndex with the index asked for to tell the two apart.
        /// </summary>
        public IWeaponBehaviour? Equip(int index)
        {
            // The cast turns a negative index into a huge number, -1 into 4294967295, so one
            // comparison rejects both ends of the range. With a single rifle only index 0 passes.
            if ((uint)index >= (uint)m_weapons.Length || m_weapons[index] is null) return m_equipped;
            // Asking for the weapon already in hand must not switch its object off and on again.
            if (index == m_equippedIndex && m_equipped is not null) return m_equipped;
            // The old weapon goes off before the new one comes on, so two are not active together.
            if (m_equipped is not null) m_equipped.gameObject.SetActive(false);
            m_equippedIndex = index;
            m_equipped = m_weapons[index];
            m_equipped!.gameObject.SetActive(true);
            return m_equipped;
        }

        public IWeaponBehaviour? GetEquipped() => m_equipped;
        public int GetEquippedIndex() => m_equippedIndex;
    }

    /// <summary>
    /// Carries the parts fitted to one weapon. The fields are assigned from outside, as AddShipped
    /// does, and stay null for a part that is not fitted.
    /// </summary>
    public sealed class WeaponAttachmentManager : Behaviour
    {
        public ScopeBehaviour? scopeBehaviour;
        public MagazineBehaviour? magazineBehaviour;
        public MuzzleBehaviour? muzzleBehaviour;
        public ScopeBehaviour? GetEquippedScope() => scopeBehaviour;
        public MagazineBehaviour? GetEquippedMagazine() => magazineBehaviour;
        public MuzzleBehaviour? GetEquippedMuzzle() => muzzleBehaviour;
    }

    public sealed class ScopeBehaviour : Behaviour
    {
        public float multiplierMouseSensitivity = 0.8f;
        public float multiplierSpread = 0.1f;
        public float GetMultiplierMouseSensitivity() => multiplierMouseSensitivity;
        public float GetMultiplierSpread() => multiplierSpread;
        public void OnAim() { }
        public void OnAimStop() { }
    }

    /// <summary>
    /// This is the capacity, not the rounds left, which the weapon counts itself. AddShipped
    /// replaces the 10 with 30 for the rifle.
    /// </summary>
    public sealed class MagazineBehaviour : Behaviour { public int ammunitionTotal = 10; }
    public sealed class MuzzleBehaviour : Behaviour { }
}

// ---- level ----
namespace Holdout.Game.Levels
{
    using Holdout.Game.Frame;
    using Holdout.Game.Player;

    /// <summary>
    /// Level state shared by the player, the boosters and the end screen. The running level is
    /// reached through instance, which is null until a manager has woken.
    /// </summary>
    public sealed class LevelManager : Behaviour
    {
        private static WorldStatic<LevelManager> s_instance;
        public static LevelManager? instance { get => s_instance.Value; private set => s_instance.Value = value; }
        public PlayerHealth? playerHealth;
        public Transform? player;
        public ZombieSpawner zombieSpawner = null!;
        public int totalEnemy, enemyDeath, headShotCount, healCount;
        public bool isPause, win;
        public bool DoubleDamageWave;
        [NonSerialized] public bool lost;

        /// <summary>
        /// The first manager to wake becomes the instance; a later one leaves it in place and is
        /// not removed.
        /// </summary>
        protected override void Awake() { if (instance == null) instance = this; }

        /// <summary>
        /// Found through playerHealth on the first read and then kept in player. Assigning another
        /// playerHealth later does not change the result while player is still set.
        /// </summary>
        public Transform? PlayerTransform
        {
            get
            {
                if (player == null && playerHealth != null) player = playerHealth.transform;
                return player;
            }
        }

        /// <summary>
        /// Adds to the level's tally only; the player's health is not changed here.
        /// </summary>
        public void Heal(int amount) => healCount += amount;
        public void CountWinStat() { }
        public void CountLoseStat() { }
        public void OnPlayerGetHit() { }

        public GameObject? gameOverScreen;

        /// <summary>
        /// Handles the player's death. A level already won can't be lost any more, so win ends it
        /// early. Past that test each call starts another ShowLose, so it should be called once per
        /// death.
        /// </summary>
        public void PlayerCheck()
        {
            if (win) return;
            var character = PlayerTransform != null ? PlayerTransform.GetComponent<Character>() : null;
            if (character != null) character.PlayerDie();
            // True at once, while the screen follows a second later; code that must stop on defeat
            // should read this and not the screen.
            lost = true;
            StartRoutine(ShowLose());
        }

        private System.Collections.IEnumerator ShowLose()
        {
            yield return new WaitSeconds(1f);
            if (gameOverScreen != null) gameOverScreen.SetActive(true);
        }
    }

    public sealed class ZombieSpawner : Behaviour
    {
        [NonSerialized] public int shopsEnded;
        public void EndShop() => shopsEnded++;
    }
}

// ---- zombies ----
namespace Holdout.Game.Enemies
{
    public class Zombie : Behaviour
    {
        /// <summary>
        /// The routine of the latest knock-back, null before the first. It is not cleared when the
        /// stun ends, so a value here does not mean the zombie is still stunned.
        /// </summary>
        [NonSerialized] public Routine? knockBack;
        /// <summary>
        /// Each call starts its own two-second stun and replaces the stored handle; a stun already
        /// running is not stopped.
        /// </summary>
        public void KnockBack() => knockBack = StartRoutine(Stun());
        private System.Collections.IEnumerator Stun() { yield return new WaitSeconds(2f); }
    }
}

// ---- aim assist ----
namespace Holdout.Game.AimAssist
{
    public readonly record struct AimAssistResult(float RotationAdditionInDegrees, Vector3 TurnAddition, float PitchAdditionInDegrees)
    {
        /// <summary>
        /// Zero in all three parts, so adding it to the look leaves the view as it was. This is
        /// what AimLock.AssistAim returns.
        /// </summary>
        public static readonly AimAssistResult Empty = default;
    }

    public sealed class TargetSelector : Behaviour
    {
        public Transform? playerCamera;
        public LayerMask layerMask = Layers.DefaultRaycastLayers;
    }

    public sealed class AimLock : Behaviour
    {
        public bool aimAssistEnabled = true;
        public AimAssistResult AssistAim() => AimAssistResult.Empty;
    }
}

// ---- boosters ----
namespace Holdout.Game.Economy
{
    using Holdout.Engine.Storage;
    using Holdout.Game.Frame;

    /// <summary>The stored booster counts (stand-in): each use takes one and clears the slot at 0.</summary>
    public class ItemBoosterData : Behaviour
    {
        private static WorldStatic<ItemBoosterData> s_instance;
        public static ItemBoosterData? instance { get => s_instance.Value; private set => s_instance.Value = value; }

        protected override void Awake() { if (instance == null) instance = this; }

        /// <summary>
        /// Grenade and double damage share one type key, and heal and shield share the other. Using
        /// up either booster of a pair therefore clears the type slot for both.
        /// </summary>
        public void UseGrenade() => Use("GrenadeCount", "AttackBoostType");
        public void UseDoubleDamage() => Use("DoubleDamageCount", "AttackBoostType");
        public void UseHeal() => Use("HealCount", "DefenseBoostType");
        public void UseShield() => Use("ShieldCount", "DefenseBoostType");
        public void UpdateTextGrenade() { }
        public void UpdateTextDoubleDamage() { }
        public void UpdateTextHeal() { }
        public void UpdateTextShield() { }

        private static void Use(string countKey, string typeKey)
        {
            // A stored 3 becomes 2 and the type stays; a 1 becomes 0 and the type is cleared. A 0
            // stays 0 instead of going negative.
            int n = Math.Max(0, Prefs.GetInt(countKey) - 1);
            Prefs.SetInt(countKey, n);
            if (n == 0) Prefs.SetInt(typeKey, 0);
        }
    }
}

namespace Holdout.Game.Enemies
{
    public class ZombieHealth : Behaviour
    {
        public float _currentHealth = 100f;
        public bool isDead;
        public void HeadShot() { }
        public void TakeDamage(float damageAmount)
        {
            // Further hits on a dead zombie leave its health as it is.
            if (isDead) return;
            _currentHealth -= damageAmount;
            if (_currentHealth <= 0) isDead = true;
        }
    }
}

// ---- weapons (until the shipped weapon models land) ----
namespace Holdout.Game.Content.Weapons
{
    using Holdout.Engine.Animation;
    using Holdout.Game.Player.Weapons.Kit;

    /// <summary>
    /// The parts that Build hands back together. The fields are declared non-null but hold nothing
    /// until Build has filled them.
    /// </summary>
    public sealed class WeaponKit
    {
        public GameObject arms = null!;
        public Animator armsAnimator = null!;
        public WeaponInventory inventory = null!;
        public GameObject knife = null!;
        public GameObject grenadePrefab = null!;
    }

    public static class WeaponKitBuilder
    {
        public const int ViewModelLayer = 8;

        /// <summary>
        /// PlainArms has to come first, because it creates the inventory that AddShipped hangs the
        /// rifle on. WeaponInventory.Init belongs after both, since it takes its slots from the
        /// children present at that moment.
        /// </summary>
        public static WeaponKit Build(Transform camera)
        {
            var kit = new WeaponKit();
            kit.arms = PlayerBuilder.PlainArms(camera.gameObject, out kit.armsAnimator, out kit.inventory, out kit.knife);
            PlayerWeapons.AddShipped(kit.inventory.transform);
            kit.grenadePrefab = GameObject.CreateTemplate("Grenade");
            return kit;
        }
    }
}

namespace Holdout.Game.Content
{
    using Holdout.Engine.Physics;
    using Holdout.Engine.Rendering;
    using Holdout.Game.Enemies;
    using Holdout.Game.Player;
    using Holdout.Game.Player.Weapons.Kit;

    /// <summary>Plain arms with one automatic rifle that hits what is under the crosshair at once.</summary>
    public static class PlayerWeapons
    {
        public static void AddShipped(Transform inventory)
        {
            var go = inventory.gameObject.CreateChild("Rifle");
            // Copies the inventory's layer, so layer masks treat the rifle like the rest of the
            // kit.
            go.layer = inventory.gameObject.layer;
            var w = go.AddComponent<PendingWeapon>();
            var manager = go.AddComponent<WeaponAttachmentManager>();
            manager.scopeBehaviour = go.CreateChild("Scope").AddComponent<ScopeBehaviour>();
            manager.magazineBehaviour = go.CreateChild("Magazine").AddComponent<MagazineBehaviour>();
            // PendingWeapon.Size reads this number, so it sets the rifle's capacity.
            manager.magazineBehaviour.ammunitionTotal = 30;
            manager.muzzleBehaviour = go.CreateChild("Muzzle").AddComponent<MuzzleBehaviour>();
            w.attachmentManager = manager;
            PlayerBuilder.Part(go, "Body", new Vector3(0, 0, 0.1f), new Vector3(0.07f, 0.1f, 0.55f), new Material("Rifle") { color = new Color(0.2f, 0.2f, 0.22f) }, Vector3.Zero);
        }
    }

    /// <summary>
    /// An automatic rifle without projectiles: Fire resolves the hit in the same call. It has no
    /// animator or clips, so a timed routine ends the reload in place of an animation event.
    /// </summary>
    public sealed class PendingWeapon : Behaviour, IWeaponBehaviour
    {
        public WeaponAttachmentManager? attachmentManager;
        /// <summary>
        /// Only reported by GetWeaponDamage. Fire takes its damage from the character, so changing
        /// this alters a hit only if the character picks the value up.
        /// </summary>
        public int weaponDamage = 40;
        /// <summary>
        /// 600 rounds a minute is one shot every 0.1 seconds. Fire does not check this, so the
        /// caller has to keep the pace.
        /// </summary>
        public int roundsPerMinutes = 600;
        /// <summary>
        /// -1 means not loaded yet and is replaced by a full magazine in Start or at the first
        /// shot. A 0 set beforehand is kept as a truly empty magazine.
        /// </summary>
        public int ammunitionCurrent = -1;

        /// <summary>
        /// Falls back to 30 when the manager or the magazine is missing.
        /// </summary>
        private int Size => attachmentManager?.magazineBehaviour?.ammunitionTotal ?? 30;
        protected override void Start() { if (ammunitionCurrent < 0) ammunitionCurrent = Size; }

        public float GetWeaponSpread() => 0.25f;
        public int GetWeaponDamage() => weaponDamage;
        public string GetWeaponName() => "Rifle";
        public float GetMultiplierMovementSpeed() => 1f;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipHolster() => null;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipUnholster() => null;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipReload() => null;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipReloadEmpty() => null;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipReloadOpen() => null;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipReloadInsert() => null;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipReloadClose() => null;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipFireEmpty() => null;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipBoltAction() => null;
        public Holdout.Engine.Audio.AudioClip? GetAudioClipFire() => null;
        /// <summary>
        /// Shows the -1 of an unloaded weapon as 0.
        /// </summary>
        public int GetAmmunitionCurrent() => Math.Max(0, ammunitionCurrent);
        public int GetAmmunitionTotal() => Size;
        public bool HasCycledReload() => false;
        public Engine.Animation.Animator? GetAnimator() => null;
        public bool CanReloadAimed() => true;
        public bool IsAutomatic() => true;
        /// <summary>
        /// True for -1 as well, so a weapon whose Start has not run yet can still fire; Fire loads
        /// it first.
        /// </summary>
        public bool HasAmmunition() => ammunitionCurrent != 0;
        public bool IsFull() => ammunitionCurrent >= Size;
        public bool IsBoltAction() => false;
        public bool GetAutomaticallyReloadOnEmpty() => true;
        public float GetAutomaticallyReloadOnEmptyDelay() => 0.25f;
        public bool CanReloadWhenFull() => false;
        public float GetRateOfFire() => roundsPerMinutes;
        public float GetFieldOfViewMultiplierAim() => 0.8f;
        public float GetFieldOfViewMultiplierAimWeapon() => 0.5f;
        public Engine.Animation.AnimatorController? GetAnimatorController() => null;
        public WeaponAttachmentManager? GetAttachmentManager() => attachmentManager;

        public void Fire(float spreadMultiplier = 1f)
        {
            if (ammunitionCurrent < 0) ammunitionCurrent = Size;
            // Spent before any target test, so a miss costs a round too: 30 becomes 29. At 0 the
            // count stays at 0.
            ammunitionCurrent = Math.Max(0, ammunitionCurrent - 1);
            var character = GameModeService.Current.GetPlayerCharacter() as Character;
            var cam = character?.cameraWorld;
            // No registered player of type Character, or one without a world camera, ends the shot
            // here.
            if (cam == null) return;
            var t = cam.transform;
            // The ray starts at the camera, not the muzzle, so it follows the crosshair. It
            // reaches 100 units, meets only the character's target layers, and is not widened by
            // spreadMultiplier.
            if (!Physics.Raycast(t.position, t.forward, out var hit, 100f, character!.targetLayerMask)) return;
            var health = hit.collider.GetComponentInParent<ZombieHealth>();
            // Walls and other things without a ZombieHealth on them or above them just absorb the
            // shot.
            if (health == null) return;
            // HeadShot comes before TakeDamage, because a health class that keeps a headshot mark
            // judges it while taking the damage. With a character damage of 40 a head hit deals 80
            // and a body hit 40.
            if (hit.collider.gameObject.tag == "Head") { health.HeadShot(); health.TakeDamage(character.GetWeaponDamage() * 2f); }
            else health.TakeDamage(character.GetWeaponDamage());
        }

        public void Reload()
        {
            // no arms clips yet: the magazine is full and the reload over after a second
            StartRoutine(ReloadLater());
        }

        private System.Collections.IEnumerator ReloadLater()
        {
            yield return new WaitSeconds(1f);
            // The magazine is filled before the character hears that the reload is over, so code
            // that reacts to that signal already sees the full count.
            ammunitionCurrent = Size;
            (GameModeService.Current.GetPlayerCharacter() as Character)?.AnimationEndedReload();
        }

        /// <summary>
        /// With 10 of 30 rounds, an amount of 5 gives 15, 25 gives 30 because of the cap, and 0
        /// fills the magazine completely.
        /// </summary>
        public void FillAmmunition(int amount) => ammunitionCurrent = amount == 0 ? Size : Math.Min(Size, ammunitionCurrent + amount);
        public void SetSlideBack(int back) { }
        public void EjectCasing() { }
    }
}
